/*
 * Covers what happens after the ball touches the final flag. The level stays up for two seconds,
 * then either the next scene loads or, after the early levels, a full-screen ad comes first and
 * the next scene follows when it is closed. A table of cases fixes which levels show the ad and
 * where each one leads. The other tests check that the game and music are held during the ad, and
 * that the flag reacts once and to the ball alone. CloseAd is the shared way out of an ad.
 */
using Rollbound.Game.Frontend;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>What follows the flag: the next scene, the ad between the early levels, and the game held still behind it.</summary>
[Collection("Level")]
public sealed class FlagTests
{
    /// <summary>
    /// Next is null where the flag leads to no further scene; the test then expects the level to
    /// stay active and no scene to be requested. Case serves the failure messages.
    /// </summary>
    public sealed record Road(string Case, int Level, bool Bonus, bool Development, bool AdLoads, string? Next, bool AdShown);

    /// <summary>
    /// An ad is expected for levels 1 to 8, and only if it has loaded and the level is neither a
    /// bonus nor run as a development build. Levels 8 and 9 mark the two sides of that limit. Bonus
    /// levels lead to Main whatever their number.
    /// </summary>
    public static TheoryData<Road> Roads => new()
    {
        new("level 1, ad loaded", 1, false, false, true, "Level2VQM", true),
        new("level 8, ad loaded", 8, false, false, true, "Level9VQM", true),
        new("level 8, no ad", 8, false, false, false, "Level9VQM", false),
        new("level 3, no ad", 3, false, false, false, "Level4VQM", false),
        new("level 9, ad loaded", 9, false, false, true, "Level10VQM", false),
        new("level 15, ad loaded", 15, false, false, true, "Level16VQM", false),
        new("level 16", 16, false, false, true, null, false),
        new("level 17, beyond the ad table", 17, false, false, true, "Level18VQM", false),
        new("bonus", 4, true, false, true, "Main", false),
        new("bonus, development", 4, true, true, true, "Main", false),
        new("level 2, development", 2, false, true, true, "Level3VQM", false),
        new("level 16, development", 16, false, true, true, null, false),
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_flag_moves_on_two_seconds_after_the_touch(Road road)
    {
        using var f = new LevelBFixture([new FixtureLevel { Level = road.Level }], development: road.Development);
        var services = f.InstallServices(adsFail: !road.AdLoads);
        MainController.bonusLevel = road.Bonus;
        var scene = SceneNames.Level(road.Level);
        f.Load(scene);
        f.Seconds(0.5f); // the ad has loaded, or failed, by now
        f.MoveBallTo("FinalFlag", frames: 1);
        // Counted after the touch, so the request that loaded this level is left out and the
        // difference below belongs to the flag.
        var requestsBefore = f.Scenes.Requested.Count;

        // The two waits enclose the delay: at about 1.9 s the old scene must still be active, and
        // at about 2.1 s the ad or the next scene must have come.
        f.Seconds(1.9f);
        Assert.Equal(scene, f.Engine.ActiveSceneName);
        f.Seconds(0.2f);

        var adUp = services.Ads.Overlay.FullScreen == AdScreen.Interstitial;
        Assert.True(road.AdShown == adUp, $"{road.Case}: ad shown {adUp}");
        if (adUp)
        {
            // While the ad is up the level has to stay loaded; the move to the next scene waits
            // for the ad to be closed.
            Assert.Equal(scene, f.Engine.ActiveSceneName);
            CloseAd(f);
        }
        Assert.Equal(road.Next ?? scene, f.Engine.ActiveSceneName);
        Assert.Equal(road.Next == null ? 0 : 1, f.Scenes.Requested.Count - requestsBefore);
        var notReady = f.Engine.Log.Recent.Contains("Interstitial is not ready yet");
        // The log line belongs to the cases where an ad was due but had failed to load, such as
        // level 8 without an ad. Where no ad is due, none is asked for and the line must be
        // missing.
        Assert.True(notReady == (road.Level <= 8 && !road.Bonus && !road.Development && !road.AdLoads), $"{road.Case}: not-ready line {notReady}");
    }

    /// <summary>
    /// The ad mutes the music in both rows. Closing it must restore the player's own setting, so
    /// with musicon at 0 the music stays muted.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void While_the_ad_is_up_the_game_stands_still_and_the_music_is_muted(int musicOn, bool mutedAfter)
    {
        using var f = new LevelBFixture([new FixtureLevel { Level = 5 }]);
        var services = f.InstallServices();
        f.Engine.Settings.SetInt("musicon", musicOn);
        f.Load("Level5VQM");
        f.Seconds(0.5f);
        f.MoveBallTo("FinalFlag", frames: 1);
        f.Seconds(2.1f);
        Assert.Equal(AdScreen.Interstitial, services.Ads.Overlay.FullScreen);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.True(f.Music.Mute);
        // Five frames still run here, but with a time scale of 0 they must not advance the game
        // time.
        var clock = f.Engine.Time.Time;
        f.Frames(5);
        Assert.Equal(clock, f.Engine.Time.Time);

        CloseAd(f);
        Assert.Equal("Level6VQM", f.Engine.ActiveSceneName);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Equal(mutedAfter, f.Music.Mute);
    }

    [Fact]
    public void A_second_entry_or_another_body_changes_nothing()
    {
        using var f = new LevelBFixture([new FixtureLevel { Level = 9 }]);
        f.Load("Level9VQM");
        // The crate goes first, while the flag is still armed, to show that another body does not
        // complete the level.
        var crate = f.Engine.Find("Crate")!;
        crate.Transform.Position = new System.Numerics.Vector3(60, 0.8f, 0);
        f.Frames(3);
        Assert.False(f.Controller.levelCompleted);

        f.Controller.levelTime = 12;
        f.MoveBallTo("FinalFlag");
        Assert.True(f.Controller.levelCompleted);
        Assert.False(f.Engine.Find("FinalFlag")!.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal(1, f.Engine.Settings.SaveCount);
        f.Seconds(0.3f);
        Assert.Equal(1.5f, f.Engine.Find("FinalFlag")!.Transform.Children[0].LocalPosition.Y, 3);
        // A time of 5 would beat the stored 12. If the second touch were handled, leveltime9 would
        // drop to 5 and the save count would rise, so both staying put shows that it was ignored.
        f.Controller.levelTime = 5;
        f.MoveBallTo("FinalFlag");
        Assert.Equal(12, f.Engine.Settings.GetInt("leveltime9"));
        Assert.Equal(1, f.Engine.Settings.SaveCount);
        Assert.Equal(1, f.Engine.Reports.Count(r => r.Kind == "completed"));
    }

    /// <summary>
    /// Needs an ad on screen and installed services. It runs frames until the close button appears,
    /// with a limit of 60 so that a missing button fails the test instead of hanging it. The click
    /// goes to the middle of the button, and two more frames let the ad close and the requested
    /// scene take over, which callers rely on when they check the active scene next.
    /// </summary>
    private static void CloseAd(LevelBFixture f)
    {
        var ads = f.Services!.Ads;
        for (var i = 0; i < 60 && !ads.Overlay.CloseButtonVisible; i++) f.Engine.Frame(LevelBFixture.Dt);
        var close = ads.Overlay.CloseButton;
        Assert.True(f.Services.Click(close.X + close.Width / 2, close.Y + close.Height / 2));
        f.Frames(2);
        Assert.Equal(AdScreen.None, ads.Overlay.FullScreen);
    }
}
