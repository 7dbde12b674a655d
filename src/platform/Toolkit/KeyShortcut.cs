namespace Rollbound.Platform;

/// <summary>
/// Presses the button on its own object when a key goes down, while the button is shown: the
/// desktop's Escape reaches the level's pause button this way, without the host knowing the game.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key Key = Key.Escape;

    protected internal override void Update()
    {
        if (!Input.WasPressed(Key)) return;
        var button = GetComponent<Button>();
        if (button != null && button.Interactable) button.Click();
    }
}
