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
    private const int NotADatabase = 26, Corrupt = 11, SqlError = 1;

    // The open gives up quickly: scores are a convenience, and start-up must not wait on another
    // process's lock. Writes, off the main thread, wait longer.
    private const int OpenTimeoutMs = 1000;
    private const int WriteTimeoutMs = 10000;

    private readonly SqliteConnection connection;

    /// <summary>
    /// Opens (or creates) the file and checks it. A damaged file (not a database, failing the
    /// quick integrity check, or a database of another shape) is moved aside and a fresh one
    /// started; a file that cannot be opened at all (a folder in its place, no write access,
    /// held by another process) throws <see cref="ScoresUnavailableException"/>, and the caller
    /// goes on without scores.
    /// </summary>
    public ScoreDatabase(string path, GameLog? log = null)
    {
        Path = path;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            try
            {
                connection = OpenAndPrepare(path);
            }
            catch (Exception e) when (IsDamage(e))
            {
                // Kept for a look, not deleted: the scores are a convenience, but they are still someone's.
                var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                    if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
                log?.Info($"The score database {path} could not be read ({e.Message}); it was moved to {aside} and a new one started");
                connection = OpenAndPrepare(path);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedScoresException)
        {
            throw new ScoresUnavailableException(path, e);
        }
    }

    public string Path { get; }

    private static bool IsDamage(Exception e) => e is DamagedScoresException
        || (e is SqliteException s && (s.SqliteErrorCode is NotADatabase or Corrupt
            // A database of another program: its tables lack our columns.
            || (s.SqliteErrorCode == SqlError && s.Message.Contains("no such column", StringComparison.Ordinal))));

    /// <summary>True for the failures a later report can recover from by setting the file aside.</summary>
    public static bool IsDamageError(Exception e) => IsDamage(e);

    private static SqliteConnection OpenAndPrepare(string path)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, and a reopen must really reopen it.
            Pooling = false,
            DefaultTimeout = OpenTimeoutMs / 1000,
        }.ToString();
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            Execute(c, $"PRAGMA busy_timeout={OpenTimeoutMs};");
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=FULL;");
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
            // A file of the right name from elsewhere, or one whose pages were damaged, shows here
            // rather than at the first report.
            Execute(c, "SELECT id, player, board, score, reported_at FROM reports LIMIT 0;");
            Execute(c, "SELECT board, player, score, reported_at FROM best LIMIT 0;");
            Execute(c, "SELECT id, server, board, claimed, replay, queued_at, attempts, next_try FROM outbox LIMIT 0;");
            var check = QuickCheck(c);
            if (check != "ok") throw new DamagedScoresException($"integrity check: {check}");
            Execute(c, $"PRAGMA busy_timeout={WriteTimeoutMs};");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static string QuickCheck(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check;";
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read() && lines.Count < 3) lines.Add(r.IsDBNull(0) ? "" : r.GetString(0));
        return string.Join("; ", lines);
    }

    /// <summary>How long a read on the main thread may wait for a writer.</summary>
    public void PreferShortWaits() => Execute(connection, $"PRAGMA busy_timeout={OpenTimeoutMs};");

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
        while (r.Read())
            if (TryRow(r, 1, 0, 2, 3, out var report)) result[report.LeaderboardId] = report;
        return result;
    }

    /// <summary>Every report in the order it was stored.</summary>
    public List<ScoreReport> Reports()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT player, board, score, reported_at FROM reports ORDER BY id;";
        var result = new List<ScoreReport>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (TryRow(r, 0, 1, 2, 3, out var report)) result.Add(report);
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

    // A row edited by hand (a NULL, a score stored as text, a date that is not one) is skipped, not fatal.
    private static bool TryRow(SqliteDataReader r, int player, int board, int score, int at, out ScoreReport report)
    {
        report = default;
        if (r.IsDBNull(player) || r.IsDBNull(board) || r.IsDBNull(score) || r.IsDBNull(at)) return false;
        if (r.GetFieldType(player) != typeof(string) || r.GetFieldType(board) != typeof(string)
            || r.GetFieldType(score) != typeof(long) || r.GetFieldType(at) != typeof(string)) return false;
        if (!DateTimeOffset.TryParse(r.GetString(at), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when)) return false;
        report = new ScoreReport(r.GetString(player), r.GetString(board), r.GetInt64(score), when);
        return true;
    }

    public void Dispose() => connection.Dispose();
}

/// <summary>The score file cannot be used this session; the message says why and where.</summary>
public sealed class ScoresUnavailableException(string path, Exception inner)
    : IOException($"the score database {path} cannot be used ({inner.Message})", inner);

/// <summary>The file opened but failed its check.</summary>
internal sealed class DamagedScoresException(string message) : Exception(message);
