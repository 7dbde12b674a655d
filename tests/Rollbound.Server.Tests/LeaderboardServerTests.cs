/*
 * Plays whole scenarios against a running server and checks what its API, database and log show. A
 * typical test takes a store from NewStore, starts a ServerHost on it, registers a player for a
 * token, submits a replay and waits in DecidedAsync until a worker has judged it. The two classes
 * at the end run the same tests on SQLite and on PostgreSQL by supplying the store. One test
 * starts two separate server processes instead, to check that they share the work.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Rollbound.Server.Api;
using Rollbound.Server.Data;

namespace Rollbound.Server.Tests;

/// <summary>The server's behaviour through its API, the same tests on SQLite and on PostgreSQL.</summary>
public abstract class LeaderboardServerTests
{
    /// <summary>
    /// Each test calls this first and disposes the store last. An override may skip the test from
    /// here, which is why the tests are marked SkippableFact or SkippableTheory: under a plain Fact
    /// the skip would count as a failure.
    /// </summary>
    protected abstract StoreFixture NewStore();

    [SkippableFact]
    public async Task The_solution_is_ranked_at_the_time_the_server_plays_not_the_time_the_client_claims()
    {
        await using var store = NewStore();
        await using var server = await ServerHost.StartAsync(store);
        var (ana, token) = await server.NewPlayerAsync("Ana");

        // The claim of 20000 ms is deliberately faster than the run, so a server that believed it
        // would show 20000 below.
        var id = await server.SubmitOkAsync(token, Replays.Solution, claimed: 20000);
        var run = await server.DecidedAsync(id);

        Assert.Equal("verified", run.GetProperty("status").GetString());
        Assert.Equal("vqm_best_time_1", run.GetProperty("board").GetString());
        // RunVerifier multiplies the level's whole seconds by 1000: 37 s on the game's clock gives
        // 37000.
        Assert.Equal(37000, run.GetProperty("score").GetInt64());
        var top = await server.BoardAsync("vqm_best_time_1?top=10");
        var entry = Assert.Single(top.GetProperty("entries").EnumerateArray());
        Assert.Equal((1, "Ana", 37000L), (entry.GetProperty("rank").GetInt32(), entry.GetProperty("player").GetString(), entry.GetProperty("score").GetInt64()));
        var around = await server.BoardAsync($"vqm_best_time_1?around={ana}");
        Assert.Equal("Ana", Assert.Single(around.GetProperty("entries").EnumerateArray()).GetProperty("player").GetString());
        // The run was on level 1, so level 2's board must still be empty.
        Assert.Empty((await server.BoardAsync("vqm_best_time_2")).GetProperty("entries").EnumerateArray());
    }

    [SkippableFact]
    public async Task A_replay_from_before_content_versions_is_still_played_and_ranked()
    {
        await using var store = NewStore();
        await using var server = await ServerHost.StartAsync(store);
        var (_, token) = await server.NewPlayerAsync("Old Timer");
        // Cuts the content property out of the header along with its comma, so the line stays
        // valid JSON. ReplayScreen compares versions only when that property is present, so the
        // replay goes on to be played.
        var older = Replays.WithHeader(h => System.Text.RegularExpressions.Regex.Replace(h, "\"content\":\"sha256:[0-9a-f]+\",", ""));
        // Guards the test itself: if the pattern stopped matching, the unchanged replay would be
        // ranked and the test would prove nothing.
        Assert.DoesNotContain("content", older.Split('\n')[0]);

        var run = await server.DecidedAsync(await server.SubmitOkAsync(token, older));

        Assert.Equal(("verified", 37000L), (run.GetProperty("status").GetString(), run.GetProperty("score").GetInt64()));
    }

    /// <summary>
    /// Only the kind is passed to the theory, which keeps test names short; Refused turns it into a
    /// replay. A kind added here needs a case there, or the test fails with an ArgumentException.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "edited frame", "other content", "unknown scene", "no board", "malformed", "over the cap", "bad frame", "assist mode" };

    /// <summary>Each replay that does not prove a time, and the words its reason must hold.</summary>
    private static (string Replay, string Reason) Refused(string kind) => kind switch
    {
        // The first frame of the first hop no longer presses up: the ball drops into the first gap.
        "edited frame" => (Replays.WithLine(2, "{\"dt\":0.016666668,\"keys\":2}\n{\"n\":5,\"dt\":0.016666668,\"keys\":6}"), "does not reach the flag"),
        "other content" => (Replays.WithHeader(h => System.Text.RegularExpressions.Regex.Replace(h, "sha256:[0-9a-f]+", "sha256:" + new string('0', 64))), "other content"),
        "unknown scene" => (Replays.WithHeader(h => h.Replace("\"Level1VQM\"", "\"Level99VQM\"")), "not in the catalogue"),
        "no board" => (Replays.WithHeader(h => h.Replace("\"scene\":\"Level1VQM\",", "\"scene\":\"Sandbox\",").Replace("\"content\"", "\"x\"")), "has no leaderboard"),
        "malformed" => ("this is not a replay\n", "malformed"),
        "over the cap" => (Replays.Variant(40_000), "longer than the cap"),
        "bad frame" => (Replays.WithLine(3, "{\"n\":3,\"dt\":\"slow\"}"), "malformed"),
        // Played at half speed on frames twice as long: it reaches the flag at the same clock, and still never ranks.
        "assist mode" => (Replays.Slowed, "assist mode"),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Submitting succeeds for each kind; the refusal shows only in the run's status and reason.
    /// Most kinds match a check in ReplayScreen made before any play, while "edited frame" is well
    /// formed and fails only once the game has played it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task Runs_that_prove_no_time_are_rejected_with_their_reason(string kind)
    {
        await using var store = NewStore();
        await using var server = await ServerHost.StartAsync(store);
        var (_, token) = await server.NewPlayerAsync("Ben");
        var (replay, reason) = Refused(kind);

        var run = await server.DecidedAsync(await server.SubmitOkAsync(token, replay));

        Assert.Equal("rejected", run.GetProperty("status").GetString());
        // Compares just a part of the reason, because the full text can carry details such as a
        // line number or a content version.
        Assert.Contains(reason, run.GetProperty("reason").GetString());
        Assert.Empty((await server.BoardAsync("vqm_best_time_1")).GetProperty("entries").EnumerateArray());
    }

    [SkippableFact]
    public async Task A_replay_over_the_size_cap_is_refused_before_it_is_stored()
    {
        await using var store = NewStore();
        await using var server = await ServerHost.StartAsync(store);
        var (_, token) = await server.NewPlayerAsync("Cleo");
        // Pads with well-formed frames, so that size alone is at fault. Each pass adds 56
        // characters, so a text that starts below the cap ends at most 56 past 1,048,576, well
        // within the extra 64 KB the request body limit allows.
        var padding = new StringBuilder(Replays.Solution);
        while (padding.Length <= 1024 * 1024) padding.Append("{\"dt\":0.016666668,\"keys\":1}\n{\"dt\":0.016666668,\"keys\":2}\n");

        var response = await server.SubmitAsync(token, padding.ToString());

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // The wording shows that the application refused the replay, not the web server's own body
        // limit.
        Assert.Contains("over 1024 KB", await response.Content.ReadAsStringAsync());
        // No run is waiting, so the refused replay never reached the workers' queue.
        Assert.Equal(0, await server.Store.WaitingCountAsync(default));
    }

    [SkippableFact]
    public async Task The_same_run_submitted_twice_counts_once_and_nobody_else_can_take_it()
    {
        await using var store = NewStore();
        await using var server = await ServerHost.StartAsync(store);
        var (_, ana) = await server.NewPlayerAsync("Ana");
        var (_, ben) = await server.NewPlayerAsync("Ben");

        // All three submissions carry the same replay, and so the same hash, which the runs table
        // holds only once. Ana's second try gets her first run's id back; Ben's gets a conflict.
        var first = await server.SubmitOkAsync(ana, Replays.Solution);
        var second = await server.SubmitOkAsync(ana, Replays.Solution);
        var stolen = await server.SubmitAsync(ben, Replays.Solution);
        // Waits for the verdict first, so the attempts and the board read below are final.
        await server.DecidedAsync(first);

        Assert.Equal(first, second);
        Assert.Equal(HttpStatusCode.Conflict, stolen.StatusCode);
        // One attempt means that the repeated submission did not cause a second play.
        Assert.Equal(1, (await server.Store.RunAsync(first, default))!.Attempts);
        Assert.Single((await server.BoardAsync("vqm_best_time_1")).GetProperty("entries").EnumerateArray());
    }

    /// <summary>
    /// Uses real processes, so nothing but the database can keep the four workers from taking the
    /// same run.
    /// </summary>
    [SkippableFact]
    public async Task Two_server_processes_on_one_database_verify_each_run_once()
    {
        await using var store = NewStore();
        // Started together, so they also migrate the empty database at the same moment.
        using var first = new ServerProcess(store, workers: 2);
        using var second = new ServerProcess(store, workers: 2);
        using var a = await first.ClientAsync();
        using var b = await second.ClientAsync();
        var runs = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            // Even numbers go to the first server and odd ones to the second. That makes four new
            // players each, below the default limit of five a minute, which each process counts
            // for itself.
            var http = i % 2 == 0 ? a : b;
            // Each run gets a player of its own, because a board keeps one row per player and the
            // last check expects eight.
            var player = await http.PostAsJsonAsync("/v1/players", new { name = "Racer" + i });
            var token = System.Text.Json.JsonDocument.Parse(await player.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            // Each variant is a different replay; a repeated one would be refused as another
            // player's run.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = new StringContent(Replays.Variant(i + 1)) };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
            runs.Add(System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString()!);
        }

        // One deadline for all eight runs together, not 60 seconds for each.
        var until = DateTime.UtcNow.AddSeconds(60);
        foreach (var id in runs)
        {
            string? status;
            // Polls the second server for every run, including those the first took in, so it also
            // shows that results are shared. Past the deadline the loop ends with status still
            // "pending", and the assert below reports it.
            while ((status = System.Text.Json.JsonDocument.Parse(await b.GetStringAsync($"/v1/runs/{id}")).RootElement.GetProperty("status").GetString()) == "pending"
                   && DateTime.UtcNow < until)
                await Task.Delay(50);
            Assert.Equal("verified", status);
        }

        // Only now a host in this process on the same store, to read the claims both processes made.
        await using var reader = await ServerHost.StartAsync(store);
        // A run claimed by both processes would show more than one attempt here.
        foreach (var id in runs) Assert.Equal(1, (await reader.Store.RunAsync(id, default))!.Attempts);
        Assert.Equal(8, (await reader.BoardAsync("vqm_best_time_1")).GetProperty("entries").GetArrayLength());
    }

    [SkippableFact]
    public async Task Tokens_are_stored_only_as_hashes_and_never_logged()
    {
        await using var store = NewStore();
        await using var server = await ServerHost.StartAsync(store);
        var (id, token) = await server.NewPlayerAsync("Dana");
        await server.DecidedAsync(await server.SubmitOkAsync(token, Replays.Solution));

        // A token that is wrong by one character takes the refusal path too, so the log check
        // below also covers what a failed login writes.
        var wrong = await server.SubmitAsync(token + "x", Replays.Variant(1));

        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // Reads the table directly, since the API would not show what is really stored.
        await using var c = await server.Store.Database.OpenAsync();
        await using var cmd = Database.Command(c, null, "SELECT id, name, name_key, token_hash FROM players");
        await using var r = await cmd.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        // All four selected columns are TEXT, so GetString works for each; index 3 is token_hash.
        for (var i = 0; i < r.FieldCount; i++) Assert.DoesNotContain(token, r.GetString(i));
        Assert.Equal(Tokens.Hash(token), r.GetString(3));
        Assert.Equal(id, (await server.Store.PlayerByTokenHashAsync(Tokens.Hash(token), default))!.Id);
        // An empty log would satisfy the next check without proving anything.
        Assert.NotEmpty(server.Log);
        Assert.DoesNotContain(server.Log, line => line.Contains(token));
    }

    [SkippableFact]
    public async Task Names_are_checked_and_unique_and_bad_requests_say_what_is_wrong()
    {
        // The test posts nine names within moments; under the default limit of five, the later
        // ones would get 429 instead of the status under test.
        await using var store = NewStore();
        await using var server = await ServerHost.StartAsync(store, o => o.Limits.PlayersPerAddressPerMinute = 100);
        await server.NewPlayerAsync("Eve Stone");

        // In order: a name taken in another letter case, one too short, one too long at 21
        // letters, a leading space, punctuation, an accented letter, a missing name property and a
        // body that is not JSON.
        foreach (var (body, status) in new (string, HttpStatusCode)[]
        {
            ("{\"name\":\"eve stone\"}", HttpStatusCode.Conflict),
            ("{\"name\":\"Ev\"}", HttpStatusCode.BadRequest),
            ("{\"name\":\"" + new string('a', 21) + "\"}", HttpStatusCode.BadRequest),
            ("{\"name\":\" Eve\"}", HttpStatusCode.BadRequest),
            ("{\"name\":\"Eve'; DROP TABLE players;--\"}", HttpStatusCode.BadRequest),
            ("{\"name\":\"Ève\"}", HttpStatusCode.BadRequest),
            ("{\"nom\":\"Eve\"}", HttpStatusCode.BadRequest),
            ("not json", HttpStatusCode.BadRequest),
        })
        {
            var response = await server.Client.PostAsync("/v1/players", new StringContent(body, Encoding.UTF8, "application/json"));
            // Passes the body as the message, so a failure tells which case broke.
            Assert.True(status == response.StatusCode, $"{body}: {(int)response.StatusCode}");
            Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync());
        }
        // An unknown board or run is a 404, while a top of 0 or 101 is a bad request on a board
        // that exists.
        foreach (var (query, status) in new[] { ("boards/vqm_best_time_99", HttpStatusCode.NotFound), ("boards/vqm_best_time_1?top=0", HttpStatusCode.BadRequest),
                     ("boards/vqm_best_time_1?top=101", HttpStatusCode.BadRequest), ("runs/nope", HttpStatusCode.NotFound) })
            Assert.True(status == (await server.Client.GetAsync("/v1/" + query)).StatusCode, query);
    }

    [SkippableFact]
    public async Task Rate_limits_turn_away_a_flood_of_players_and_of_runs()
    {
        await using var store = NewStore();
        // Limits of two keep the flood short: the third call of each kind must be refused.
        await using var server = await ServerHost.StartAsync(store, o =>
        {
            o.Limits.PlayersPerAddressPerMinute = 2;
            o.Limits.RunsPerPlayerPerMinute = 2;
        });
        var (_, token) = await server.NewPlayerAsync("Finn");
        await server.NewPlayerAsync("Gus");
        // Finn and Gus used up the address's two new players, so Hal is turned away though his
        // name is free.
        var third = await server.Client.PostAsJsonAsync("/v1/players", new { name = "Hal" });
        await server.SubmitOkAsync(token, Replays.Variant(1));
        await server.SubmitOkAsync(token, Replays.Variant(2));
        // A new variant under the same token: only the player's limit can refuse it, not the check
        // for repeated replays.
        var flood = await server.SubmitAsync(token, Replays.Variant(3));

        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, flood.StatusCode);
        // The header is set by the limiter's OnRejected handler, so this also checks that the
        // handler ran.
        Assert.True(flood.Headers.RetryAfter != null);
    }

    [SkippableFact]
    public async Task A_failure_inside_answers_500_without_a_stack_trace()
    {
        await using var store = NewStore();
        await using var server = await ServerHost.StartAsync(store);
        // Dropping the table after the migration makes the board query fail inside the server, an
        // error that no endpoint check foresees.
        await using (var c = await server.Store.Database.OpenAsync())
        await using (var drop = Database.Command(c, null, "DROP TABLE best"))
            await drop.ExecuteNonQueryAsync();

        var response = await server.Client.GetAsync("/v1/boards/vqm_best_time_1");
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // Comparing the whole body shows that no detail of the error reaches the client.
        Assert.Equal("{\"error\":\"internal error\"}", body);
        // The database's error names the missing table, so finding "best" shows that the detail
        // did reach the log.
        Assert.Contains(server.Log, line => line.Contains("best"));
    }
}

/// <summary>
/// The test runner finds the inherited tests here; the abstract base is not run by itself.
/// </summary>
public sealed class SqliteLeaderboardServerTests : LeaderboardServerTests
{
    protected override StoreFixture NewStore() => new SqliteStore();
}

public sealed class PostgresLeaderboardServerTests : LeaderboardServerTests
{
    protected override StoreFixture NewStore()
    {
        // Skip.If throws, so without a server no PostgresStore is created and the test is reported
        // as skipped, with the reason.
        Skip.If(PostgresStore.Server == null, PostgresStore.SkipReason);
        return new PostgresStore();
    }
}
