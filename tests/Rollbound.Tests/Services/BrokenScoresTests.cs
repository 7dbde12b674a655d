/*
 * Puts the local score store in front of files it cannot use as they are and checks both the
 * player's callback and the log. Each test makes its bad file in a folder of its own, then runs
 * LocalGameServices on it: sign in, wait for the callback, then report a time or open the
 * leaderboard. Files are prepared over raw SQLite connections, and connections must be closed
 * before another step touches the same file, which is why pools are cleared between steps.
 * Afterwards some tests reopen the file with ScoreDatabase to see what is really stored.
 */
using Microsoft.Data.Sqlite;
using Rollbound.Platform;
using static Rollbound.Tests.Services.ServiceFixture;

namespace Rollbound.Tests.Services;

/// <summary>
/// Score files that are not what they should be, met at start-up and on the leaderboard screen:
/// each either gets set aside for a fresh file or leaves the session without scores, and says so.
/// </summary>
public sealed class BrokenScoresTests : IDisposable
{
    /// <summary>
    /// The short sign-in delay keeps the waiting brief. Board takes its ids from the same settings,
    /// so reports and prepared rows name boards the services know.
    /// </summary>
    private static readonly GameServicesSettings Fast = new() { SignInDelaySeconds = 0.05f, ProfileName = "Tester" };
    private readonly string dir = TempDir();
    private string DbPath => Path.Combine(dir, "scores.db");
    private static string Board(int level) => Fast.Leaderboards[$"vqm_best_time_{level}"];

