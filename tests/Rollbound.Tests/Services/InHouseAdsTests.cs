/*
 * Follows banners, interstitials and rewarded videos through the game's own ad network, from load
 * to close. A test asks for a load, plays frames until the delay has passed, shows the ad and
 * presses on the rectangles the overlay reports. The overlay changes at once, while events are
 * queued and reach the Listener in the engine's next event step, so tests run one more frame
 * before reading what was heard. ServiceUpkeepTests, at the end, measures what the per-frame
 * updates of the installed services allocate.
 */
using Rollbound.Platform;
using static Rollbound.Tests.Services.ServiceFixture;

namespace Rollbound.Tests.Services;

public sealed class InHouseAdsTests
{
    private static AdRequest Request() =>
        new AdRequest.Builder().AddTestDevice("00000000000000000000000000000A01").AddTestDevice("00000000000000000000000000000B02").Build();

    /// <summary>
    /// Gives each test its own engine, listener and network, already initialised, with a browser
    /// that only notes the addresses it is asked to open. Without settings it uses the fixture's
    /// short delays, which the waiting times in these tests are matched to.
    /// </summary>
    private static (Engine, Listener, InHouseAds, RecordingBrowser) Network(AdSettings? settings = null)
    {
        var (engine, listener) = EngineWithListener();
        var browser = new RecordingBrowser();
        var ads = new InHouseAds(engine, settings ?? FastAds, browser, "https://www.rollbound.example/");
        ads.Initialize("ca-app-pub-0000000000000000~0000000000");
        return (engine, listener, ads, browser);
    }

