/*
 * Runs the pause menu of a loaded level and checks what its buttons and keys do to the panel, the
 * time scale, the stored settings, the sound and the scene. Most tests get a running level from
 * Level; those that must set something up before the scene loads build the fixture themselves.
 * Handlers are then reached in one of two ways: Press invokes a LevelController method by name,
 * while ClickOn and the key taps feed the engine's input and step frames, so they cover the wiring
 * as well. Started counts add up over a test, so a second click is expected as 2.
 */
using System.Numerics;
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>The pause menu's handlers, reached the way the level's buttons reach them.</summary>
[Collection("Level")]
public sealed class PauseMenuTests
{
    /// <summary>
    /// The caller owns the returned fixture and disposes of it with using. A test passes its own
    /// store when it needs to read the saved file back afterwards.
    /// </summary>
    private static LevelBFixture Level(SettingsStore? store = null)
    {
        var f = new LevelBFixture(store: store);
        f.Load("Level1VQM");
        f.Frames(2);
        return f;
    }

    /// <summary>A handler by its bound name, as the scene's buttons call it.</summary>
    private static void Press(LevelBFixture f, string handler) =>
        typeof(LevelController).GetMethod(handler)!.Invoke(f.Controller, null);

    /// <summary>
    /// Looks at direct children only, and Single throws when the name is missing or doubled. It
    /// goes through the transform, so the panel need not be open: several tests read its buttons
    /// without pausing first.
    /// </summary>
    private static GameObject Child(GameObject parent, string name) =>
        parent.Transform.Children.Single(c => c.GameObject.Name == name).GameObject;

    /// <summary>A mouse press and release on the centre of a button, in window pixels.</summary>
    private static void ClickOn(LevelBFixture f, GameObject button)
    {
        // The button sits in world space, so its centre goes through the camera that draws the
        // buttons to become a mouse position.
        var cam = f.Engine.Find("ButtonsCamera")!.GetComponent<ScreenCamera>()!;
        var at = cam.WorldToScreen(button.Transform.Position);
        f.Engine.Input.Next.MousePosition = new Vector2(at.X, at.Y);
        // Held for one frame and up for the next, because a click needs both edges. The second
        // frame also leaves the mouse up for a following click.
        f.Engine.Input.Next.MouseLeftHeld = true;
        f.Engine.Frame(LevelBFixture.Dt);
        f.Engine.Input.Next.MouseLeftHeld = false;
        f.Engine.Frame(LevelBFixture.Dt);
    }

    [Fact]
    public void Pause_and_continue_through_real_clicks_hold_and_release_the_game()
    {
        using var f = Level();
        var menu = f.Controller.pausedMenu!;
        ClickOn(f, f.Engine.Find("PauseButton")!);
        Assert.True(menu.ActiveSelf);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.Equal(1, f.Started("click"));

        // The position is compared exactly: at time scale 0 a second's worth of frames may not
        // move the ball at all.
        var ball = f.Ball.Transform.Position;
        f.Seconds(1f);
        Assert.Equal(ball, f.Ball.Transform.Position);

        // This click arrives while the time scale is 0, so it also shows that the menu's input
        // does not depend on game time.
        ClickOn(f, Child(menu, "ContinueButton"));
        Assert.False(menu.ActiveSelf);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Equal(2, f.Started("click"));
    }

