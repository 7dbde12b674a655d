/*
 * Drives the shipped Main scene through FrontEndFixture and checks what the player sees, hears and
 * has stored. Each test builds its own fixture, loads "Main", presses buttons by their scene path,
 * then reads the scene objects, the audio sources or the settings store. Values that decide the
 * opening state have to be in the store before Load. LevelController's fields are static and
 * outlive a fixture, so a test that cares about them writes or checks them itself.
 */
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Tests.Frontend;

/// <summary>The main menu's creation, its switches, play buttons, links and the credits roll, on the shipped scene.</summary>
public sealed class MainMenuTests
{
    /// <summary>
    /// Path prefix of the four switch buttons; the trailing slash lets a bare button name be
    /// appended.
    /// </summary>
    private const string Left = "BottomLeft/";

    /// <summary>
    /// A null leaves the key out of the store, and such a switch is expected on. The last row
    /// stores 2 for music and expects off, so being nonzero is not enough to count as on.
    /// </summary>
    public static TheoryData<int?, int?, bool, bool> StoredSwitches => new()
    {
        // stored musicon, soundon → music on, sound on
        { null, null, true, true },
        { 0, null, false, true },
        { 1, 0, true, false },
        { 2, 1, false, true },
    };

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void Entering_the_menu_sets_the_run_up_and_shows_each_switch_as_stored(int? musicon, int? soundon, bool musicOn, bool soundOn)
    {
        var store = SettingsStore.InMemory();
        if (musicon is { } m) store.SetInt("musicon", m);
        if (soundon is { } s) store.SetInt("soundon", s);
        using var f = new FrontEndFixture(store);
        // This rate and the two LevelController values below are deliberately different from what
        // is asserted later, so the checks pass only if entering the menu really resets them.
        f.Engine.Time.TargetFrameRate = 30;
        LevelController.highestCheckpointReached = 4;
        LevelController.checkpointTime = 77;
        f.Load("Main");
        f.Frames(1);

        Assert.True(f.Engine.Platform.KeepScreenOn);
        Assert.Equal(60, f.Engine.Time.TargetFrameRate);
        Assert.Equal((1, 0), (LevelController.highestCheckpointReached, LevelController.checkpointTime));
        Assert.Equal(musicOn, f.Object(Left + "MusicOnButton").ActiveSelf);
        Assert.Equal(!musicOn, f.Object(Left + "MusicOffButton").ActiveSelf);
        Assert.Equal(soundOn, f.Object(Left + "SoundOnButton").ActiveSelf);
        Assert.Equal(!soundOn, f.Object(Left + "SoundOffButton").ActiveSelf);
        Assert.Equal(!musicOn, f.Music.Mute);
        // The two switches act on different sources: music on the music player, sound on the
        // AudioSource of the menu object itself.
        Assert.Equal(!soundOn, f.Menu.GetComponent<AudioSource>()!.Mute);
    }

    /// <summary>
    /// A button is named for the state it shows, not the one it brings: pressing MusicOnButton
    /// stores 0, mutes the music and puts MusicOffButton in its place.
    /// </summary>
    public static TheoryData<string, string, bool, string, int, string, string, bool> Toggles => new()
    {
        // button pressed, handler, click sound, key, stored, shown, hidden, the source muted
        { "MusicOnButton", "OnMusicOnClick", true, "musicon", 0, "MusicOffButton", "MusicOnButton", true },
        { "MusicOffButton", "OnMusicOffClick", true, "musicon", 1, "MusicOnButton", "MusicOffButton", false },
        { "SoundOnButton", "OnSoundOnClick", false, "soundon", 0, "SoundOffButton", "SoundOnButton", true },
        { "SoundOffButton", "OnSoundOffClick", false, "soundon", 1, "SoundOnButton", "SoundOffButton", false },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_switch_stores_and_saves_at_once_swaps_its_buttons_and_clicks_only_for_music(
        string pressed, string handler, bool clicks, string key, int stored, string shown, string hidden, bool muted)
    {
        var store = SettingsStore.InMemory();
        // For a row that stores 0 this starts at 1, so the press has a real change to make.
        store.SetInt(key, 1 - stored); // the pressed button is the one on show
        using var f = new FrontEndFixture(store);
        f.Load("Main");
        f.Frames(1);
        // Both counts are taken after loading, so that only what the press itself causes is
        // measured.
        var saves = store.SaveCount;
        var clicksBefore = f.Started("click");

        f.Click(Left + pressed);

        // The scene's own wiring is checked too: the button has to name the handler that the row
        // expects.
        Assert.Equal(handler, f.Object(Left + pressed).GetComponent<Button>()!.Handler);
        Assert.Equal(clicks ? 1 : 0, f.Started("click") - clicksBefore);
        Assert.Equal(stored, store.GetInt(key, -1));
        Assert.Equal(saves + 1, store.SaveCount);
        Assert.True(f.Object(Left + shown).ActiveSelf);
        Assert.False(f.Object(Left + hidden).ActiveSelf);
        var source = key == "musicon" ? f.Music : f.Menu.GetComponent<AudioSource>()!;
        Assert.Equal(muted, source.Mute);
    }

    [Fact]
    public void Turning_music_on_with_sound_off_clicks_silently()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("musicon", 0);
        store.SetInt("soundon", 0);
        using var f = new FrontEndFixture(store);
        f.Load("Main");
        f.Click(Left + "MusicOffButton");
        // Single fails unless exactly one click voice exists, so the click must have been started
        // and merely muted, not skipped.
        var click = f.Audio.Voices.Values.Single(v => v.Clip.Name == "click");
        Assert.True(click.Muted);
        Assert.False(f.Music.Mute);
    }

