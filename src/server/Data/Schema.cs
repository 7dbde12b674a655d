/*
 * Brings the leaderboard database up to date in one write transaction. MigrateAsync takes the
 * database's lock if it has one, reads the highest version recorded, then runs each later step and
 * records its number beside it. The server's SchemaMigrator calls it at start, ahead of the worker
 * pool, so the workers find their tables in place.
 */
namespace Rollbound.Server.Data;

/// <summary>
/// The tables, as numbered steps applied in order and recorded in schema_version; the same SQL on
/// SQLite and PostgreSQL. A new step goes at the end; a step once shipped never changes.
/// </summary>
public static class Schema
{
    /// <summary>
    /// The step at index v - 1 is version v. In runs, replay_hash is unique across all players, so
    /// a replay can be stored only once; best holds one row per board and player.
    /// </summary>
    private static readonly string[] steps =
    [
        """
        CREATE TABLE players(
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            token_hash TEXT NOT NULL UNIQUE,
            created_at BIGINT NOT NULL);
        CREATE TABLE runs(
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            replay_hash TEXT NOT NULL UNIQUE,
            replay TEXT NULL,
            scene TEXT NOT NULL,
            claimed_ms BIGINT NULL,
            status TEXT NOT NULL,
            reason TEXT NULL,
            board TEXT NULL,
            score BIGINT NULL,
            submitted_at BIGINT NOT NULL,
            worker TEXT NULL,
            lease_until BIGINT NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            verified_at BIGINT NULL);
        CREATE INDEX runs_waiting ON runs(status, submitted_at);
        CREATE TABLE best(
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id),
            score BIGINT NOT NULL,
            run_id TEXT NULL,
            achieved_at BIGINT NOT NULL,
            PRIMARY KEY(board, player_id));
        CREATE INDEX best_rank ON best(board, score, achieved_at);
        """,
    ];

    public static int Latest => steps.Length;

    /// <summary>Brings the database to the latest step; safe to run from several processes at once.</summary>
    public static async Task MigrateAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        // Locks before the version is read: two servers starting together could otherwise both
        // read 0 and both create the tables.
        if (db.MigrationLock.Length > 0)
            await using (var lockCmd = Database.Command(c, tx, db.MigrationLock)) await lockCmd.ExecuteNonQueryAsync(ct);
        await using (var create = Database.Command(c, tx, "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)"))
            await create.ExecuteNonQueryAsync(ct);
        long current;
        // MAX over an empty table is NULL, turned into 0 here; Convert accepts whichever integer
        // type the database's driver returns.
        await using (var read = Database.Command(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
            current = Convert.ToInt64(await read.ExecuteScalarAsync(ct));
        if (current > steps.Length)
            throw new InvalidOperationException($"The database is at schema version {current}, newer than this server knows ({steps.Length}); run a newer server.");
        // With 0 recorded and one step, v = 1 runs steps[0]; with 1 recorded the loop does
        // nothing.
        for (var v = (int)current + 1; v <= steps.Length; v++)
        {
            await using (var step = Database.Command(c, tx, steps[v - 1])) await step.ExecuteNonQueryAsync(ct);
            await using var mark = Database.Command(c, tx, "INSERT INTO schema_version(version) VALUES(@v)", ("@v", v));
            await mark.ExecuteNonQueryAsync(ct);
        }
        // One commit covers the steps and their marks, so a failure on the way leaves the old
        // version in place.
        await tx.CommitAsync(ct);
    }
}
