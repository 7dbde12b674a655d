/*
 * Steps a bare engine by hand, with no window, to check a key bound to a button and a switch that
 * reacts to the launch options. Each test builds its own engine and objects, and reads a result
 * only after Frame has run, since that is what moves input and components on.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

public class ShortcutAndLookTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_key_shortcut_clicks_its_button_once_per_press_and_only_while_the_button_is_shown()
    {
        var e = new Engine();
        var panel = e.CreateObject("Panel");
        var pause = e.CreateObject("PauseButton", panel.Transform);
        var button = pause.AddComponent<Button>();
        pause.AddComponent<KeyShortcut>().Key = Key.Escape;
        var clicks = 0;
        button.Clicked += _ => clicks++;
        e.Frame(Frame);

        // Input is set for the coming frame, so a change needs at least one frame to be noticed.
        // The release after each press lets the next press count as a new one.
        void Hold(bool down, int frames = 1)
        {
            e.Input.Next.SetHeld(Key.Escape, down);
            for (var i = 0; i < frames; i++) e.Frame(Frame);
        }

        Hold(true, 5);          // held for five frames: one press
        Hold(false);
        Assert.Equal(1, clicks);

        e.Time.TimeScale = 0;   // the pause menu answers while the game stands still
        Hold(true);
        Hold(false);
        Assert.Equal(2, clicks);

        panel.SetActive(false); // the level's pause button is hidden during the pause menu
        Hold(true);
        Hold(false);
        Assert.Equal(2, clicks);

        panel.SetActive(true);
        // With the panel shown again, a count that stays at 2 can only be due to Interactable.
        button.Interactable = false;
        Hold(true);
        Hold(false);
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_look_switch_keeps_the_3d_root_only_in_the_3d_look(bool look3d, bool rootActive)
    {
        var e = new Engine();
        e.Services.Set(new LaunchOptions { Look3d = look3d });
        var root = e.CreateObject("3d");
        e.CreateObject("Orb", root.Transform);
        e.CreateObject("Gallery").AddComponent<LookSwitch>();
        e.Frame(Frame);
        Assert.Equal(rootActive, root.ActiveSelf);
    }
}