    [Fact]
    public void The_credits_roll_for_exactly_15_seconds_then_the_button_returns_and_the_text_waits_at_11_25()
    {
        using var f = new FrontEndFixture();
        f.Load("Main");
        var button = f.Object("BottomRight/CreditsButton");
        var text = f.Object("CreditsText");
        var renderer = text.GetComponent<TextMesh>()!;
        Assert.False(renderer.Enabled);

        // The second roll shows that the first one left the button, the text and the timer ready
        // to start again.
        for (var roll = 0; roll < 2; roll++)
        {
            f.Click("BottomRight/CreditsButton");
            Assert.False(button.ActiveSelf);
            Assert.True(renderer.Enabled);
            var y = text.Transform.Position.Y;
            // The press took two frames; 15 s of rolling is 900 frames from the press.
            f.Frames(897);
            // With the two frames of the press this is frame 899, just short of the 900 that make
            // 15 s at 60 frames a second; the two frames below pass that mark.
            Assert.False(button.ActiveSelf);
            Assert.True(text.Transform.Position.X > -11.35f);
            f.Frames(2);
            Assert.True(button.ActiveSelf, $"roll {roll + 1}: the button is back after 15 s");
            Assert.False(renderer.Enabled);
            // The height was read after the press, so this also shows that the roll ends at the
            // height it had then.
            Assert.Equal(new System.Numerics.Vector3(11.25f, y, 0), text.Transform.Position);
        }
    }

    /// <summary>
    /// The last column is the value LevelController.is3d must hold once the new screen is active.
    /// </summary>
    public static TheoryData<string, string, bool> Navigation => new()
    {
        { "Centre/PlayButton", "LevelSelect", false },
        { "Centre/Play3dButton", "LevelSelect3d", true },
        { "LeftSide/BuyWatchButton", "BuyWatchScene", true },
    };

    [Theory]
    [MemberData(nameof(Navigation))]
    public void The_play_and_shop_buttons_open_their_screens_without_a_click_sound(string path, string scene, bool is3d)
    {
        using var f = new FrontEndFixture();
        f.Load("Main");
        var clicks = f.Started("click");
        f.Click(path);
        f.Frames(1);
        Assert.Equal(scene, f.Engine.ActiveSceneName);
        Assert.Equal(is3d, LevelController.is3d);
        Assert.Equal(clicks, f.Started("click"));
    }

    [Fact]
    public void The_privacy_link_opens_the_policy_page_on_its_https_host()
    {
        using var f = new FrontEndFixture();
        f.Load("Main");
        f.Click("Bottom/PrivacyPolicyButton");
        // Comparing the whole list also holds the press to a single request.
        Assert.Equal(["https://privacy.rollbound.example/privacypolicy/vqm/privacy_policy_kuglo_1_fremium.html"], f.Browser.Asked);
    }

    [Fact]
    public void Without_a_music_player_the_switches_and_the_video_handlers_still_work()
    {
        using var f = new FrontEndFixture();
        f.Load("Main");
        f.Engine.Destroy(f.Engine.Find(MusicController.ObjectName));
        f.Frames(1);
        f.Click(Left + "MusicOnButton");
        f.Click(Left + "MusicOffButton");
        // The handlers are called directly with no sender; the test passes this point only if they
        // do not throw without a music player.
        f.Menu.HandleRewardBasedVideoStarted(null, EventArgs.Empty);
        f.Menu.HandleRewardBasedVideoClosed(null, EventArgs.Empty);
        // The first press stores 0 and the second 1. The -1 default tells a stored value from a
        // missing one.
        Assert.Equal(1, f.Engine.Settings.GetInt("musicon", -1));
        Assert.True(f.Object(Left + "MusicOnButton").ActiveSelf);
    }
}
