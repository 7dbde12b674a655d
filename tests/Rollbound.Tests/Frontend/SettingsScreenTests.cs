/*
 * Drives the settings screen with keys, mouse and scripted walks, and checks a choice where it
 * takes effect, in GameOptions, or in the bytes stored under GameOptions.RecordName. The
 * in-process tests build a FrontEndFixture, load a scene, open the panel from the menu or the
 * pause panel, and run frames between an input and its check. Key-driven tests depend on the focus
 * order of the menu and of the panel's rows, so moving a row breaks them. The last two tests leave
 * the playing to MenuWalkTests.Walk and look only at the scenes it visited and the options it left
 * behind.
 */
using System.Numerics;
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Tests.Frontend;

/// <summary>The settings screen played through the real frame loop, from the main menu and from a level's pause panel.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>
    /// Tolerance for comparing volumes. It is far below the 0.1 that one key press moves a slider,
    /// so a volume that is a step off still fails.
    /// </summary>
    private const float Loudness = 1e-4f;

    /// <summary>
    /// Looks the screen up afresh on each call, so the helper keeps working after a test has loaded
    /// another scene.
    /// </summary>
    private static SettingsScreen Screen(FrontEndFixture f) => f.Engine.Find(SettingsScreen.ObjectName)!.GetComponent<SettingsScreen>()!;

    /// <summary>The main menu's focus starts on Play; two steps down is the settings button.</summary>
    private static void OpenFromMenu(FrontEndFixture f)
    {
        f.Tap(Key.Down);
        f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.True(Screen(f).IsOpen);
    }

    private static void Taps(FrontEndFixture f, Key key, int times)
    {
        for (var i = 0; i < times; i++) f.Tap(key);
    }

    /// <summary>
    /// Takes the last listed voice when a clip plays more than once. Last throws when no voice has
    /// the clip, so a call also proves that the sound is playing.
    /// </summary>
    private static float Heard(FrontEndFixture f, string clip) => f.Audio.Playing.Last(v => v.Clip.Name == clip).Volume;

    [Fact]
    public void Volumes_are_heard_at_once_stored_and_heard_again_on_the_next_start()
    {
        // The store is shared by both fixtures below and outlives the first, which is how the
        // second one stands for the next start of the game.
        var records = RecordStore.InMemory();
        using (var f = new FrontEndFixture(records: records))
        {
            f.Load("Main");
            f.Seconds(2.5f); // the menu music has faded in to the player's normal level
            Assert.Equal(MusicController.NormalVolume, Heard(f, "menumusic"), Loudness);
            OpenFromMenu(f);
            // The panel opens with the focus on the music slider. Each press takes off 0.1, so
            // three bring it from 1 to 0.7; after Down, five bring the effects slider from 1 to
            // 0.5.
            Taps(f, Key.Left, 3);
            f.Tap(Key.Down);
            Taps(f, Key.Left, 5);
            // Heard at once: the music player's own level, scaled; the fade it runs keeps its shape.
            Assert.Equal(MusicController.NormalVolume * 0.7f, Heard(f, "menumusic"), Loudness);
            f.Tap(Key.Down);
            f.Tap(Key.Enter); // a toggle's click is an effect
            Assert.Equal(0.5f, Heard(f, "click"), Loudness);
            f.Tap(Key.Escape);
            Assert.False(Screen(f).IsOpen);
        }

        // Read once the first fixture is disposed, so the check holds whether the record is
        // written on closing the panel or at shutdown. The floats are compared exactly: repeated
        // steps of 0.1 must not leave a drifted value in the record.
        var stored = GameOptions.Parse(records.Read(GameOptions.RecordName)!);
        Assert.Equal((0.7f, 0.5f), (stored.MusicVolume, stored.EffectsVolume));

        using (var f = new FrontEndFixture(records: records))
        {
            f.Load("Main");
            f.Seconds(2.5f);
            Assert.Equal(MusicController.NormalVolume * 0.7f, Heard(f, "menumusic"), Loudness);
            OpenFromMenu(f); // the menu's own click source
            Assert.Equal(0.5f, Heard(f, "click"), Loudness);
            // The music switch still mutes, whatever the volume.
            f.Tap(Key.Escape);
            f.Menu.OnMusicOnClick();
            f.Frames(1);
            Assert.True(f.Audio.Playing.Last(v => v.Clip.Name == "menumusic").Muted);
        }
    }

    [Fact]
    public void The_mouse_sets_a_slider_where_it_presses_and_drags_it_while_held()
    {
        using var f = new FrontEndFixture();
        f.Load("Main");
        f.Click("Centre/SettingsButton");
        var slider = f.Object("SettingsPanel/Panel/EffectsSlider").GetComponent<Button>()!;
        Assert.True(slider.TryGetArea(out var area));
        // Turns a fraction of the bar's width into a screen pixel at its middle height: 0.25 is a
        // quarter of the way from the left edge.
        Vector2 Pixel(float along)
        {
            var p = slider.ViewCamera!.WorldToScreen(new Vector3(area.Min.X + along * area.Size.X, area.Center.Y, 0));
            return new Vector2(p.X, p.Y);
        }
        // The same input object is edited between frames. The button is set as held once and stays
        // so while the position changes, which makes the second frame a drag and not a new press.
        var input = f.Engine.Input.Next;
        input.MousePosition = Pixel(0.25f);
        input.MouseLeftHeld = true;
        f.Frames(1);
        // The margin is just over one hundredth, so a slider that settles on the nearest whole
        // percent passes.
        Assert.Equal(0.25f, GameOptions.Of(f.Engine).EffectsVolume, 0.011f);
        input.MousePosition = Pixel(0.8f) + new Vector2(0, 200); // a drag may stray off the bar
        f.Frames(1);
        Assert.Equal(0.8f, GameOptions.Of(f.Engine).EffectsVolume, 0.011f);
        input.MouseLeftHeld = false;
        f.Frames(1);
        // Looks at the engine's audio and not the options, after the release: the dragged value
        // has to reach the sound and survive letting go.
        Assert.Equal(0.8f, f.Engine.Audio.EffectsVolume, 0.011f);
    }

    [Fact]
    public void The_look_changes_at_once_in_the_menu_and_with_the_next_scene_in_a_level()
    {
        using var f = new FrontEndFixture();
        f.Load("Main");
        // The look is a static field that other tests may have changed, so it is put in a known
        // state before the button flips it.
        LevelController.is3d = false;
        f.Click("Centre/SettingsButton");
        f.Click("SettingsPanel/Panel/LookButton");
        Assert.True(LevelController.is3d);
        Assert.True(GameOptions.Of(f.Engine).Look3d);

        // In a level the look it was built in stays until the next scene.
        f.Load("Level1VQM");
        f.Frames(2);
        f.Tap(Key.Escape);
        f.Click("PausedMenu/SettingsButton");
        Assert.True(Screen(f).IsOpen);
        Assert.False(f.Object("PausedMenu").ActiveSelf);
        f.Click("SettingsPanel/Panel/LookButton");
        // The static field still says 3D although the option has just been switched, because the
        // running level was built with that look.
        Assert.True(LevelController.is3d);
        Assert.Contains("2D look starts with the next", Screen(f).Message);
        f.Tap(Key.Escape);
        Assert.True(f.Object("PausedMenu").ActiveSelf); // back to the pause panel, still paused
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        // Restarting loads the scene again, and that load is what brings the stored 2D look into
        // the static field.
        f.Click("PausedMenu/PauseRestartButton");
        f.Frames(2);
        Assert.False(LevelController.is3d);
        Assert.False(GameOptions.Of(f.Engine).Look3d);
    }

    [Fact]
    public void The_speed_row_starts_from_the_speed_the_run_plays_at_and_the_players_choice_then_holds()
    {
        using var f = new FrontEndFixture();
        f.Load("Main");
        AssistSpeed.ForRun(f.Engine, 50); // --speed 50: played, not stored
        f.Click("Centre/SettingsButton");
        string Shown() => f.Object("SettingsPanel/Panel/SpeedButton/Label").GetComponent<TextMesh>()!.Text;
        Assert.Equal("Game speed: 50 %", Shown());
        // From 50 the row wraps to 100 and then walks down through 90 and 75 to 50 before it wraps
        // again. The first 100 proves the row began at the run's 50: starting from 100 it would
        // give 90.
        var expected = new[] { 100, 90, 75, 50, 100 };
        foreach (var percent in expected)
        {
            f.Click("SettingsPanel/Panel/SpeedButton");
            Assert.Equal((percent, percent), (AssistSpeed.Percent(f.Engine), GameOptions.Of(f.Engine).GameSpeedPercent));
            Assert.Equal($"Game speed: {percent} %", Shown());
        }
    }

    [Fact]
    public void A_keyboard_walk_through_the_screen_from_the_menu_and_the_pause_panel_stores_what_it_chose()
    {
        GameOptions? stored = null;
        // Walk passes its data folder to the callback, which parses the options file there. If the
        // callback is not reached, stored stays null and the NotNull check fails.
        var scenes = MenuWalkTests.Walk("walk-settings.txt", data =>
            stored = GameOptions.Parse(File.ReadAllBytes(Path.Combine(data, GameOptions.RecordName))));
        Assert.Equal(["Main", "LevelSelect", "Level1VQM", "LevelSelect", "Main"], scenes);
        Assert.NotNull(stored);
        Assert.Equal((0.9f, 0.6f, false, 90), (stored.MusicVolume, stored.EffectsVolume, stored.GhostsOn, stored.GameSpeedPercent));
    }

    [Fact]
    public void A_gamepad_walk_sets_a_volume_a_switch_and_a_pad_button_and_hands_the_menu_back()
    {
        GameOptions? stored = null;
        var scenes = MenuWalkTests.Walk("walk-settings-gamepad.txt", data =>
            stored = GameOptions.Parse(File.ReadAllBytes(Path.Combine(data, GameOptions.RecordName))));
        Assert.Equal(2, scenes.Count);
        Assert.StartsWith("LevelSelect", scenes[1]); // the east button closed the panel: the menu had the pad again
        Assert.NotNull(stored);
        Assert.Equal((0.8f, false), (stored.MusicVolume, stored.GhostsOn));
        // Equality with a mask of this one key means the new pad button replaced the earlier jump
        // binding instead of joining it. The next check shows that the keyboard's jump keys were
        // left alone.
        Assert.Equal(KeyBindings.Mask(Key.PadWest), stored.Bindings.KeysOf(InputAction.Jump, InputDevice.Gamepad));
        Assert.Equal(KeyBindings.Defaults().KeysOf(InputAction.Jump, InputDevice.Keyboard), stored.Bindings.KeysOf(InputAction.Jump, InputDevice.Keyboard));
    }
}
