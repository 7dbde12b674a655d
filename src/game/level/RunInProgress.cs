using Rollbound.Game.Progression;
using Rollbound.Game.Setup;

namespace Rollbound.Game.Level;

/// <summary>
/// One run at a level as the clock sees it: from a fresh start, through every restart at a
/// checkpoint (which sends the clock back to that checkpoint's step), to the flag. The ball's path
/// and the splits are kept across the reloads so the finished run can become the level's ghost.
/// Run-wide, never stored; one per engine's run.
/// </summary>
public sealed class RunInProgress
{
    public string Scene { get; private set; } = "";
    public GhostTrack Track { get; } = new();
    public SplitTable Splits { get; } = new();

    /// <summary>The path covers every step from the start: only such a run can become a ghost.</summary>
    public bool Whole { get; private set; }

    public static RunInProgress Current => RunStatics.Current.run ??= new RunInProgress();

    /// <summary>An attempt begins with the clock at <paramref name="carriedSteps"/>: a fresh run at 0, else the run goes back to its checkpoint.</summary>
    public void Begin(string scene, int carriedSteps)
    {
        if (carriedSteps <= 0 || scene != Scene)
        {
            Scene = scene;
            Track.Clear();
            Splits.Clear();
            // A clock carried into a run this one never saw has no path behind it.
            Whole = carriedSteps <= 0;
            return;
        }
        if (Track.Count < carriedSteps) Whole = false;
        Track.Truncate(carriedSteps);
        Splits.DropAfter(Hundredths.Of(carriedSteps * LevelController.StepSeconds));
    }

    /// <summary>A step the path could not take in order (the clock jumped): this run will not be a ghost.</summary>
    public void Broken() => Whole = false;
}
