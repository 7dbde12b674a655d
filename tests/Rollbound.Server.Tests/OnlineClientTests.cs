/*
 * Plays level 1 headless against an in-process leaderboard server and checks what reaches the
 * server's board, the client's outbox and the leaderboard screen. Each test starts a store and a
 * ServerHost, wraps the server's handler in a Network and hands that to PlayLevel1, which returns
 * once the level is over. Sending and ranking go on in the background, so the tests poll with
 * Until before they assert. Network is shared by the test and the game's sender, and changing its
 * Mode breaks or mends the connection mid-test.
 */
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Server.Tests;

/// <summary>The game's online services against a real server on the test host, through a network the test can break.</summary>
public sealed class OnlineClientTests
{
    private const string ServerAddress = "http://leaderboards.test";

    /// <summary>Between the game and the server: up, down (nothing answers), answering 500, or hanging until let go.</summary>
    private sealed class Network(HttpMessageHandler server) : DelegatingHandler(server)
    {
        /// <summary>
        /// Completes once and stays complete, so after Release a later "hang" request drops at
        /// once. Continuations run asynchronously, so Release does not run the waiting request's
        /// code on the test's own thread.
        /// </summary>
        private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int hanging;

        /// <summary>
        /// Read once as each request arrives, so a change affects later requests only; one already
        /// hanging also needs Release. Volatile because the test writes it while the sender reads
        /// it.
        /// </summary>
        public volatile string Mode = "up";
        public int Hanging => Volatile.Read(ref hanging);
        public int Requests;
        public int RunsSent;

