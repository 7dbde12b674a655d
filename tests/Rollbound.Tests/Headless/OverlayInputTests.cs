using Rollbound.Platform;
using Rollbound.Tests.Services;

namespace Rollbound.Tests.Headless;

/// <summary>
/// The ads and the leaderboard screen read the same input layer as the game: a script, a replay
/// or the window's mouse presses their buttons, and a press an overlay took never reaches the game.
/// </summary>
public sealed class OverlayInputTests : IDisposable
{
    private readonly string dir = ServiceFixture.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private sealed class Run
    {
        public OutsideServices? Services;
        public readonly List<string> Heard = new();
    }

    /// <summary>An interstitial goes up as soon as it has loaded, or the leaderboard screen once signed in.</summary>
    private Action<Engine> Overlay(string kind, Run run) => engine =>
    {
        var settings = new ServiceSettings
        {
            Advertising = new AdSettings { LoadDelaySeconds = 0.1f, InterstitialCloseDelaySeconds = 0.3f },
            GameServices = new GameServicesSettings { SignInDelaySeconds = 0.05f },
        };
        var services = run.Services = OutsideServices.Install(engine, settings, dir, new RecordingBrowser());
        if (kind == "leaderboard")
        {
            services.GameServices.SignIn(ok => { if (ok) services.GameServices.ShowLeaderboardUI(); });
            return;
        }
        services.Ads.Initialize(settings.Advertising.AppId);
        var ad = services.Ads.CreateInterstitial(settings.Advertising.InterstitialAdUnitId);
        ad.OnAdClosed += (_, _) => run.Heard.Add("closed");
        ad.OnAdLeavingApplication += (_, _) => run.Heard.Add("leaving");
        ad.Load(new AdRequest.Builder().Build());
        var shown = false;
        engine.FrameEnded += () =>
        {
            if (!shown && ad.IsLoaded()) { shown = true; ad.Show(); }
        };
    };

    private RunSummary Play(string kind, Run run, InputScript? script = null, Replay? replay = null, string? record = null) =>
        HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = HeadlessFixtures.Scenes(),
            Scene = "Jostle",
            Script = script,
            Replay = replay,
            Frames = 180,
            RecordPath = record,
            Configure = Overlay(kind, run),
            Verbose = false,
        }, TextWriter.Null);

    private static bool Up(Run run, string kind) =>
        kind == "leaderboard" ? run.Services!.GameServices.Leaderboard.Visible : run.Services!.Ads.Overlay.FullScreen != AdScreen.None;

    [Theory]
    [InlineData("interstitial")]
    [InlineData("leaderboard")]
    public void A_script_closes_the_overlay_by_name_and_its_replay_closes_it_again(string kind)
    {
        var record = Path.Combine(dir, "run.replay");
        var scripted = new Run();
        // Pressed from the start on: the close button appears only after the countdown.
        var summary = Play(kind, scripted, InputScript.Parse("0.0-2.5 press close", "s.txt"), record: record);
        Assert.False(Up(scripted, kind), "the scripted press left the overlay up");
        // The game under the overlay never saw a press.
        Assert.DoesNotContain(summary.Events, e => e.Kind == "click");
        if (kind == "interstitial") Assert.Equal(["closed"], scripted.Heard);

        var replayed = new Run();
        summary = Play(kind, replayed, replay: Replay.Load(record));
        Assert.False(Up(replayed, kind), "the replay left the overlay up");
        Assert.DoesNotContain(summary.Events, e => e.Kind == "click");
        if (kind == "interstitial") Assert.Equal(["closed"], replayed.Heard);
    }

    [Fact]
    public void A_one_frame_click_on_a_pixel_reaches_the_ad_and_not_the_game_and_a_press_with_nothing_up_reaches_the_game()
    {
        // At 1280x720 the close button sits at the top right and the call to action at the bottom centre.
        var run = new Run();
        var summary = Play("interstitial", run, InputScript.Parse("0.6 click 640 620\n1.0 click 1220 44\n2.0 click 1220 44", "s.txt"));
        Assert.Equal(["leaving", "closed"], run.Heard);
        Assert.Equal(["1220,44"], summary.Events.Where(e => e.Kind == "click").Select(e => e.Detail));
    }

    [Fact]
    public void A_press_line_must_name_an_overlay_button()
    {
        var e = Assert.Throws<ContentException>(() => InputScript.Parse("1.0 jump\n2.0 press nowhere", "s.txt"));
        Assert.StartsWith("s.txt:2: press takes an overlay button", e.Message);
    }
}
