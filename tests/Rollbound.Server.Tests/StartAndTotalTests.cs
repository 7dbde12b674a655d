/*
 * Checks two separate things: how the server's command line treats addresses and bad options, and
 * how the leaderboard store adds up its total board. The start tests go from CommandLine.Parse
 * into ServerApp.Build, which must throw StartRefused for plain HTTP on a public address unless
 * --insecure-http is given. The total test migrates a SQLite database, then takes each score
 * through submit, claim and finish before it reads the board back.
 */
using Rollbound.Server.Data;

namespace Rollbound.Server.Tests;

public sealed class StartTests
{
    /// <summary>
    /// The expected value is the offending entry from the semicolon-separated list, or null when
    /// there is none. Wildcard hosts and ordinary host names count as beyond loopback; https passes
    /// on a wildcard host too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", null)]
    [InlineData("http://localhost:5080;https://0.0.0.0:443", null)]
    [InlineData("http://[::1]:5080", null)]
    [InlineData("http://0.0.0.0:5080", "http://0.0.0.0:5080")]
    [InlineData("http://*:80", "http://*:80")]
    [InlineData("http://+:80", "http://+:80")]
    [InlineData("http://[::]:5080", "http://[::]:5080")]
    [InlineData("http://127.0.0.1:1;http://203.0.113.7:80", "http://203.0.113.7:80")]
    [InlineData("http://leaderboards.example:80", "http://leaderboards.example:80")]
    public void Plain_http_beyond_loopback_is_found(string urls, string? expected) =>
        Assert.Equal(expected, CommandLine.PlainHttpBeyondLoopback(urls));

    [Fact]
    public async Task The_server_refuses_a_public_address_without_tls_unless_told_insecure_http()
    {
        var refused = Assert.Throws<StartRefused>(() => ServerApp.Build(CommandLine.Parse(["--urls", "http://0.0.0.0:5080"]), null));
        Assert.Contains("--insecure-http", refused.Message);

        var dir = Directory.CreateTempSubdirectory("rollbound-server-").FullName;
        // The app is built but not started, and the temporary data folder is its own.
        await using var app = ServerApp.Build(CommandLine.Parse(["--urls", "http://0.0.0.0:5080", "--insecure-http", "--data-dir", dir]), null);
        Assert.NotNull(app);
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("--workers", "0")]
    [InlineData("--workers", "many")]
    [InlineData("--data-dir", null)]
    public void A_bad_option_is_a_one_line_problem(string option, string? value)
    {
        // A null value means the option comes last with nothing after it.
        var line = CommandLine.Parse(value == null ? [option] : [option, value]);
        Assert.NotNull(line.Problem);
        Assert.Contains(option, line.Problem);
    }
}

/// <summary>The total board as the game adds it up, from the bests the store keeps.</summary>
public sealed class TotalBoardTests
{
    [Fact]
    public async Task The_total_appears_once_all_sixteen_levels_have_a_best_and_level_16_counts_its_shortcut_too()
    {
        await using var fixture = new SqliteStore();
        var options = new ServerOptions();
        fixture.Apply(options);
        await using var db = Database.ForSqlite(options.DataDir);
        await Schema.MigrateAsync(db);
        await Schema.MigrateAsync(db); // a second start finds the schema current
        var store = new LeaderboardStore(db, TimeProvider.System);
        var player = (await store.CreatePlayerAsync("Ivy", "hash", default))!;
        // Gives each submitted run its own name, as the counter goes up with every call of
        // Verified.
        var n = 0;

        async Task Verified(string board, long score)
        {
            await store.SubmitAsync(player.Id, "run" + n++, "replay", "Level1VQM", null, null, default);
            // Each run is finished before the next is submitted, so the claim can only return the
            // run just added.
            var run = (await store.ClaimAsync("w", TimeSpan.FromMinutes(1), default))!;
            Assert.True(await store.FinishAsync(run, "w", board, score, null, default));
        }
        // Null means the board has no row at all, which keeps "no total yet" apart from a total of
        // zero.
        async Task<long?> Total() => (await store.TopAsync(LeaderboardStore.TotalBoard, 1, default)).SingleOrDefault()?.Score;

        // The fifteen bests add up to 1000 * (1 + 2 + ... + 15) = 120,000.
        for (var level = 1; level <= 15; level++) await Verified($"vqm_best_time_{level}", level * 1000);
        Assert.Null(await Total());
        // The game keeps one best time per level, and a finish by the shortcut is a finish of level 16.
        await Verified(LeaderboardStore.ShortcutBoard, 30_000);
        Assert.Equal(120_000 + 30_000, await Total());
        // Slower than the shortcut's 30,000, so level 16 still counts 30,000 and the total stays
        // put.
        await Verified("vqm_best_time_16", 50_000);
        Assert.Equal(150_000, await Total());
        // Now the ordinary finish beats the shortcut, so 20,000 replaces 30,000 in the sum.
        await Verified("vqm_best_time_16", 20_000);
        Assert.Equal(120_000 + 20_000, await Total());
        await Verified("vqm_best_time_3", 9_000); // slower than the best: nothing changes
        Assert.Equal(140_000, await Total());
    }
}
