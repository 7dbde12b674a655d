using System.Data.Common;
using Rollbound.Platform;

namespace Rollbound.Server.Data;

public sealed record PlayerRecord(string Id, string Name);

public sealed record RunRecord(string Id, string PlayerId, string Status, string? Reason, string? Board, long? Score, long? ClaimedMs, int Attempts);

/// <summary>A run a worker has taken: it plays it and hands the result back with <see cref="LeaderboardStore.FinishAsync"/>.</summary>
public sealed record ClaimedRun(string Id, string PlayerId, string Scene, string Replay);

public sealed record BoardEntry(int Rank, string PlayerId, string Player, long Score);

/// <summary>Outcome of handing in a run: a new one, the same player's earlier copy of it, or another player's.</summary>
public enum SubmitOutcome { Accepted, AlreadySubmitted, SubmittedByAnother }

public static class RunStatus
{
    public const string Pending = "pending";
    public const string Verifying = "verifying";
    public const string Verified = "verified";
    public const string Rejected = "rejected";
}

/// <summary>
/// Players, runs and the boards, over <see cref="Database"/>. Every value goes in as a parameter.
/// A board keeps each player's best verified score; the total board is worked out from a player's
/// level bests the way the game adds them up.
/// </summary>
public sealed class LeaderboardStore(Database db, TimeProvider clock)
{
    private static readonly IReadOnlyList<string> levelBoards = GameServicesSettings.LeaderboardKeys.Take(16).ToArray();
    public const string TotalBoard = "vqm_best_total_time";
    public const string ShortcutBoard = "vqm_last_level_shortcut_time";

    public Database Database => db;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Null when the name (compared without case) is taken.</summary>
    public async Task<PlayerRecord?> CreatePlayerAsync(string name, string tokenHash, CancellationToken ct)
    {
        var id = Guid.NewGuid().ToString("N");
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Database.Command(c, null,
            "INSERT INTO players(id, name, name_key, token_hash, created_at) VALUES(@id, @name, @key, @hash, @at) ON CONFLICT DO NOTHING",
            ("@id", id), ("@name", name), ("@key", name.ToLowerInvariant()), ("@hash", tokenHash), ("@at", Now));
        return await cmd.ExecuteNonQueryAsync(ct) == 1 ? new PlayerRecord(id, name) : null;
    }

    public async Task<PlayerRecord?> PlayerByTokenHashAsync(string tokenHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Database.Command(c, null, "SELECT id, name FROM players WHERE token_hash = @hash", ("@hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new PlayerRecord(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// Stores a run under its replay's hash, so the same run counts once. A run that failed the
    /// first checks is stored already rejected, without its replay.
    /// </summary>
    public async Task<(SubmitOutcome Outcome, string Id)> SubmitAsync(string playerId, string replayHash, string? replay, string scene,
        long? claimedMs, string? rejectedReason, CancellationToken ct)
    {
        var id = Guid.NewGuid().ToString("N");
        await using var c = await db.OpenAsync(ct);
        await using (var insert = Database.Command(c, null, """
            INSERT INTO runs(id, player_id, replay_hash, replay, scene, claimed_ms, status, reason, submitted_at)
            VALUES(@id, @player, @hash, @replay, @scene, @claimed, @status, @reason, @at)
            ON CONFLICT(replay_hash) DO NOTHING
            """,
            ("@id", id), ("@player", playerId), ("@hash", replayHash), ("@replay", rejectedReason == null ? replay : null), ("@scene", scene),
            ("@claimed", claimedMs), ("@status", rejectedReason == null ? RunStatus.Pending : RunStatus.Rejected), ("@reason", rejectedReason), ("@at", Now)))
        {
            if (await insert.ExecuteNonQueryAsync(ct) == 1) return (SubmitOutcome.Accepted, id);
        }
        await using var find = Database.Command(c, null, "SELECT id, player_id FROM runs WHERE replay_hash = @hash", ("@hash", replayHash));
        await using var r = await find.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) throw new InvalidOperationException("a run vanished between its insert and its lookup");
        return (r.GetString(1) == playerId ? SubmitOutcome.AlreadySubmitted : SubmitOutcome.SubmittedByAnother, r.GetString(0));
    }

    public async Task<long> WaitingCountAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Database.Command(c, null, "SELECT COUNT(*) FROM runs WHERE status IN ('pending', 'verifying')");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    public async Task<RunRecord?> RunAsync(string id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Database.Command(c, null,
            "SELECT id, player_id, status, reason, board, score, claimed_ms, attempts FROM runs WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new RunRecord(r.GetString(0), r.GetString(1), r.GetString(2), NullableString(r, 3), NullableString(r, 4),
            r.IsDBNull(5) ? null : r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6), Convert.ToInt32(r.GetValue(7)));
    }

    /// <summary>
    /// Takes the oldest waiting run for <paramref name="worker"/>, or one whose claim has lapsed (its
    /// worker died). One statement, so two claimers, in this process or another, never take the same run.
    /// </summary>
    public async Task<ClaimedRun?> ClaimAsync(string worker, TimeSpan lease, CancellationToken ct)
    {
        var now = Now;
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Database.Command(c, null, $"""
            UPDATE runs SET status = 'verifying', worker = @worker, lease_until = @lease, attempts = attempts + 1
            WHERE id = (SELECT id FROM runs
                        WHERE status = 'pending' OR (status = 'verifying' AND lease_until < @now)
                        ORDER BY submitted_at, id LIMIT 1{db.SkipLocked})
            RETURNING id, player_id, scene, replay
            """, ("@worker", worker), ("@lease", now + (long)lease.TotalMilliseconds), ("@now", now));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new ClaimedRun(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)) : null;
    }

