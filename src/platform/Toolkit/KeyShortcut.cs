namespace Rollbound.Platform;

/// <summary>
/// Presses the <see cref="Button"/> on the same object when <see cref="Key"/> goes down, as long as
/// the button's object is active: Escape on the desktop does what the on-screen pause button does.
/// A key a <see cref="ButtonNavigator"/> took this frame, or any key while a modal navigator
/// elsewhere is open, is left alone: Escape that closes the pause panel does not open it again.
/// <see cref="Action"/> adds the keys the player bound to it (the pause key, say).
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key Key = Key.Escape;

    public InputAction Action = InputAction.None;

    protected internal override void Update()
    {
        if (!(Input.WasPressed(Key) || Input.WasPressed(Action)) || ButtonNavigator.KeysBlockedFor(GameObject, Key)) return;
        var button = GetComponent<Button>();
        if (button is not { Enabled: true, IsRemoved: false } || !button.GameObject.ActiveInHierarchy) return;
        // Taken before the click: the panel it opens must not read the same press as its own "back".
        ButtonNavigator.MarkKeyHandled(Engine, Key);
        button.Click();
    }
}
