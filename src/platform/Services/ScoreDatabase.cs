using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Rollbound.Platform;

/// <summary>A finished run waiting to be sent to the leaderboard server.</summary>
/// <param name="Replay">The run as a replay file's text.</param>
/// <param name="Claimed">The score the game saw, in milliseconds; the server ranks its own.</param>
public sealed record OutboxItem(long Id, string Server, string Board, long Claimed, string Replay, int Attempts);

/// <summary>One stored score report.</summary>
public readonly record struct ScoreReport(string Player, string LeaderboardId, long Score, DateTimeOffset ReportedAt);

/// <summary>
/// The local leaderboards in one SQLite file: every report with its time, and the best (smallest) score
/// of each board, both written in one transaction so they never disagree. WAL with full sync: a report
/// whose commit returned survives the process being killed the next instant.
/// One instance per thread; SQLite itself serialises the writers.
/// </summary>
public sealed class ScoreDatabase : IDisposable
{
    private const int NotADatabase = 26, Corrupt = 11;
    private readonly SqliteConnection connection;

    public ScoreDatabase(string path, GameLog? log = null)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            connection = OpenAndPrepare(path);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is NotADatabase or Corrupt)
        {
            // The scores are a convenience, not the player's progress: keep the broken file for a look, start afresh.
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            log?.Info($"The score database {path} could not be read ({e.Message}); it was moved to {aside} and a new one started");
            connection = OpenAndPrepare(path);
        }
    }

    public string Path { get; }

    private static SqliteConnection OpenAndPrepare(string path)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, and a reopen must really reopen it.
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=FULL;");
            Execute(c, "PRAGMA busy_timeout=10000;");
            Execute(c, """
                CREATE TABLE IF NOT EXISTS reports(
                    id INTEGER PRIMARY KEY,
                    player TEXT NOT NULL,
                    board TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    reported_at TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS reports_board ON reports(board, score);
                CREATE TABLE IF NOT EXISTS best(
                    board TEXT PRIMARY KEY,
                    player TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    reported_at TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS outbox(
                    id INTEGER PRIMARY KEY,
                    server TEXT NOT NULL,
                    board TEXT NOT NULL,
                    claimed INTEGER NOT NULL,
                    replay TEXT NOT NULL,
                    queued_at TEXT NOT NULL,
                    attempts INTEGER NOT NULL DEFAULT 0,
                    next_try INTEGER NOT NULL DEFAULT 0);
                """);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stores a report and, when it is smaller than the board's best (or the first), makes it the best. Returns once committed.</summary>
    public void Record(ScoreReport report)
    {
        var when = report.ReportedAt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
        using var tx = connection.BeginTransaction();
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO reports(player, board, score, reported_at) VALUES($player, $board, $score, $at);";
            Bind(insert, report, when);
            insert.ExecuteNonQuery();
        }
        using (var best = connection.CreateCommand())
        {
            best.Transaction = tx;
            // An equal score keeps the earlier holder: the first to reach a time owns it.
            best.CommandText = """
                INSERT INTO best(board, player, score, reported_at) VALUES($board, $player, $score, $at)
                ON CONFLICT(board) DO UPDATE SET player = excluded.player, score = excluded.score, reported_at = excluded.reported_at
                WHERE excluded.score < best.score;
                """;
            Bind(best, report, when);
            best.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static void Bind(SqliteCommand cmd, ScoreReport r, string when)
    {
        cmd.Parameters.AddWithValue("$player", r.Player);
        cmd.Parameters.AddWithValue("$board", r.LeaderboardId);
        cmd.Parameters.AddWithValue("$score", r.Score);
        cmd.Parameters.AddWithValue("$at", when);
    }

    /// <summary>The best report of each board that has one, keyed by leaderboard identifier.</summary>
    public Dictionary<string, ScoreReport> Best()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT board, player, score, reported_at FROM best;";
        var result = new Dictionary<string, ScoreReport>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = new ScoreReport(r.GetString(1), r.GetString(0), r.GetInt64(2), Parse(r.GetString(3)));
        return result;
    }

    /// <summary>Every report in the order it was stored.</summary>
    public List<ScoreReport> Reports()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT player, board, score, reported_at FROM reports ORDER BY id;";
        var result = new List<ScoreReport>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) result.Add(new ScoreReport(r.GetString(0), r.GetString(1), r.GetInt64(2), Parse(r.GetString(3))));
        return result;
    }

    public long ReportCount()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM reports;";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>Keeps a run for the leaderboard server until it has been delivered; returns once committed.</summary>
    public long Enqueue(string server, string board, long claimed, string replay)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT INTO outbox(server, board, claimed, replay, queued_at) VALUES($server, $board, $claimed, $replay, $at) RETURNING id;";
        cmd.Parameters.AddWithValue("$server", server);
        cmd.Parameters.AddWithValue("$board", board);
        cmd.Parameters.AddWithValue("$claimed", claimed);
        cmd.Parameters.AddWithValue("$replay", replay);
        cmd.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>Runs for <paramref name="server"/> whose next try is due at <paramref name="nowMs"/> (Unix milliseconds), oldest first.</summary>
    public List<OutboxItem> DueOutbox(string server, long nowMs, int max)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, server, board, claimed, replay, attempts FROM outbox WHERE server = $server AND next_try <= $now ORDER BY id LIMIT $max;";
        cmd.Parameters.AddWithValue("$server", server);
        cmd.Parameters.AddWithValue("$now", nowMs);
        cmd.Parameters.AddWithValue("$max", max);
        var result = new List<OutboxItem>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) result.Add(new OutboxItem(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt32(5)));
        return result;
    }

    /// <summary>Unix milliseconds of the earliest next try for <paramref name="server"/>, or null when nothing waits.</summary>
    public long? NextOutboxTry(string server)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT MIN(next_try) FROM outbox WHERE server = $server;";
        cmd.Parameters.AddWithValue("$server", server);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    public void RemoveFromOutbox(long id)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM outbox WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.ExecuteNonQuery();
    }

    public void PostponeOutbox(long id, long nextTryMs)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "UPDATE outbox SET attempts = attempts + 1, next_try = $next WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$next", nextTryMs);
        cmd.ExecuteNonQuery();
    }

    public long OutboxCount()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM outbox;";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>SQLite's own consistency check: "ok" for a sound file.</summary>
    public string IntegrityCheck()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        return (string)cmd.ExecuteScalar()!;
    }

    private static DateTimeOffset Parse(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    public void Dispose() => connection.Dispose();
}
