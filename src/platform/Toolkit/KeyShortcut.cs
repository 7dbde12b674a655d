namespace Rollbound.Platform;

/// <summary>
/// Presses the <see cref="Button"/> on the same object when <see cref="Key"/> goes down, as long as
/// the button's object is active: Escape on the desktop does what the on-screen pause button does.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key Key = Key.Escape;

    protected internal override void Update()
    {
        if (!Input.WasPressed(Key)) return;
        var button = GetComponent<Button>();
        if (button is { Enabled: true, IsRemoved: false } && button.GameObject.ActiveInHierarchy) button.Click();
    }
}
