/*
 * Drives LocalGameServices through sign-in, score reports, the leaderboard screen and recovery of
 * its database. Start pairs a fresh engine and Listener with a service on the test's own database
 * file, and SignIn and Report then play frames until the answer reaches the listener. Callbacks
 * arrive only while frames run, so a test that asserts straight after a call is checking that
 * nothing has been delivered yet. What was stored is read back through a separate ScoreDatabase on
 * the same path.
 */
using Rollbound.Platform;
using static Rollbound.Tests.Services.ServiceFixture;

namespace Rollbound.Tests.Services;

public sealed class LocalGameServicesTests : IDisposable
{
    /// <summary>
    /// The 0.2 s delay is about 12 frames of 1/60 s, long enough to look at the state before the
    /// answer. Tests share this instance, so variations are made with a "with" copy and leave it
    /// unchanged.
    /// </summary>
    private static readonly GameServicesSettings Fast = new() { SignInDelaySeconds = 0.2f, ProfileName = "Tester" };
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's scores.
    /// </summary>
    private readonly string dir = TempDir();
    private readonly List<IDisposable> open = new();

    private string DbPath => Path.Combine(dir, "scores.db");
    private static string Board(string key) => Fast.Leaderboards[key];

    /// <summary>
    /// DbPath stays the same within a test, so a second call works like a restart: new engine, new
    /// service, old scores.
    /// </summary>
    private (Engine, Listener, LocalGameServices) Start(GameServicesSettings? settings = null)
    {
        var (engine, listener) = EngineWithListener();
        var services = new LocalGameServices(engine, settings ?? Fast, DbPath);
        open.Add(services);
        return (engine, listener, services);
    }

    /// <summary>
    /// Waits for a successful answer, so settings that make sign-in fail would end in PlayUntil's
    /// timeout. Heard is cleared afterwards so that later assertions see only the answers to their
    /// own calls.
    /// </summary>
    private static void SignIn(Engine engine, Listener listener, LocalGameServices services)
    {
        services.SignIn(listener.Done);
        PlayUntil(engine, () => listener.Heard.Contains("done: true"), "sign-in");
        listener.Heard.Clear();
    }

    /// <summary>
    /// Any new entry ends the wait, a refusal included, so the caller must check Heard for the
    /// outcome. Waiting here also keeps reports strictly one after another, which fixes their
    /// stored order.
    /// </summary>
    private static void Report(Engine engine, Listener listener, LocalGameServices services, long score, string board)
    {
        var before = listener.Heard.Count;
        services.ReportScore(score, board, listener.Done);
        PlayUntil(engine, () => listener.Heard.Count > before, $"the report of {score}");
    }

