/*
 * Plays the shipped menu scene through FrontEndFixture in simulated time and checks what adverts,
 * bonus videos and sign-in do to it. Tests press buttons by path, run frames, then read the active
 * scene, the overlay, the music source and the log lines. The fixture's short delays (0.1 s to
 * load an advert, 1 s of video, 0.05 s to sign in) set the waiting times used here, and a test
 * needing other timing passes a tune function. Some results sit in static fields of MainController
 * and LevelController, which outlive a scene, so a test sets the opposite value before checking
 * one.
 */
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Tests.Frontend;

/// <summary>The banner, the bonus levels behind a rewarded video, and sign-in, with the local ad network and game services.</summary>
public sealed class BonusAndSignInTests
{
    /// <summary>
    /// These are whole transform paths as f.Object compares them, so a button moved or renamed in
    /// the scene makes the lookup throw.
    /// </summary>
    private const string Bonus1 = "Centre/FreeLevelButton";
    private const string Bonus2 = "Centre/FreeLevel2Button";

    /// <summary>
    /// Two frames have run when this returns, one in Load and one here, about 0.03 s in all: the
    /// menu is up, but no load or sign-in has been answered yet. The caller disposes the fixture.
    /// The fixture applies tune after its own short delays, so tune's values win.
    /// </summary>
    private static FrontEndFixture Menu(SettingsStore? store = null, Func<ServiceSettings, ServiceSettings>? tune = null)
    {
        var f = new FrontEndFixture(store, tune);
        f.Load("Main");
        f.Frames(1);
        return f;
    }

    /// <summary>
    /// Ten minutes is far longer than any test here plays, so no advert becomes ready.
    /// </summary>
    private static ServiceSettings NeverLoads(ServiceSettings s) => s with { Advertising = s.Advertising with { LoadDelaySeconds = 600 } };

    /// <summary>Plays frames until the video is on screen.</summary>
    private static void UntilVideoShows(FrontEndFixture f)
    {
        // The limit is 300 frames, or 5 s. A tap made before the video has loaded is only looked
        // at again by the next two-second poll, so a shorter limit could give up too soon. The
        // assertion after the loop turns a timeout into a failure.
        for (var i = 0; i < 300 && f.Services.Ads.Overlay.FullScreen == AdScreen.None; i++) f.Frames(1);
        Assert.NotEqual(AdScreen.None, f.Services.Ads.Overlay.FullScreen);
    }

    [Fact]
    public void With_no_video_ready_the_menu_polls_every_two_seconds_in_one_chain_however_often_tapped()
    {
        using var f = Menu(tune: NeverLoads);
        var wait = f.Object("WaitForAd");
        f.Click(Bonus1);
        Assert.True(wait.ActiveSelf);
        f.Click(Bonus1);
        f.Click(Bonus2);
        // Three taps but one line: the later taps join the wait already running.
        Assert.Equal(1, f.Logged(MainController.NotReadyLine));

        // The extra 0.05 s carries the clock just past the poll at 6 s and leaves it well short of
        // the one at 8 s.
        f.Seconds(6.05f);
        // At 0, 2, 4 and 6 s: four lines, not four per tap.
        Assert.Equal(4, f.Logged(MainController.NotReadyLine));
        Assert.Equal(AdScreen.None, f.Services.Ads.Overlay.FullScreen);
    }

    [Fact]
    public void A_load_failure_hides_the_overlay_while_the_polling_goes_on()
    {
        using var f = Menu(tune: s => s with { Advertising = s.Advertising with { LoadFails = true, FailMessage = "No fill" } });
        f.Click(Bonus1);
        // Half a second is past the 0.1 s load delay, so the failure has arrived, yet short of the
        // poll at 2 s.
        f.Seconds(0.5f);
        Assert.False(f.Object("WaitForAd").ActiveSelf);
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: No fill", f.Log);
        f.Seconds(2f);
        Assert.Equal(2, f.Logged(MainController.NotReadyLine));
    }

