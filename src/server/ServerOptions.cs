namespace Rollbound.Server;

/// <summary>How one server process runs: where it keeps its data, how many runs it plays at once, its limits.</summary>
public sealed class ServerOptions
{
    /// <summary>The SQLite file's folder when no PostgreSQL connection string is given.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>An Npgsql connection string; empty keeps everything in SQLite under <see cref="DataDir"/>.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>The game's content folder the runs are played against.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>Runs played at the same time in this process; 0 means one per core.</summary>
    public int Workers { get; set; }

    /// <summary>Runs waiting for a worker, over all processes, beyond which a submission is turned away with 503.</summary>
    public int MaxPendingRuns { get; set; } = 10_000;

    /// <summary>Largest replay accepted, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = 1024 * 1024;

    /// <summary>Longest run of any level, in seconds of play, unless <see cref="MaxRunSecondsByScene"/> names the level.</summary>
    public double MaxRunSeconds { get; set; } = 600;

    public Dictionary<string, double> MaxRunSecondsByScene { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How long a worker holds a claimed run before another may take it over (the worker is taken to have died).</summary>
    public TimeSpan ClaimLease { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How often an idle worker looks for runs other processes took in.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    public RateLimits Limits { get; set; } = new();

    public int EffectiveWorkers => Workers > 0 ? Workers : Environment.ProcessorCount;

    public double CapFor(string scene) => MaxRunSecondsByScene.TryGetValue(scene, out var s) ? s : MaxRunSeconds;
}

/// <summary>Requests allowed per minute; each window starts afresh.</summary>
public sealed class RateLimits
{
    /// <summary>Any request from one address.</summary>
    public int PerAddressPerMinute { get; set; } = 600;

    /// <summary>Run submissions by one player.</summary>
    public int RunsPerPlayerPerMinute { get; set; } = 30;

    /// <summary>New players from one address.</summary>
    public int PlayersPerAddressPerMinute { get; set; } = 5;
}