        /// <summary>
        /// May be called again, as the outage test does in its finally block; TrySetResult ignores
        /// the second call.
        /// </summary>
        public void Release() => released.TrySetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Requests);
            // Counted before Mode is looked at, so failed attempts count too and zero means no run
            // was even tried. AbsolutePath leaves out the query, so a "?claimed=" suffix does not
            // hide a run.
            if (request.RequestUri?.AbsolutePath.EndsWith("/v1/runs", StringComparison.Ordinal) == true) Interlocked.Increment(ref RunsSent);
            switch (Mode)
            {
                case "down": throw new HttpRequestException("connection refused");
                case "500": return new HttpResponseMessage(System.Net.HttpStatusCode.InternalServerError) { Content = new StringContent("{\"error\":\"internal error\"}") };
                case "hang":
                    Interlocked.Increment(ref hanging);
                    // The wait ends by Release or by the request's cancellation, and the finally
                    // block lowers the count either way. After Release the request still fails
                    // without reaching the server, so only a new attempt can deliver the run.
                    try { await released.Task.WaitAsync(ct); }
                    finally { Interlocked.Decrement(ref hanging); }
                    throw new HttpRequestException("the connection dropped");
                default: return await base.SendAsync(request, ct);
            }
        }

        // Sync sends (the game's sender thread) go the same way.
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken ct) => SendAsync(request, ct).GetAwaiter().GetResult();
    }

    /// <summary>
    /// What a finished run leaves behind. The caller must dispose Services, and must lock Log while
    /// reading it because the game log's handler appends under that lock.
    /// </summary>
    private sealed record Played(Engine Engine, OutsideServices Services, RunSummary Summary, List<string> Log);

    /// <summary>Level 1 played by its solution through the real frame loop, with the game services the settings choose.</summary>
    private static Played PlayLevel1(string dataDir, Network network, TimeSpan requestTimeout, Replay? replay = null)
    {
        var content = ContentPaths.Locate();
        // Must be written before ServiceSettings.Load reads the folder. With the $$ prefix only
        // double braces interpolate, so the single ones stay as JSON.
        File.WriteAllText(Path.Combine(dataDir, ServiceSettings.FileName),
            $$"""{ "gameServices": { "leaderboardServer": "{{ServerAddress}}", "signInDelaySeconds": 0.1, "profileName": "Ana" } }""");
        var settings = ServiceSettings.Load(content, dataDir);
        var log = new List<string>();
        var gameLog = new GameLog();
        // Lines can arrive while a test is reading the list, hence the lock on both sides.
        gameLog.Line += line => { lock (log) log.Add(line); };
        Engine? engine = null;
        OutsideServices? services = null;
        var summary = HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = GameSetup.OpenContent(content),
            Scene = "Level1VQM",
            Script = replay == null ? InputScript.Load(Path.Combine(Path.GetDirectoryName(content)!, "content", "solutions", "Level1VQM.txt")) : null,
            Replay = replay,
            Launch = new LaunchOptions { Headless = true, DataDir = dataDir },
            Log = gameLog,
            Verbose = false,
            Configure = e =>
            {
                // The runner hands its engine out only through this callback, so it is captured
                // here for the test to use after the run. Both captured variables are set by the
                // time Run returns.
                engine = e;
                LevelController.is3d = false;
                // Retries wait between 50 and 200 ms, so a test that mends the network soon sees
                // the next attempt.
                services = OutsideServices.Install(e, settings, dataDir, online: new OnlineServiceOptions
                {
                    Handler = network,
                    RequestTimeout = requestTimeout,
                    FirstRetry = TimeSpan.FromMilliseconds(50),
                    LongestRetry = TimeSpan.FromMilliseconds(200),
                });
                e.Services.Set(services);
                services.Online!.DebugLogEnabled = true;
                e.Services.Get<IGameServices>()!.SignIn(_ => { });
            },
        }, TextWriter.Null);
        return new Played(engine!, services!, summary, log);
    }

    /// <summary>
    /// Polls every 50 ms for up to 60 s. The condition is tried before the deadline is checked, so
    /// it runs at least once; an exception from it ends the wait at once, and a timeout carries the
    /// text in what.
    /// </summary>
    private static async Task Until(Func<Task<bool>> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!await done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            await Task.Delay(50);
        }
    }

    [Theory]
    [InlineData("down")]
    [InlineData("500")]
    [InlineData("hang")]
    public async Task A_run_played_while_the_server_is_away_waits_in_the_outbox_and_is_ranked_when_it_is_back(string trouble)
    {
        await using var store = new SqliteStore();
        await using var server = await ServerHost.StartAsync(store);
        var network = new Network(server.CreateHandler()) { Mode = trouble };
        var dataDir = Directory.CreateTempSubdirectory("rollbound-client-").FullName;
        try
        {
            // A hanging request is let go only after the level is over: every frame ran while it hung.
            var played = PlayLevel1(dataDir, network, TimeSpan.FromSeconds(trouble == "hang" ? 120 : 1));
            // Declared inside the try block, so the services are disposed before the finally block
            // deletes their data folder.
            using var services = played.Services;
            var online = services.Online!;
            // The 120 s timeout outlasts the level, so the request made during play must still be
            // held here. With the 1 s timeout of the other cases it could already have been
            // cancelled.
            if (trouble == "hang") Assert.Equal(1, network.Hanging);
            Assert.True(played.Summary.Completed);
            await Until(() => Task.FromResult(online.Waiting == 1), "the run was not queued");
            // Shows that the client really met the trouble, rather than queueing the run without
            // trying the network.
            Assert.True(network.Requests > 0);

            // The mode changes before the release, so the attempt that follows the dropped request
            // already finds the server up.
            network.Mode = "up";
            network.Release();
            await Until(() => Task.FromResult(online.Waiting == 0), "the queued run was never delivered");
            // An empty outbox only means the server took the run. Its workers verify it
            // afterwards, so the ranking needs a wait of its own.
            await Until(async () => (await server.BoardAsync("vqm_best_time_1")).GetProperty("entries").GetArrayLength() == 1, "the run was never ranked");

            var entry = (await server.BoardAsync("vqm_best_time_1")).GetProperty("entries")[0];
            // Scores are in milliseconds: the 37 s solution gives 37000.
            Assert.Equal(("Ana", 37000L), (entry.GetProperty("player").GetString(), entry.GetProperty("score").GetInt64()));
            // The player's secret token is taken from the saved profile so that both logs can be
            // searched for it.
            var token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, OnlineGameServices.ProfileFileName)))
                .RootElement.GetProperty("Token").GetString()!;
            lock (played.Log)
            {
                Assert.Contains(played.Log, line => line.Contains("GameServices:"));
                Assert.DoesNotContain(played.Log, line => line.Contains(token));
            }
            Assert.DoesNotContain(server.Log, line => line.Contains(token));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataDir, OnlineGameServices.ProfileFileName)));
        }
        finally
        {
            network.Release();
            // Pooled connections keep database files open, which on Windows would make deleting
            // the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// The slowed replay doubles each frame's duration and halves its speed: 1/30 s at 0.5 is still
    /// 1/60 s of game time. The level therefore completes as usual, and only the assist keeps the
    /// run off the boards.
    /// </summary>
    [Fact]
    public async Task An_assisted_run_is_never_sent_and_no_board_hears_of_it()
    {
        await using var store = new SqliteStore();
        await using var server = await ServerHost.StartAsync(store);
        var network = new Network(server.CreateHandler());
        var dataDir = Directory.CreateTempSubdirectory("rollbound-client-").FullName;
        try
        {
            // The solution at half speed: it reaches the flag on the same clock, as an assisted run.
            var played = PlayLevel1(dataDir, network, TimeSpan.FromSeconds(5), Replay.Read(new StringReader(Replays.Slowed), "slowed.replay"));
            using var services = played.Services;
            var online = services.Online!;
            Assert.True(played.Summary.Completed);
            // The checks below assert absence, so they come after Flush; read earlier, a zero
            // could merely mean that sending had not begun.
            online.Flush();

            // Rules out the trivial reason for nothing being sent, a player who never signed in.
            Assert.True(online.IsSignedIn);
            Assert.Equal((0L, 0), (online.Waiting, network.RunsSent));
            Assert.Empty((await server.BoardAsync("vqm_best_time_1")).GetProperty("entries").EnumerateArray());
            // The local score database must hold no report either. It is closed at once so that
            // the folder can be deleted.
            using (var db = new ScoreDatabase(online.Local.DatabasePath)) Assert.Empty(db.Reports());
            lock (played.Log) Assert.Contains(played.Log, line => line.Contains("Assisted run at 50 % speed"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task The_leaderboard_screen_shows_the_global_top_and_the_players_rank_and_says_when_it_is_offline()
    {
        await using var store = new SqliteStore();
        await using var server = await ServerHost.StartAsync(store);
        var network = new Network(server.CreateHandler());
        var dataDir = Directory.CreateTempSubdirectory("rollbound-client-").FullName;
        try
        {
            var played = PlayLevel1(dataDir, network, TimeSpan.FromSeconds(5));
            using var services = played.Services;
            await Until(() => Task.FromResult(services.Online!.Waiting == 0), "the run was never delivered");
            await Until(async () => (await server.BoardAsync("vqm_best_time_1")).GetProperty("entries").GetArrayLength() == 1, "the run was never ranked");
            var screen = services.GameServices.Leaderboard;

            // Opens the screen, flushes the request and runs one frame, in that order: without the
            // frame the rows would still be those from before the answer.
            LeaderboardRow Level1()
            {
                services.Online!.ShowLeaderboardUI();
                services.Online.Flush();
                played.Engine.Frame(1f / 60f); // the answer reaches the screen in a frame's event step
                return screen.Rows[0];
            }

            var row = Level1();
            Assert.Equal("Global leaderboards", screen.Title);
            Assert.Equal(("00:37", "Ana", 1), (row.BestTime, row.Holder, row.PlayerRank));
            Assert.Equal(37000, Assert.Single(row.Top!).Score);
            // A press on a row opens that board's page of top places; the next press goes back to the list.
            var at = screen.RowRect(0, screen.Rows.Count);
            // Presses the centre of the first row. The rectangle is worked out while the list is
            // showing, and the same point serves for the press that leaves the board's page.
            Assert.True(services.Click(at.X + at.Width / 2, at.Y + at.Height / 2));
            Assert.Equal("vqm_best_time_1", screen.Selected);
            services.Click(at.X + at.Width / 2, at.Y + at.Height / 2);
            Assert.Null(screen.Selected);

            // Closed first, so that the next call to Level1 opens the screen afresh and asks
            // again, this time over a dead network.
            services.GameServices.CloseLeaderboard();
            network.Mode = "down";
            row = Level1();
            Assert.StartsWith("Offline", screen.Notice);
            Assert.Equal("00:37", row.BestTime); // this machine's own time
            Assert.Null(row.PlayerRank);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