    [Fact]
    public void The_keyboard_alone_pauses_continues_and_leaves_for_the_levels()
    {
        LevelController.is3d = false;
        using var f = Level();
        var menu = f.Controller.pausedMenu!;
        // The second frame runs with no key held, so the next tap counts as a new press even when
        // it is the same key, as with the two Escapes that open the steps.
        void Tap(Key key)
        {
            f.Engine.Input.Next.SetHeld(key, true);
            f.Engine.Frame(LevelBFixture.Dt);
            f.Engine.Input.Next.Clear();
            f.Engine.Frame(LevelBFixture.Dt);
        }

        // Each pair opens the panel and closes it by another key: Escape by Escape, PadStart by
        // Enter, Escape by PadEast. Enter closes it because a freshly opened panel has its
        // continue entry selected.
        var steps = new (Key Key, bool Paused)[] { (Key.Escape, true), (Key.Escape, false), (Key.PadStart, true), (Key.Enter, false), (Key.Escape, true), (Key.PadEast, false) };
        foreach (var (key, paused) in steps)
        {
            Tap(key);
            Assert.True(paused == menu.ActiveSelf, $"after {key}: the panel is {(menu.ActiveSelf ? "open" : "closed")}");
            Assert.Equal(paused ? 0f : 1f, f.Engine.Time.TimeScale);
        }

        Tap(Key.Escape);
        // Two steps down from the continue entry reach the one that leaves for the level select.
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter);
        f.Frames(2);
        Assert.Equal("LevelSelect", f.Engine.ActiveSceneName);
    }

    [Theory]
    [InlineData("OnRestartClick", 1f, 1f)]
    [InlineData("OnRestartClick", 0f, 0f)]      // the running game's restart leaves the time scale alone
    [InlineData("OnPauseRestartClick", 0f, 1f)]
    public void A_restart_resumes_at_the_last_checkpoint_with_its_time(string handler, float scaleBefore, float scaleAfter)
    {
        using var f = Level();
        // Set before the ball is moved, so that the checkpoint is reached at 47 and the restart
        // has that value to bring back.
        f.Controller.levelTime = 47;
        f.MoveBallTo("Checkpoint3");
        f.Engine.Time.TimeScale = scaleBefore;
        Press(f, handler);
        Assert.Equal(1, f.Started("click"));
        f.Frames(2);

        // One load comes from Level and the other from the restart; a third would mean the scene
        // was loaded twice.
        Assert.Equal(2, f.Engine.Reports.Count(r => r.Kind == "sceneLoaded"));
        Assert.Equal(scaleAfter, f.Engine.Time.TimeScale);
        Assert.Equal(47, f.Controller.levelTime);
        var ball = f.Ball.Transform.Position;
        Assert.Equal(LevelBFixture.Spots["Checkpoint3"], ball.X, 0.01f);
        Assert.InRange(ball.Y, 0.5f, 1.01f);
    }

    [Theory]
    [InlineData(true, "LevelSelect3d")]
    [InlineData(false, "LevelSelect")]
    public void Levels_goes_to_the_level_select_of_the_look_and_asks_for_the_menu_music(bool look3d, string scene)
    {
        // The look is chosen before the level loads, and it alone decides which of the two level
        // selects is expected.
        using var f = new LevelBFixture();
        LevelController.is3d = look3d;
        f.Load("Level1VQM");
        f.Engine.Find(MusicController.ObjectName)!.GetComponent<MusicController>()!.PlayLevelMusic1();
        // A track change takes a second to fade out and another to fade in, so 2.2 s puts
        // levelmusic1 well in place before the menu is used.
        f.Seconds(2.2f);
        Assert.Equal("levelmusic1", f.Music.Clip!.Name);

        Press(f, "OnPauseClick");
        Press(f, "OnPauseLevelsClick");
        // The scale has to be back at 1 for the music too: a fade stands still at 0, and the menu
        // track would not have replaced the level's within the 1.1 s below.
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Equal(2, f.Started("click"));
        f.Seconds(1.1f);
        Assert.Equal(scene, f.Engine.ActiveSceneName);
        Assert.Equal("menumusic", f.Music.Clip!.Name);
        Assert.True(f.Music.Loop);
    }

    /// <summary>
    /// The handler names follow the button that is pressed, not the result: pressing the button
    /// that shows "on" turns the switch off, so the OnClick handler of the "on" button is passed as
    /// turnOff.
    /// </summary>
    [Theory]
    [InlineData("OnPauseSoundOnClick", "OnPauseSoundOffClick", "soundon", "SoundOnButton", "SoundOffButton", "LevelController")]
    [InlineData("OnPauseMusicOnClick", "OnPauseMusicOffClick", "musicon", "MusicOnButton", "MusicOffButton", "MusicController")]
    public void A_switch_stores_saves_shows_its_other_button_and_mutes_and_the_next_attempt_keeps_it(
        string turnOff, string turnOn, string key, string onButton, string offButton, string sourceObject)
    {
        using var f = Level();
        // Looked up anew on each call, since the reload below replaces the level's objects; the
        // menu is fetched again there for the same reason.
        AudioSource Source() => f.Engine.Find(sourceObject)!.GetComponent<AudioSource>()!;
        var menu = f.Controller.pausedMenu!;
        var saves = f.Engine.Settings.SaveCount;

        Press(f, turnOff);
        // The fallback is the opposite of the expected value, here and after turning on, so a key
        // that was never stored fails the check.
        Assert.Equal(0, f.Engine.Settings.GetInt(key, 1));
        Assert.Equal(saves + 1, f.Engine.Settings.SaveCount);
        Assert.False(Child(menu, onButton).ActiveSelf);
        Assert.True(Child(menu, offButton).ActiveSelf);
        Assert.True(Source().Mute);
        // The click was played before the mute took it.
        Assert.Equal(1, f.Started("click"));

        f.Engine.ReloadScene();
        f.Frames(2);
        menu = f.Controller.pausedMenu!;
        Assert.True(Source().Mute);
        Assert.True(Child(menu, offButton).ActiveSelf);

        Press(f, turnOn);
        Assert.Equal(1, f.Engine.Settings.GetInt(key, 0));
        Assert.Equal(saves + 2, f.Engine.Settings.SaveCount);
        Assert.True(Child(menu, onButton).ActiveSelf);
        Assert.False(Child(menu, offButton).ActiveSelf);
        Assert.False(Source().Mute);
    }

    [Fact]
    public void Started_muted_both_switches_read_off_until_turned_on_and_nothing_is_stored_by_it()
    {
        using var f = new LevelBFixture();
        // Applied before the level loads, so the switches are already off when the scene starts.
        GameSetup.ApplyLaunch(f.Engine, new LaunchOptions { Mute = true, SwitchesOff = true });
        f.Load("Level1VQM");
        f.Frames(2);
        var menu = f.Controller.pausedMenu!;
        AudioSource Effects() => f.Engine.Find("LevelController")!.GetComponent<AudioSource>()!;
        Assert.Equal((false, true, false, true), (Child(menu, "SoundOnButton").ActiveSelf, Child(menu, "SoundOffButton").ActiveSelf,
            Child(menu, "MusicOnButton").ActiveSelf, Child(menu, "MusicOffButton").ActiveSelf));
        Assert.True(Effects().Mute);
        Assert.True(f.Music.Mute);
        // Being muted at launch must leave no entry behind, or it would carry over to later runs.
        Assert.Empty(f.Engine.Settings.IntEntries);

        // Turning the sound on is the player's choice: stored, and it holds through a restart;
        // the music stays off for the run.
        Press(f, "OnPauseSoundOffClick");
        Assert.Equal(1, f.Engine.Settings.GetInt("soundon", 0));
        f.Engine.ReloadScene();
        f.Frames(2);
        Assert.False(Effects().Mute);
        Assert.True(f.Music.Mute);
        Assert.True(Child(f.Controller.pausedMenu!, "MusicOffButton").ActiveSelf);
        // HasKey is asked because a read with a fallback could not tell a missing entry from a
        // stored one.
        Assert.False(f.Engine.Settings.HasKey("musicon"));
    }

    [Fact]
    public void Swapping_twice_restores_the_layout_saves_each_time_and_the_ball_follows_the_visible_set()
    {
        var dir = Directory.CreateTempSubdirectory("rollbound-swap-").FullName;
        var path = Path.Combine(dir, "settings.json");
        try
        {
            // The fixture is declared inside the try, so it is disposed of before the finally
            // block deletes the folder its store writes to.
            using var f = Level(SettingsStore.Open(path));
            var ball = f.Ball.GetComponent<Kuglo>()!;
            // Swapping moves the touch areas sideways only; this upper value is compared again
            // after the swap.
            var top = ball.touchY0;
            var swap = f.Controller.buttonsSwap!;

            Press(f, "OnSwapControlsClick");
            Assert.Equal(0, f.Started("click"));
            Assert.Equal(1, f.Engine.Settings.SaveCount);
            Assert.Equal(1, f.Engine.Settings.GetInt("swap"));
            Assert.True(swap.ActiveSelf);
            Assert.False(f.Controller.buttons!.ActiveSelf);
            AssertAreasOf(ball, "ButtonsSwap", f);
            Assert.Equal(top, ball.touchY0);

            // A touch on the swapped left button now steers the ball left, once it stands on the ground.
            f.Seconds(1f);
            var cam = f.Engine.Find("ButtonsCamera")!.GetComponent<ScreenCamera>()!;
            var left = cam.WorldToScreen(Child(swap, "Left").Transform.Position);
            // The touch stays in the input for all four frames, until it is cleared by hand.
            f.Engine.Input.Next.Touches.Add(new Touch(1, new Vector2(left.X, left.Y), TouchPhase.Stationary));
            f.Frames(4);
            f.Engine.Input.Next.Touches.Clear();
            Assert.InRange(f.Ball.GetComponent<Rigidbody2D>()!.Velocity.X, -3.2f, -0.6f);

            Press(f, "OnSwapControlsClick");
            Assert.Equal(2, f.Engine.Settings.SaveCount);
            Assert.Equal(0, f.Engine.Settings.GetInt("swap", -1));
            Assert.False(swap.ActiveSelf);
            AssertAreasOf(ball, "Buttons", f);
            // A second store on the same path reads what reached the disk, not what the first
            // holds in memory.
            using var reread = SettingsStore.Open(path);
            Assert.True(reread.HasKey("swap"));
            Assert.Equal(0, reread.GetInt("swap", -1));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Compares the left and right edges exactly, in world units, with those of the named set.
    /// Single demands one component with bounds on each button.
    /// </summary>
    private static void AssertAreasOf(Kuglo ball, string set, LevelBFixture f)
    {
        Bounds3D B(string button) => f.Engine.Find(set + "/" + button)!.Components.OfType<IHasBounds>().Single().Bounds;
        Assert.Equal((B("Left").Min.X, B("Left").Max.X), (ball.leftTouchX0, ball.leftTouchX1));
        Assert.Equal((B("Right").Min.X, B("Right").Max.X), (ball.rightTouchX0, ball.rightTouchX1));
        Assert.Equal((B("Jump").Min.X, B("Jump").Max.X), (ball.jumpTouchX0, ball.jumpTouchX1));
    }
}