    public void Dispose()
    {
        // Pooled connections keep their file open after they are disposed, which can make the
        // delete fail. A folder that still cannot be removed is left behind and does not fail the
        // test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file and gives up its locks,
    /// which the prepared files depend on.
    /// </summary>
    private static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Signs in, reports one time, and returns what the callback said.</summary>
    private static string ReportOnce(string dbPath, out Engine engine)
    {
        var (e, listener) = EngineWithListener();
        engine = e;
        // Disposed on return, so the caller can open the same file afterwards. The engine is
        // handed out because its log is still to be read.
        using var services = new LocalGameServices(e, Fast, dbPath);
        services.SignIn(listener.Done);
        // Sign-in has to succeed even where the score file is unusable, since only the report may
        // fail. What was heard is then cleared, so the first entry left is the answer to the
        // report.
        PlayUntil(e, () => listener.Heard.Contains("done: true"), "sign-in");
        listener.Heard.Clear();
        services.ReportScore(42000, Board(3), listener.Done);
        PlayUntil(e, () => listener.Heard.Count > 0, "the report");
        return listener.Heard[0];
    }

    /// <summary>
    /// The last value is text that the log line about the file has to contain. The first row's
    /// tables share the names reports and best with the real ones, so the mismatch shows only when
    /// a column is asked for.
    /// </summary>
    public static TheoryData<string, string, string> SetAside => new()
    {
        { "a database of another program", "CREATE TABLE reports(id INTEGER PRIMARY KEY, name TEXT); CREATE TABLE best(x TEXT);", "no such column" },
        { "garbage in its pages", "", "could not be read" },
    };

    [Theory]
    [MemberData(nameof(SetAside))]
    public void A_damaged_file_is_set_aside_and_the_next_report_lands_in_a_fresh_one(string damage, string schema, string said)
    {
        if (schema.Length > 0)
            using (var c = Raw(DbPath)) Exec(c, schema);
        else
        {
            // A sound file with many reports, then noise over its middle pages.
            using (var db = new ScoreDatabase(DbPath))
                for (var i = 0; i < 2000; i++) db.Record(new ScoreReport("P", Board(1 + i % 16), 1000 + i, DateTimeOffset.UnixEpoch));
            // The database's pooled connections have to let go of the file before it is written to
            // directly.
            SqliteConnection.ClearAllPools();
            using var fs = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
            var noise = new byte[8192];
            // A fixed seed makes the same noise on every run. Writing from the middle leaves the
            // header at the start whole, so the file still passes for a database until its damaged
            // pages are read.
            new Random(5).NextBytes(noise);
            fs.Position = fs.Length / 2;
            fs.Write(noise);
        }

        // The player's report succeeds although the file was bad, so setting it aside and starting
        // anew happen within this one session.
        Assert.Equal("done: true", ReportOnce(DbPath, out var engine));
        Assert.Single(Directory.GetFiles(dir, "scores.db.broken-*"));
        Assert.Contains(engine.Log.Recent, l => l.Contains(said, StringComparison.Ordinal) && l.Contains("moved to", StringComparison.Ordinal));
        using var fresh = new ScoreDatabase(DbPath);
        // Only the new time is in the file: nothing is carried over from the damaged one.
        Assert.Equal([42000L], fresh.Reports().Select(r => r.Score));
        // The label is there to tell the rows apart in the test's name. The discard gives the
        // parameter a use.
        _ = damage;
    }

    [Fact]
    public void A_file_that_cannot_be_opened_leaves_the_session_without_scores_and_says_so()
    {
        // Three ways for opening to fail: the path is a directory, it lies where Linux lets nobody
        // create a file, or another connection has it locked.
        var cases = new Dictionary<string, string>
        {
            ["a folder where the file should be"] = PrepareFolder(),
            ["a data folder the system owns"] = "/proc/1/scores.db",
            ["a file held by another process"] = PrepareLocked(out var holder),
        };
        // The lock lasts as long as its connection, so the holder is disposed only after the loop,
        // and before the test's folder is deleted.
        using (holder)
            foreach (var (what, path) in cases)
            {
                Assert.True("done: false" == ReportOnce(path, out var engine), what);
                Assert.True(engine.Log.Recent.Any(l => l.StartsWith("Scores are off for this session", StringComparison.Ordinal)), what);
            }
        // Unlike a damaged file, a directory in the way is not moved aside.
        Assert.True(Directory.Exists(Path.Combine(dir, "folder", "scores.db")), "the folder is left alone");
    }

    private string PrepareFolder()
    {
        var path = Path.Combine(dir, "folder", "scores.db");
        Directory.CreateDirectory(path);
        return path;
    }

    private string PrepareLocked(out SqliteConnection holder)
    {
        var path = Path.Combine(dir, "locked.db");
        holder = Raw(path);
        // The transaction is left open on purpose, so the lock stays until the connection closes.
        // The rollback journal matters too: in WAL mode others could still read during an
        // exclusive transaction.
        Exec(holder, "PRAGMA journal_mode=DELETE; PRAGMA locking_mode=EXCLUSIVE; CREATE TABLE t(x); BEGIN EXCLUSIVE; INSERT INTO t VALUES(1);");
        return path;
    }

    /// <summary>
    /// SQLite keeps 'fast' as text even in an INTEGER column, so wrong types can really occur.
    /// Board 1 is sound, board 2 lacks a player, board 3 has a date that does not parse and board 4
    /// a score that is no number.
    /// </summary>
    [Fact]
    public void Rows_edited_by_hand_are_skipped_and_the_rest_still_show()
    {
        // Tables of the right columns but without their constraints, as a hand edit can leave them.
        using (var c = Raw(DbPath))
            Exec(c, $"""
                CREATE TABLE reports(id INTEGER PRIMARY KEY, player TEXT, board TEXT, score INTEGER, reported_at TEXT);
                CREATE TABLE best(board TEXT PRIMARY KEY, player TEXT, score INTEGER, reported_at TEXT);
                INSERT INTO best VALUES('{Board(1)}', 'Ana', 61000, '2024-01-01T00:00:00.0000000+00:00');
                INSERT INTO best VALUES('{Board(2)}', NULL, 62000, '2024-01-01T00:00:00.0000000+00:00');
                INSERT INTO best VALUES('{Board(3)}', 'Bo', 63000, 'last tuesday');
                INSERT INTO best VALUES('{Board(4)}', 'Cy', 'fast', '2024-01-01T00:00:00.0000000+00:00');
                INSERT INTO reports VALUES(1, 'Ana', '{Board(1)}', 61000, '2024-01-01T00:00:00.0000000+00:00');
                INSERT INTO reports VALUES(2, NULL, '{Board(2)}', 62000, 'nope');
                """);
        SqliteConnection.ClearAllPools();

        var (engine, listener) = EngineWithListener();
        using var services = new LocalGameServices(engine, Fast, DbPath);
        services.SignIn(listener.Done);
        PlayUntil(engine, () => listener.Heard.Contains("done: true"), "sign-in");
        services.ShowLeaderboardUI();

        Assert.True(services.Leaderboard.Visible);
        // Rows without a best score are filtered out first, so a skipped entry looks like a level
        // never played. Only board 1 is left, with 61000.
        var shown = services.Leaderboard.Rows.Where(r => r.BestScore != null).Select(r => (r.Key, r.BestScore)).ToList();
        Assert.Equal([("vqm_best_time_1", (long?)61000)], shown);
        // Reading the same path again shows that the file was kept, not set aside, and that the
        // list of reports skips its bad row as well.
        using var db = new ScoreDatabase(DbPath);
        Assert.Equal(["Ana"], db.Reports().Select(r => r.Player));
    }
}
