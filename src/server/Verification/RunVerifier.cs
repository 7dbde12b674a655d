using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Rollbound.Game.Setup;
using Rollbound.Platform;
using Rollbound.Server.Data;

namespace Rollbound.Server.Verification;

/// <summary>
/// The worker pool: each worker claims the oldest waiting run from the database, plays it in its
/// own engine (a fresh run of the game, with a content catalogue of its own) and records the result. The claim is the database's, so any number of
/// server processes share the work and no run is played twice. A submission in this process wakes
/// a worker at once; runs taken in by other processes are found by polling.
/// </summary>
public sealed class RunVerifier(LeaderboardStore store, ServerOptions options, ILogger<RunVerifier> log) : BackgroundService
{
    private readonly SemaphoreSlim wake = new(0);
    // Names this process's workers in their claims; the random part tells two hosts in one process apart.
    private readonly string processTag = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid().ToString("N")[..8]}";
    private long verified, rejected;

    public long VerifiedCount => Interlocked.Read(ref verified);
    public long RejectedCount => Interlocked.Read(ref rejected);

    /// <summary>Called after a submission is stored, so a sleeping worker starts on it.</summary>
    public void Poke()
    {
        if (wake.CurrentCount < options.EffectiveWorkers) wake.Release();
    }

    protected override Task ExecuteAsync(CancellationToken stop)
    {
        var workers = Enumerable.Range(0, options.EffectiveWorkers)
            .Select(i => Task.Factory.StartNew(() => WorkerLoop(i, stop), stop, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap())
            .ToArray();
        return Task.WhenAll(workers);
    }

    private async Task WorkerLoop(int index, CancellationToken stop)
    {
        var name = $"{processTag}/{index}";
        ContentCatalog? catalog = null;
        while (!stop.IsCancellationRequested)
        {
            ClaimedRun? run;
            try { run = await store.ClaimAsync(name, options.ClaimLease, stop); }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                log.LogWarning("Claiming a run failed: {Message}", e.Message);
                run = null;
            }
            if (run == null)
            {
                try { await wake.WaitAsync(options.PollInterval, stop); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            catalog ??= GameSetup.OpenContent(options.ContentRoot);
            var (board, score, reason) = Judge(catalog, run);
            try
            {
                if (!await store.FinishAsync(run, name, board, score, reason, stop))
                    log.LogWarning("Run {Run}: the claim lapsed before its result was stored; another worker has it", run.Id);
                else if (reason == null) Interlocked.Increment(ref verified);
                else Interlocked.Increment(ref rejected);
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                // The claim lapses and another worker plays the run again.
                log.LogWarning("Run {Run}: storing the result failed: {Message}", run.Id, e.Message);
            }
        }
    }

    /// <summary>Why an assist-mode run is turned down, before play (a slowed frame in the replay) or after it.</summary>
    public const string AssistedReason = "played in assist mode (below full speed): such runs have no leaderboard";

    /// <summary>The board and the server's own time for a run that reaches the flag, else the reason it does not count.</summary>
    private (string? Board, long? Score, string? Reason) Judge(ContentCatalog catalog, ClaimedRun run)
    {
        RunCheckResult r;
        try { r = RunCheck.Play(catalog, run.Replay); }
        catch (Exception e)
        {
            // A fault of the game's, not the player's: logged in full, and the run is turned down plainly.
            log.LogError("Run {Run} crashed the game: {Error}", run.Id, e.ToString());
            return (null, null, "the run could not be played");
        }
        if (r.Error != null) return (null, null, "malformed replay: " + r.Error);
        if (!r.Completed) return (null, null, "the run does not reach the flag");
        if (r.Assisted) return (null, null, AssistedReason);
        if (r.Level is < 1 or > 16) return (null, null, "the level has no leaderboard");
        var board = r.Level == 16 && r.Shortcut ? LeaderboardStore.ShortcutBoard : $"vqm_best_time_{r.Level}";
        // The game reports whole seconds on its own clock as milliseconds; so does the server.
        return (board, r.LevelTime * 1000L, null);
    }
}