    /// <summary>
    /// Records what the re-play found. A verified score goes on its board, and the player's total is
    /// worked out again. False when the claim was no longer this worker's (it lapsed and another took it).
    /// </summary>
    public async Task<bool> FinishAsync(ClaimedRun run, string worker, string? board, long? score, string? rejectedReason, CancellationToken ct)
    {
        var verified = rejectedReason == null && board != null && score != null;
        await using var c = await db.OpenAsync(ct);
        await using var tx = await db.BeginWriteAsync(c, ct);
        long submittedAt;
        await using (var update = Database.Command(c, tx, """
            UPDATE runs SET status = @status, reason = @reason, board = @board, score = @score, verified_at = @now
            WHERE id = @id AND status = 'verifying' AND worker = @worker
            RETURNING submitted_at
            """, ("@status", verified ? RunStatus.Verified : RunStatus.Rejected), ("@reason", rejectedReason), ("@board", board),
            ("@score", score), ("@now", Now), ("@id", run.Id), ("@worker", worker)))
        {
            var at = await update.ExecuteScalarAsync(ct);
            if (at == null || at is DBNull) { await tx.RollbackAsync(ct); return false; }
            submittedAt = Convert.ToInt64(at);
        }
        if (verified)
        {
            await KeepBestAsync(c, tx, board!, run.PlayerId, score!.Value, run.Id, submittedAt, ct);
            if (board != TotalBoard) await UpdateTotalAsync(c, tx, run.PlayerId, submittedAt, ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    private static async Task KeepBestAsync(DbConnection c, DbTransaction tx, string board, string player, long score, string? runId, long at, CancellationToken ct)
    {
        // An equal score keeps the earlier holder: the first to reach a time owns it.
        await using var cmd = Database.Command(c, tx, """
            INSERT INTO best(board, player_id, score, run_id, achieved_at) VALUES(@board, @player, @score, @run, @at)
            ON CONFLICT(board, player_id) DO UPDATE SET score = excluded.score, run_id = excluded.run_id, achieved_at = excluded.achieved_at
            WHERE excluded.score < best.score
            """, ("@board", board), ("@player", player), ("@score", score), ("@run", runId), ("@at", at));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The game's total: the sum of a player's best times of levels 1 to 16 once all sixteen exist,
    /// where level 16's best counts runs by the shortcut too (the game keeps one best time per level).
    /// </summary>
    private static async Task UpdateTotalAsync(DbConnection c, DbTransaction tx, string player, long at, CancellationToken ct)
    {
        var bests = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var read = Database.Command(c, tx, "SELECT board, score FROM best WHERE player_id = @player", ("@player", player)))
        await using (var r = await read.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) bests[r.GetString(0)] = r.GetInt64(1);
        long total = 0;
        for (var i = 0; i < levelBoards.Count; i++)
        {
            var has = bests.TryGetValue(levelBoards[i], out var s);
            if (i == levelBoards.Count - 1 && bests.TryGetValue(ShortcutBoard, out var viaShortcut) && (!has || viaShortcut < s)) { s = viaShortcut; has = true; }
            if (!has) return;
            total += s;
        }
        if (total < 1) return;
        await KeepBestAsync(c, tx, TotalBoard, player, total, null, at, ct);
    }

    public async Task<List<BoardEntry>> TopAsync(string board, int count, CancellationToken ct) => await PageAsync(board, 0, count, ct);

    /// <summary>The player's entry with up to <paramref name="span"/> entries either side; empty when the player has no entry.</summary>
    public async Task<List<BoardEntry>> AroundAsync(string board, string playerId, int span, CancellationToken ct)
    {
        var rank = await RankAsync(board, playerId, ct);
        if (rank == null) return new();
        var first = Math.Max(0, rank.Value - 1 - span);
        return await PageAsync(board, first, rank.Value - first + span, ct);
    }

    public async Task<int?> RankAsync(string board, string playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Database.Command(c, null, """
            SELECT COUNT(*) FROM best o, best me
            WHERE me.board = @board AND me.player_id = @player AND o.board = @board
              AND (o.score < me.score OR (o.score = me.score AND (o.achieved_at < me.achieved_at
                   OR (o.achieved_at = me.achieved_at AND o.player_id <= me.player_id))))
            """, ("@board", board), ("@player", playerId));
        var n = Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
        return n == 0 ? null : n;
    }

    private async Task<List<BoardEntry>> PageAsync(string board, int offset, int count, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Database.Command(c, null, """
            SELECT b.player_id, p.name, b.score FROM best b JOIN players p ON p.id = b.player_id
            WHERE b.board = @board ORDER BY b.score, b.achieved_at, b.player_id LIMIT @count OFFSET @offset
            """, ("@board", board), ("@count", (long)count), ("@offset", (long)offset));
        var list = new List<BoardEntry>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new BoardEntry(offset + list.Count + 1, r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return list;
    }

    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
