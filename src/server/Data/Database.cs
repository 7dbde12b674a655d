using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rollbound.Server.Data;

/// <summary>
/// Where the server keeps everything: one SQLite file by default, or a PostgreSQL database shared
/// by any number of server processes. Both take the same SQL; the few words that differ live here.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string SqliteFileName = "leaderboards.db";

    private readonly NpgsqlDataSource? postgres;
    private readonly string? sqlite;

    private Database(NpgsqlDataSource? postgres, string? sqlite)
    {
        this.postgres = postgres;
        this.sqlite = sqlite;
    }

    public bool IsPostgres => postgres != null;

    /// <summary>What the log may say about where the data is: the file, or the PostgreSQL host and database, never a password.</summary>
    public string Description { get; private init; } = "";

    public static Database ForSqlite(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, SqliteFileName);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 30, Pooling = true }.ToString();
        return new Database(null, cs) { Description = "SQLite " + path };
    }

    public static Database ForPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return new Database(NpgsqlDataSource.Create(builder.ConnectionString), null)
        {
            Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}",
        };
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(sqlite);
        await c.OpenAsync(ct);
        // Many requests and workers write at once: readers never wait on the writer in WAL, and a
        // writer waits its turn instead of failing.
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON;";
        await pragma.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>
    /// A transaction that holds the write lock from its start. SQLite lets one writer in at a time
    /// anyway; taking the lock up front stops two read-then-write transactions from deadlocking.
    /// </summary>
    public async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct = default) =>
        c is SqliteConnection s ? s.BeginTransaction(deferred: false) : await c.BeginTransactionAsync(ct);

    /// <summary>Appended to the select that picks a run to claim, so concurrent claimers on PostgreSQL pass over each other's rows.</summary>
    public string SkipLocked => IsPostgres ? " FOR UPDATE SKIP LOCKED" : "";

    /// <summary>Serialises migrations of concurrent processes on PostgreSQL (SQLite's write lock already does).</summary>
    public string MigrationLock => IsPostgres ? "SELECT pg_advisory_xact_lock(7301917)" : "";

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync();
        if (sqlite != null) SqliteConnection.ClearAllPools();
    }
}
