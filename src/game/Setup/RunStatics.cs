using Rollbound.Platform;

namespace Rollbound.Game.Setup;

/// <summary>
/// Every value the game keeps for the whole run of the application and never stores: the
/// controllers' statics read and write these through <see cref="Current"/>. They belong to the
/// engine (see <see cref="RunState"/>), so each engine is a run of its own, and
/// <c>engine.RunState.Reset()</c> is the one place that puts them all back to a fresh start.
/// A new run-wide static goes here, with its start value as the initialiser.
/// </summary>
public sealed class RunStatics
{
    public int highestCheckpointReached = 1;
    public int checkpointTime;
    public int checkpointSteps;
    /// <summary>The run at a level under way, with its path and splits, kept across restarts at checkpoints.</summary>
    public Level.RunInProgress? run;
    /// <summary>The ghost being played, read into arrays made once for the run.</summary>
    public Level.GhostTrack? playedGhost;
    /// <summary>The slowest game speed, in percent, the attempt had been played at when it reached its checkpoint; 100 for none below full.</summary>
    public int checkpointAssistPercent = 100;
    public bool is3d = true;
    public bool bonusLevel;
    public bool initAds;
    public GameObject? musicPlayer;

    /// <summary>The first launch as the last <c>DaysManager</c> read it; null until one has, or when the stored text could not be read.</summary>
    public DateTime? firstLaunch;
    public DateTime daysToday;

    // Started with --mute: the switch reads as off for the run until the player turns it on;
    // the stored switch is never changed by it.
    public bool soundMutedForRun;
    public bool musicMutedForRun;

    // Started with --speed: the levels play at it until the player picks a speed in the settings
    // (the option then differs from what it was when the run began).
    public int? speedForRun;
    public int optionWhenSpeedGiven;

    /// <summary>The run of the engine working on this thread.</summary>
    public static RunStatics Current => (Engine.Current
        ?? throw new InvalidOperationException("The game's run-wide values need an engine: make one on this thread first.")).RunState.Get<RunStatics>();
}