    [Fact]
    public void Watching_to_the_end_opens_bonus_1_in_the_flat_look_with_the_music_muted_while_it_plays()
    {
        using var f = Menu();
        // Set to the 3D look first, so that the flat look checked below can only come from opening
        // the bonus level.
        LevelController.is3d = true;
        f.Click(Bonus1);
        UntilVideoShows(f);
        f.Frames(2);
        Assert.True(f.Music.Mute);

        // Outlasts the 1 s video, so the reward is given and the scene change can follow.
        f.Seconds(1.2f);
        f.Frames(2);
        Assert.Equal("LevelBonus1", f.Engine.ActiveSceneName);
        Assert.True(MainController.bonusLevel);
        Assert.False(LevelController.is3d);
        Assert.False(f.Music.Mute);
        Assert.Contains("HandleRewardBasedVideoRewarded event received for 1 bonus", f.Log);
        Assert.Equal(1, f.Logged("DESTROY"));
    }

    [Fact]
    public void A_video_closed_early_keeps_the_request_so_after_bonus_2_is_watched_bonus_1_is_served_first()
    {
        using var f = Menu();
        f.Click(Bonus1);
        UntilVideoShows(f);
        // Pressed a few frames into a 1 s video, so it closes with no reward and the menu stays.
        f.PressOverlay("close");
        f.Frames(2);
        Assert.Equal("Main", f.Engine.ActiveSceneName);
        Assert.Contains("HandleRewardBasedVideoClosed event received", f.Log);

        // Bonus 1's request is still waiting, so the reward earned through this button opens
        // LevelBonus1.
        f.Click(Bonus2);
        UntilVideoShows(f);
        f.Seconds(1.3f);
        Assert.Equal("LevelBonus1", f.Engine.ActiveSceneName);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, true)]
    public void Closing_a_video_restores_the_music_as_the_music_switch_says(int? musicon, bool mutedAfter)
    {
        var store = SettingsStore.InMemory();
        // With null the key is left out of the store, which counts as music on; a stored 0 means
        // off, so the music must stay muted after the video.
        if (musicon is { } m) store.SetInt("musicon", m);
        using var f = Menu(store);
        f.Click(Bonus1);
        UntilVideoShows(f);
        f.Frames(2);
        Assert.True(f.Music.Mute);
        f.PressOverlay("close");
        f.Frames(2);
        Assert.Equal(mutedAfter, f.Music.Mute);
    }

    [Fact]
    public void The_network_starts_once_per_run_and_each_visit_makes_a_banner_that_leaving_removes()
    {
        using var f = Menu();
        f.Seconds(0.3f);
        Assert.True(f.Services.Ads.Overlay.BannerVisible);
        f.Click("Centre/PlayButton");
        f.Frames(2);
        Assert.False(f.Services.Ads.Overlay.BannerVisible);
        // Banners holds one entry per menu visit in order, so index 0 is the first visit's banner.
        Assert.True(((CountedBanner)f.Ads.Banners[0]).Destroyed);
        f.Click("TopLeft/MenuButton");
        f.Seconds(0.3f);

        Assert.Equal(1, f.Ads.Starts);
        Assert.Equal(2, f.Ads.Banners.Count);
        Assert.True(f.Services.Ads.Overlay.BannerVisible);
    }

    [Fact]
    public void A_first_visit_signed_out_signs_in_and_swaps_the_buttons()
    {
        using var f = Menu();
        // Only about 0.03 s has passed and the answer takes 0.05 s, so the signed-out buttons
        // still show.
        Assert.True(f.Object("BottomRight/LoginButton").ActiveSelf);
        Assert.False(f.Object("BottomRight/LogoutButton").ActiveSelf);
        f.Seconds(0.2f);
        Assert.Contains("Authenticated, checking achievements", f.Log);
        Assert.False(f.Object("BottomRight/LoginButton").ActiveSelf);
        Assert.True(f.Object("BottomRight/LogoutButton").ActiveSelf);

        f.Click("BottomRight/LogoutButton");
        Assert.False(f.Services.GameServices.IsSignedIn);
        Assert.True(f.Object("BottomRight/LoginButton").ActiveSelf);
        f.Click("Centre/PlayButton");
        f.Frames(1);
        f.Click("TopLeft/MenuButton");
        f.Seconds(0.2f);
        Assert.True(f.Services.GameServices.IsSignedIn, "coming back signed out starts a new attempt");
        Assert.Equal(2, f.Logged("Authenticated, checking achievements"));
    }

    [Fact]
    public void A_sign_in_answer_after_the_menu_was_left_touches_nothing()
    {
        // With half a second to answer, the menu is left after about 0.1 s and the reply lands
        // while LevelSelect is active.
        using var f = new FrontEndFixture(tune: s => s with { GameServices = s.GameServices with { SignInDelaySeconds = 0.5f } });
        f.Load("Main");
        f.Frames(1);
        f.Click("Centre/PlayButton");
        f.Frames(2);
        Assert.Equal("LevelSelect", f.Engine.ActiveSceneName);
        f.Seconds(1f);
        Assert.True(f.Services.GameServices.IsSignedIn);
        // The service did sign in; the menu's own line is missing because its handler did nothing
        // once the menu was gone.
        Assert.Equal(0, f.Logged("Authenticated, checking achievements"));
    }

    [Fact]
    public void The_scores_button_while_signed_out_starts_sign_in_and_shows_no_leaderboard()
    {
        using var f = Menu(tune: s => s with { GameServices = s.GameServices with { SignInFails = true } });
        f.Seconds(0.2f);
        // This failure is the menu's automatic attempt; the button press below must add exactly
        // one more.
        Assert.Equal(1, f.Logged("Failed to authenticate"));
        f.Click("BottomRight/LeaderboardButton");
        f.Seconds(0.2f);
        Assert.Equal(2, f.Logged("Failed to authenticate"));
        Assert.False(f.Services.GameServices.Leaderboard.Visible);
        Assert.True(f.Object("BottomRight/LoginButton").ActiveSelf);
    }

    [Fact]
    public void Signed_in_from_the_menu_a_finished_level_reports_its_score()
    {
        using var f = Menu();
        f.Seconds(0.2f);
        Assert.True(f.Services.GameServices.IsSignedIn);
        f.Click("BottomRight/LeaderboardButton");
        Assert.True(f.Services.GameServices.Leaderboard.Visible);
        // The leaderboard covers the menu, so it has to be closed before the Play button can be
        // pressed.
        f.PressOverlay("close");

        f.Click("Centre/PlayButton");
        f.Frames(1);
        f.Click("Grid/1");
        f.Frames(2);
        Assert.Equal("Level1VQM", f.Engine.ActiveSceneName);
        var flag = f.Engine.Find("FinalFlag")!.Transform.Position;
        // Puts Kuglo just above the flag so the level finishes without being played through.
        f.Engine.Find("Kuglo")!.Transform.Position = flag + new System.Numerics.Vector3(0, 0.6f, 0);
        f.Seconds(0.5f);
        Assert.True(f.Engine.Find("LevelController")!.GetComponent<LevelController>()!.levelCompleted);
        f.Services.GameServices.Flush();
        f.Frames(2);
        // The whole log is the failure message, so a missing report shows what was logged instead.
        Assert.True(f.Log.Contains("Reported score successfully"), string.Join("\n", f.Log));
    }

    [Fact]
    public void Back_closes_the_overlay_that_is_up_and_reaches_nothing_behind_it()
    {
        using var f = Menu();
        f.Seconds(0.2f);
        f.Click("BottomRight/LeaderboardButton");
        Assert.True(f.Services.GameServices.Leaderboard.Visible);
        // The screen covers the menu: its keys are the screen's, and the one held as it closes stays so.
        f.Tap(Key.Enter);
        // Enter stays down for four frames across the closing. If the menu took it as a fresh
        // press, LevelSelect would open and the scene check below would fail.
        f.Engine.Input.Next.SetHeld(Key.Enter, true);
        f.Tap(Key.Escape);
        f.Frames(2);
        f.Engine.Input.Next.SetHeld(Key.Enter, false);
        f.Frames(1);
        Assert.False(f.Services.GameServices.Leaderboard.Visible);
        Assert.Equal("Main", f.Engine.ActiveSceneName);

        f.Click(Bonus1);
        UntilVideoShows(f);
        f.Tap(Key.PadEast);
        f.Frames(2);
        Assert.Equal(AdScreen.None, f.Services.Ads.Overlay.FullScreen);
        Assert.Contains("HandleRewardBasedVideoClosed event received", f.Log);
        Assert.Equal("Main", f.Engine.ActiveSceneName);
        Assert.Equal(0, f.Logged("HandleRewardBasedVideoRewarded event received for 1 bonus"));

        // The counterpart to the checks above: with nothing covering the menu, the same key does
        // open LevelSelect.
        f.Tap(Key.Enter);
        f.Frames(1);
        Assert.Equal("LevelSelect", f.Engine.ActiveSceneName);
    }
}