    /// <summary>
    /// Aims from the rectangle the overlay reports, so the tests hold for any window size or
    /// layout.
    /// </summary>
    private static void ClickCentre(InHouseAds ads, PixelRect r) => ads.Click(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void Interstitial_runs_loaded_opening_closed_on_real_time_while_the_game_stands_still()
    {
        var (engine, listener, ads, _) = Network();
        var ad = ads.CreateInterstitial("ca-app-pub-0000000000000000/0000000002");
        listener.Subscribe(ad);
        // Game time is stopped for the whole test, so loading and the countdown can only advance
        // on real time.
        engine.Time.TimeScale = 0;

        ad.Load(Request());
        // The load delay must end between 0.2 and 0.3 s. Changing it in the fixture's settings
        // breaks this pair of checks.
        Play(engine, 0.2f);
        Assert.False(ad.IsLoaded());
        Play(engine, 0.1f);
        Assert.True(ad.IsLoaded());
        Assert.Equal(["loaded"], listener.Heard);

        ad.Show();
        // The overlay is up as soon as Show returns, but "opening" is heard only after the next
        // frame.
        Assert.Equal(AdScreen.Interstitial, ads.Overlay.FullScreen);
        Assert.NotNull(ads.Overlay.FullScreenCreative);
        Assert.False(ads.Overlay.CloseButtonVisible);
        Assert.Equal(["loaded"], listener.Heard);
        Frames(engine, 1);
        Assert.Equal(["loaded", "opening"], listener.Heard);

        // The close button is not there during the countdown, so a press on its place closes nothing.
        ClickCentre(ads, ads.Overlay.CloseButton);
        // This is long enough for the countdown to run out. The ad does not close by itself then;
        // only the button appears.
        Play(engine, 0.6f);
        Assert.Equal(AdScreen.Interstitial, ads.Overlay.FullScreen);
        Assert.True(ads.Overlay.CloseButtonVisible);
        Assert.Equal(0, ads.Overlay.CloseCountdown);

        ClickCentre(ads, ads.Overlay.CloseButton);
        Assert.Equal(AdScreen.None, ads.Overlay.FullScreen);
        Frames(engine, 1);
        Assert.Equal(["loaded", "opening", "closed"], listener.Heard);
        // An interstitial is used up by being shown: it has to be loaded again before the next
        // Show.
        Assert.False(ad.IsLoaded());
        Assert.Empty(listener.OutsideEventStep);
    }

    /// <summary>
    /// The two rows differ in one event: leaving early loses the reward, but "closed" still comes.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "loaded", "opening", "started", "rewarded 1 bonus", "closed" })]
    [InlineData(true, new[] { "loaded", "opening", "started", "closed" })]
    public void Rewarded_video_gives_its_reward_only_when_watched_to_the_end(bool closeEarly, string[] expected)
    {
        var (engine, listener, ads, _) = Network();
        var video = ads.RewardBasedVideo;
        listener.Subscribe(video);
        engine.Time.TimeScale = 0;

        video.LoadAd(Request(), "ca-app-pub-0000000000000000/0000000003");
        Play(engine, 0.3f);
        Assert.True(video.IsLoaded());
        video.Show();
        Assert.Equal(AdScreen.RewardedVideo, ads.Overlay.FullScreen);
        // Unlike the interstitial, a video can be left from its first moment, at the price of the
        // reward.
        Assert.True(ads.Overlay.CloseButtonVisible);

        Play(engine, 0.5f);
        // Half a second is about half the video, so it runs for roughly one second. The further
        // 0.6 s below carry it past its end.
        Assert.InRange(ads.Overlay.VideoProgress, 0.4f, 0.6f);
        if (!closeEarly)
        {
            Play(engine, 0.6f);
            Assert.Equal(1f, ads.Overlay.VideoProgress);
            Assert.True(ads.Overlay.RewardGranted);
            // The reward is given at the end of the video, but the screen stays until the player
            // closes it.
            Assert.Equal(AdScreen.RewardedVideo, ads.Overlay.FullScreen);
        }
        ClickCentre(ads, ads.Overlay.CloseButton);
        // Waits longer than the whole video, so a reward still running on after an early close
        // would be heard.
        Play(engine, 1.5f);

        Assert.Equal(expected, listener.Heard);
        Assert.Equal(AdScreen.None, ads.Overlay.FullScreen);
        Assert.Empty(listener.OutsideEventStep);
    }

    public static TheoryData<string> AdKinds => new() { "banner", "interstitial", "rewarded" };

    [Theory]
    [MemberData(nameof(AdKinds))]
    public void A_failed_load_delivers_its_message_and_leaves_nothing_loaded(string kind)
    {
        // The settings are copied with two values changed, so the fixture's shared ones stay as
        // they are for other tests.
        var (engine, listener, ads, _) = Network(FastAds with { LoadFails = true, FailMessage = "Out of creatives" });
        Func<bool> isLoaded;
        switch (kind)
        {
            case "banner":
                var banner = ads.CreateBanner("ca-app-pub-0000000000000000/0000000001", AdSize.Banner, AdPosition.Top);
                banner.OnAdLoaded += listener.Loaded;
                banner.OnAdFailedToLoad += listener.Failed;
                banner.Load(Request());
                // For a banner, being visible is the sign that it has loaded. The check is kept as
                // a delegate in all three cases, because it may only be asked after the frames
                // below have run.
                isLoaded = () => ads.Overlay.BannerVisible;
                break;
            case "interstitial":
                var ad = ads.CreateInterstitial("ca-app-pub-0000000000000000/0000000002");
                listener.Subscribe(ad);
                ad.Load(Request());
                isLoaded = ad.IsLoaded;
                break;
            default:
                listener.Subscribe(ads.RewardBasedVideo);
                ads.RewardBasedVideo.LoadAd(Request(), "ca-app-pub-0000000000000000/0000000003");
                isLoaded = ads.RewardBasedVideo.IsLoaded;
                break;
        }
        Play(engine, 1f);
        // Exactly one event is allowed: a "loaded" beside the failure, or a second failure, would
        // break the comparison.
        Assert.Equal(["failed: Out of creatives"], listener.Heard);
        Assert.False(isLoaded());
        Assert.Empty(listener.OutsideEventStep);
    }

    [Fact]
    public void Nothing_reaches_a_listener_whose_scene_has_gone_or_that_has_unsubscribed()
    {
        var scenes = new InMemorySceneSource()
            .Add("Main", e => e.CreateObject("Menu").AddComponent<Listener>())
            .Add("Other", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        var ads = new InHouseAds(engine, FastAds, new RecordingBrowser(), "https://www.rollbound.example/");
        engine.LoadScene("Main");
        Frames(engine, 1);
        var menu = engine.Find("Menu")!.GetComponent<Listener>()!;
        var stays = engine.CreateObject("Survivor").AddComponent<Listener>();
        // The survivor outlives the scene change, so if it hears nothing more, that is due to its
        // unsubscribing alone. The menu is the opposite case: it never unsubscribes and is removed
        // together with its scene.
        engine.SurviveSceneLoads(stays.GameObject);
        menu.Subscribe(ads.RewardBasedVideo);
        stays.Subscribe(ads.RewardBasedVideo);

        ads.RewardBasedVideo.LoadAd(Request(), "ca-app-pub-0000000000000000/0000000003");
        Play(engine, 0.3f);
        Assert.Equal(["loaded"], menu.Heard);

        // Opening and started are queued; the menu's scene is left and the survivor unsubscribes before the next event step.
        ads.RewardBasedVideo.Show();
        engine.LoadScene("Other");
        stays.Unsubscribe(ads.RewardBasedVideo);
        // Two seconds cover the rest of the video, so every event it could raise has had its turn.
        Play(engine, 2f);

        Assert.Equal(["loaded"], menu.Heard);
        Assert.True(menu.IsRemoved);
        Assert.Equal(["loaded"], stays.Heard);
        // The ad itself ran on to its reward, so the silence is not because nothing happened.
        Assert.True(ads.Overlay.RewardGranted);
    }

    /// <summary>
    /// Two wide and two upright windows. The 720-pixel one is the narrowest, where a banner sized
    /// by height alone could run over the sides.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void Banner_stays_inside_the_window_at_any_shape(int width, int height)
    {
        var (engine, _, ads, _) = Network();
        engine.Platform.ScreenWidth = width;
        engine.Platform.ScreenHeight = height;
        ads.CreateBanner("ca-app-pub-0000000000000000/0000000001", AdSize.Banner, AdPosition.Top).Load(Request());
        Play(engine, 0.3f);

        var r = ads.Overlay.BannerRect;
        Assert.True(r.X >= 0 && r.X + r.Width <= width + 0.01f, $"banner {r.X}..{r.X + r.Width} in a {width}-wide window");
        // A banner that has to shrink must do so in both directions, or its picture would be
        // distorted.
        Assert.Equal(AdSize.Banner.Width / (float)AdSize.Banner.Height, r.Width / r.Height, 3);
    }

    [Fact]
    public void Banner_shows_once_loaded_at_the_top_and_follows_hide_show_and_destroy()
    {
        var (engine, listener, ads, browser) = Network();
        engine.Platform.ScreenWidth = 1920;
        engine.Platform.ScreenHeight = 1080;
        var banner = ads.CreateBanner("ca-app-pub-0000000000000000/0000000001", AdSize.Banner, AdPosition.Top);
        banner.OnAdLeavingApplication += listener.Leaving;
        banner.Load(Request());
        // Loading is enough to show a banner, with no call to Show, but not before the delay has
        // passed.
        Assert.False(ads.Overlay.BannerVisible);
        Play(engine, 0.3f);

        Assert.True(ads.Overlay.BannerVisible);
        Assert.Contains(ads.Overlay.BannerCreative, InHouseAds.Creatives);
        var r = ads.Overlay.BannerRect;
        Assert.Equal(0, r.Y);
        Assert.Equal(1920 / 2f, r.X + r.Width / 2, 3);
        Assert.Equal(AdSize.Banner.Width / (float)AdSize.Banner.Height, r.Width / r.Height, 3);

        // The result of Click tells whether the ad took the press. Below the banner it is false,
        // so the press is left for the game.
        Assert.False(ads.Click(960, 900));
        Assert.True(ads.Click(960, r.Height / 2));
        Frames(engine, 1);
        Assert.Equal(["leaving"], listener.Heard);
        Assert.Equal(["https://www.rollbound.example/"], browser.Opened);

        banner.Hide();
        Frames(engine, 1);
        Assert.False(ads.Overlay.BannerVisible);
        // A hidden banner must not catch presses where it used to be. The rectangle was read
        // earlier, while it was still showing.
        Assert.False(ads.Click(960, r.Height / 2));
        // Show brings the hidden banner back without another load, whereas Destroy clears the
        // overlay at once, with no frame in between.
        banner.Show();
        Frames(engine, 1);
        Assert.True(ads.Overlay.BannerVisible);
        banner.Destroy();
        Assert.False(ads.Overlay.BannerVisible);
        Assert.True(ads.Overlay.IsEmpty);
    }

    [Fact]
    public void Call_to_action_leaves_the_application_for_the_site_and_the_ad_stays_up()
    {
        var (engine, listener, ads, browser) = Network();
        var ad = ads.CreateInterstitial("ca-app-pub-0000000000000000/0000000002");
        listener.Subscribe(ad);
        ad.Load(Request());
        Play(engine, 0.3f);
        ad.Show();

        var cta = ads.Overlay.CallToAction;
        Assert.True(cta.Width > 0 && cta.Y + cta.Height <= engine.Platform.ScreenHeight);
        ClickCentre(ads, cta);
        // A full-screen ad takes every press, even one on nothing in particular.
        Assert.True(ads.Click(5, engine.Platform.ScreenHeight / 2f));
        Frames(engine, 1);

        // Following the link raises "leaving" but no "closed", and the press beside the button
        // adds no event of its own.
        Assert.Equal(["loaded", "opening", "leaving"], listener.Heard);
        Assert.Equal(["https://www.rollbound.example/"], browser.Opened);
        Assert.Equal(AdScreen.Interstitial, ads.Overlay.FullScreen);
        Assert.Empty(listener.OutsideEventStep);
    }

    [Fact]
    public void Successive_loads_rotate_through_the_three_creatives()
    {
        var (engine, _, ads, _) = Network();
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var ad = ads.CreateInterstitial("ca-app-pub-0000000000000000/0000000002");
            ad.Load(Request());
            Play(engine, 0.3f);
            ad.Show();
            seen.Add(ads.Overlay.FullScreenCreative!.Id);
            // Frees the screen for the next ad. Destroy takes a showing ad down at once.
            ad.Destroy();
            Assert.Equal(AdScreen.None, ads.Overlay.FullScreen);
        }
        // A new network begins with the first creative and goes through them in list order. The
        // whole list is compared with three loads, so adding a creative means raising the loop's
        // count too.
        Assert.Equal(InHouseAds.Creatives.Select(c => c.Id), seen);
        Assert.All(InHouseAds.Creatives, c => Assert.False(string.IsNullOrWhiteSpace(c.Title + c.Tagline + c.CallToAction)));
    }

    /// <summary>
    /// Calling Show too early is allowed and does nothing: no exception, no event and no ad that
    /// turns up later.
    /// </summary>
    [Fact]
    public void Showing_before_a_load_opens_nothing()
    {
        var (engine, listener, ads, _) = Network();
        var ad = ads.CreateInterstitial("ca-app-pub-0000000000000000/0000000002");
        listener.Subscribe(ad);
        listener.Subscribe(ads.RewardBasedVideo);
        ad.Show();
        ads.RewardBasedVideo.Show();
        Play(engine, 1f);
        Assert.Empty(listener.Heard);
        Assert.True(ads.Overlay.IsEmpty);
    }

    [Fact]
    public void An_ad_request_carries_each_test_device_once()
    {
        var request = new AdRequest.Builder().AddTestDevice("A").AddTestDevice("B").AddTestDevice("A").Build();
        // The second "A" is dropped and the order of first adding is kept.
        Assert.Equal(["A", "B"], request.TestDevices);
    }
}

public sealed class ServiceUpkeepTests
{
    /// <summary>
    /// Both overlay kinds are put up first, a banner and a running video, so the updates measured
    /// have real work to do.
    /// </summary>
    [Fact]
    public void Per_frame_upkeep_of_the_overlays_allocates_nothing()
    {
        var dir = ServiceFixture.TempDir();
        var engine = new Engine();
        // A 60 s video lasts through all the measured frames. With a short one the end of the
        // video, and its events, would fall inside the measurement.
        var settings = new ServiceSettings { Advertising = ServiceFixture.FastAds with { RewardedVideoSeconds = 60 } };
        using var services = OutsideServices.Install(engine, settings, dir, new RecordingBrowser());
        var banner = services.Ads.CreateBanner(settings.Advertising.BannerAdUnitId, AdSize.Banner, AdPosition.Top);
        banner.Load(new AdRequest.Builder().Build());
        services.Ads.RewardBasedVideo.LoadAd(new AdRequest.Builder().Build(), settings.Advertising.RewardedAdUnitId);
        ServiceFixture.Play(engine, 0.5f);
        services.Ads.RewardBasedVideo.Show();
        // Lets the queued events of Show go out before counting starts, so their one-time cost is
        // not measured.
        ServiceFixture.Frames(engine, 2);
        Assert.True(services.Ads.Overlay.BannerVisible);
        Assert.Equal(AdScreen.RewardedVideo, services.Ads.Overlay.FullScreen);

        // Counts only this thread's allocations, so tests running beside it do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            // The services are updated directly and not through the engine's Frame, so nothing the
            // engine allocates is counted.
            services.Ads.Update(ServiceFixture.Frame);
            services.GameServices.Update(ServiceFixture.Frame);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Progress must have moved, or zero bytes would prove nothing, and the video must not have
        // ended: the 600 updates have to add up to between 6 and 59.4 s.
        Assert.InRange(services.Ads.Overlay.VideoProgress, 0.1f, 0.99f);
        Assert.Same(services.Ads, engine.Services.Get<IAdvertising>());
        // The services were given this folder, so they are disposed before it is deleted. The
        // using declaration disposes them once more at the end, so Dispose has to bear a second
        // call.
        services.Dispose();
        Directory.Delete(dir, true);
    }
}