    public void Dispose()
    {
        // Services are disposed before the folder holding their database is deleted. The restart
        // test has already disposed one of them itself, so LocalGameServices.Dispose has to accept
        // a second call.
        foreach (var d in open) d.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, "done: true", true)]
    [InlineData(true, "done: false", false)]
    public void Sign_in_answers_after_its_delay_in_the_event_step(bool fails, string heard, bool signedIn)
    {
        var (engine, listener, services) = Start(Fast with { SignInFails = fails });
        services.SignIn(listener.Done);
        // About 6 frames, or 0.1 s, fall short of the 0.2 s delay; the next 0.2 s brings the total
        // to 0.3 s and past it.
        Play(engine, 0.1f);
        Assert.False(services.IsSignedIn);
        Assert.Empty(listener.Heard);
        Play(engine, 0.2f);
        Assert.Equal([heard], listener.Heard);
        Assert.Equal(signedIn, services.IsSignedIn);
        Assert.Empty(listener.OutsideEventStep);
    }

    [Fact]
    public void Sign_out_is_immediate_and_a_later_sign_in_succeeds_again()
    {
        var (engine, listener, services) = Start();
        SignIn(engine, listener, services);
        services.SignOut();
        Assert.False(services.IsSignedIn);
        services.SignIn(listener.Done);
        // Asked again while the first request is still pending; each call must get its own answer,
        // hence two entries below.
        services.SignIn(listener.Done);
        Play(engine, 0.5f);
        Assert.Equal(["done: true", "done: true"], listener.Heard);
        Assert.True(services.IsSignedIn);
    }

    /// <summary>
    /// Columns are the reason, whether to sign in first, whether reports are set to fail, the score
    /// and the board key. Each row breaks one condition only, so a refusal points to that
    /// condition.
    /// </summary>
    public static TheoryData<string, bool, bool, long, string> Refused => new()
    {
        { "signed out", false, false, 83000, "vqm_best_time_1" },
        { "reports set to fail", true, true, 83000, "vqm_best_time_1" },
        { "unknown leaderboard", true, false, 83000, "" },
        { "negative score", true, false, -1000, "vqm_best_time_1" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_report_calls_back_false_and_stores_nothing(string why, bool signIn, bool reportFails, long score, string key)
    {
        var (engine, listener, services) = Start(Fast with { ReportFails = reportFails });
        if (signIn) SignIn(engine, listener, services);
        // An empty key selects an id that belongs to no configured board, since Board would throw
        // on an unknown key before the service was reached.
        services.ReportScore(score, key.Length > 0 ? Board(key) : "CgkIxxxxxxxxxxxxxx", listener.Done);
        Assert.Empty(listener.Heard);
        PlayUntil(engine, () => listener.Heard.Count > 0, why);
        // Flushing and playing two more frames gives a late second callback or a late write the
        // chance to show up before the counts are checked.
        services.Flush();
        Frames(engine, 2);
        Assert.Equal(["done: false"], listener.Heard);
        Assert.Empty(listener.OutsideEventStep);
        using var db = new ScoreDatabase(DbPath);
        Assert.Equal(0, db.ReportCount());
    }

    [Fact]
    public void Scores_survive_a_restart_with_every_report_and_the_best_per_board()
    {
        var (engine, listener, services) = Start();
        SignIn(engine, listener, services);
        var level1 = Board("vqm_best_time_1");
        var total = Board("vqm_best_total_time");
        // The best time for level 1 comes second of three, so keeping the first, the last or the
        // highest score would each give a wrong row.
        foreach (var (score, id) in new[] { (90000L, level1), (83000L, level1), (95000L, level1), (9999000L, total) })
            Report(engine, listener, services, score, id);
        Assert.Equal(Enumerable.Repeat("done: true", 4), listener.Heard);
        Assert.Empty(listener.OutsideEventStep);
        // Closes the first service before the second opens the same file, so what the second one
        // shows has come from disk.
        services.Dispose();

        var (engine2, listener2, again) = Start();
        Assert.False(again.IsSignedIn);
        SignIn(engine2, listener2, again);
        again.ShowLeaderboardUI();
        var board = again.Leaderboard;
        Assert.True(board.Visible);
        Assert.Equal("Tester", board.PlayerName);
        Assert.Equal(GameServicesSettings.LeaderboardKeys, board.Rows.Select(r => r.Key));
        var row1 = board.Rows[0];
        Assert.Equal(("Level 1", 83000L, "01:23", "Tester"), (row1.Title, row1.BestScore!.Value, row1.BestTime, row1.Holder!));
        var totalRow = board.Rows.Single(r => r.Key == "vqm_best_total_time");
        // 9999000 ms is 9999 s, which is 166 minutes and 39 seconds; minutes run past 59 without
        // turning into hours.
        Assert.Equal("166:39", totalRow.BestTime);
        Assert.All(board.Rows.Where(r => r.Key is not ("vqm_best_time_1" or "vqm_best_total_time")),
            r => Assert.Equal((null, LeaderboardOverlayState.NoTime), (r.BestScore, r.BestTime)));

        using var db = new ScoreDatabase(DbPath);
        var reports = db.Reports();
        // Reports come back in the order they were made, including the two that did not improve
        // the best time.
        Assert.Equal([90000L, 83000L, 95000L, 9999000L], reports.Select(r => r.Score));
        Assert.All(reports, r => Assert.InRange(r.ReportedAt, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddSeconds(1)));
    }

    [Fact]
    public void A_callback_of_a_component_that_has_gone_is_dropped()
    {
        // The listener has to belong to a scene so that loading another one removes it, which is
        // why this test builds its engine without Start.
        var scenes = new InMemorySceneSource()
            .Add("Main", e => e.CreateObject("Menu").AddComponent<Listener>())
            .Add("Other", _ => { });
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        var services = new LocalGameServices(engine, Fast, DbPath);
        open.Add(services);
        engine.LoadScene("Main");
        Frames(engine, 1);
        var menu = engine.Find("Menu")!.GetComponent<Listener>()!;

        // The scene changes while the answer is pending. Sign-in must still complete, and only the
        // call into the removed component is dropped.
        services.SignIn(menu.Done);
        engine.LoadScene("Other");
        Play(engine, 0.5f);

        Assert.True(services.IsSignedIn);
        Assert.True(menu.IsRemoved);
        Assert.Empty(menu.Heard);
    }

    [Fact]
    public void The_leaderboard_screen_closes_on_its_close_button_and_swallows_other_presses()
    {
        var (engine, listener, services) = Start();
        // With no leaderboard on screen a click is not consumed and returns false, leaving it to
        // whatever lies beneath.
        Assert.False(services.Click(10, 10));
        services.ShowLeaderboardUI();
        Assert.False(services.Leaderboard.Visible);

        SignIn(engine, listener, services);
        services.ShowLeaderboardUI();
        var state = services.Leaderboard;
        Assert.Equal(18, state.Rows.Count);
        Assert.Equal(18, state.Rows.Select(r => r.LeaderboardId).Distinct().Count());
        var close = state.CloseButton;
        Assert.True(close.X >= state.Panel.X && close.X + close.Width <= state.Panel.X + state.Panel.Width);

        // Five units in from the left edge at half height is inside the panel but off the close
        // button: the press is consumed and the screen stays open.
        Assert.True(services.Click(state.Panel.X + 5, state.Panel.Y + state.Panel.Height / 2));
        Assert.True(state.Visible);
        Assert.True(services.Click(close.X + close.Width / 2, close.Y + close.Height / 2));
        Assert.False(state.Visible);
    }

    /// <summary>
    /// Scores are milliseconds and part seconds are cut off, not rounded: 83999 still shows as
    /// 01:23.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00")]
    [InlineData(47000L, "00:47")]
    [InlineData(83000L, "01:23")]
    [InlineData(83999L, "01:23")]
    [InlineData(9999000L, "166:39")]
    public void Times_show_as_minutes_and_seconds(long score, string shown) =>
        Assert.Equal(shown, LeaderboardOverlayState.FormatTime(score));

    [Fact]
    public void An_unreadable_database_is_moved_aside_and_a_new_one_started()
    {
        // Written before Start, so the service meets the bad file when it opens its database. The
        // report that follows shows that the replacement accepts scores.
        File.WriteAllText(DbPath, "these are not the scores you are looking for, not even close to a database header");
        var (engine, listener, services) = Start();
        SignIn(engine, listener, services);
        Report(engine, listener, services, 60000, Board("vqm_best_time_2"));
        Assert.Equal(["done: true"], listener.Heard);
        Assert.Single(Directory.GetFiles(dir, "scores.db.broken-*"));
        Assert.Contains(engine.Log.Recent, l => l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Activate_makes_it_the_engine_game_services()
    {
        var (engine, _, services) = Start();
        services.Activate();
        Assert.Same(services, engine.Services.Get<IGameServices>());
    }
}
