using System.Numerics;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// Follows the run under way: the ball's pose after every physics step and the run clock at each
/// checkpoint reached. A finished run faster than the level's best (to the hundredth, not assisted,
/// its path whole from the start) becomes the level's ghost and best run; it is written when the
/// level's scene ends or the program closes, so the finish itself stays free of file work and garbage.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    private LevelController? controller;
    private Transform? ball;
    private RunInProgress? run;
    private RunRecords? records;
    private string mainKey = "", shortcutKey = "";
    private long startStep;
    private int carried;
    private bool begun, recording, finished;
    private int seenCheckpoint;
    private Action? closing;

    // The finished run waiting to be written.
    private bool pendingSave;
    private string pendingKey = "";
    private int pendingHundredths;

    /// <summary>The best run the splits are measured against: the faster of the level's routes, or none.</summary>
    public RunRecords.LevelRun? Raced { get; private set; }

    /// <summary>Counts the splits taken this attempt, the flag's included: a display shows each new one.</summary>
    public int SplitSerial { get; private set; }
    /// <summary>The checkpoint of the newest split; 0 for the flag.</summary>
    public int SplitCheckpoint { get; private set; }
    public int SplitHundredths { get; private set; }
    /// <summary>The best run's time at the same place, when it has one.</summary>
    public int? BestSplitHundredths { get; private set; }

    protected override void Start()
    {
        controller = Find(ObjectNames.LevelController)?.GetComponent<LevelController>();
        ball = controller?.kuglo?.Transform;
        startStep = Time.FixedStepCount;
        var scene = Engine.ActiveSceneName;
        if (controller == null || !RunKeys.IsPlain(scene)) return;
        (mainKey, shortcutKey) = RunKeys.Both(scene);
        records = RunRecords.Of(Engine);
        Raced = Faster(records.Get(mainKey), records.Get(shortcutKey));
        recording = true;
        closing = SavePending;
        Engine.Closing += closing;
    }

    private static RunRecords.LevelRun? Faster(RunRecords.LevelRun? a, RunRecords.LevelRun? b) =>
        a == null ? b : b == null ? a : b.BestHundredths < a.BestHundredths ? b : a;

    /// <summary>
    /// Joins the run once every component has started: the controller's clock is set in its own
    /// start, which may come after this one's.
    /// </summary>
    private void Begin()
    {
        begun = true;
        if (controller == null) return;
        carried = controller.CarriedSteps;
        seenCheckpoint = LevelController.highestCheckpointReached;
        if (!recording) return;
        run = RunInProgress.Current;
        run.Begin(Engine.ActiveSceneName, carried);
    }

    /// <summary>Steps of the run clock behind the ball's present pose; unlike the controller's, it runs on past the flag.</summary>
    private int Steps => carried + (int)(Time.FixedStepCount - startStep);

    protected override void FixedUpdate()
    {
        if (!begun) Begin();
        if (!recording || run == null || controller == null) return;
        // The ball burst: its path ends here until the restart goes back to a checkpoint.
        if (ball == null || ball.GameObject.IsDestroyed) { recording = false; return; }
        // The engine counted this step already; the ball still stands where the one before left it.
        RecordAt(Steps - 1);
    }

    private void RecordAt(int step)
    {
        if (run == null || controller == null || ball == null || ball.GameObject.IsDestroyed) return;
        var p = ball.Position;
        if (!run.Track.Set(step, new Vector2(p.X, p.Y), ball.RotationZ)) run.Broken();
        if (controller.levelCompleted) Finish();
    }

    private void Finish()
    {
        recording = false;
        if (finished || controller == null || run == null || records == null) return;
        finished = true;
        var key = controller.finalLevelShortCutTaken ? shortcutKey : mainKey;
        var time = controller.RunHundredths;
        if (!run.Whole || controller.assistedRun || !records.IsNewBest(key, time)) return;
        pendingSave = true;
        pendingKey = key;
        pendingHundredths = time;
    }

    protected override void Update()
    {
        if (!begun) Begin();
        if (controller == null) return;
        var highest = LevelController.highestCheckpointReached;
        if (highest > seenCheckpoint && !controller.levelCompleted)
        {
            seenCheckpoint = highest;
            var time = Hundredths.Of(LevelController.checkpointSteps * LevelController.StepSeconds);
            run?.Splits.Set(highest, time);
            Announce(highest, time, Raced != null && Raced.Splits.TryGet(highest, out var best) ? best : null);
        }
        // The flag's step can be the frame's last: the pose it left is the path's last sample.
        if (controller.levelCompleted && recording && !finished) RecordAt(Steps);
        if (controller.levelCompleted && !announcedFinish)
        {
            announcedFinish = true;
            Announce(0, controller.RunHundredths, Raced?.BestHundredths);
        }
    }

    private bool announcedFinish;

    private void Announce(int checkpoint, int hundredths, int? best)
    {
        SplitCheckpoint = checkpoint;
        SplitHundredths = hundredths;
        BestSplitHundredths = best;
        SplitSerial++;
    }

    protected override void OnDestroy()
    {
        if (closing != null) Engine.Closing -= closing;
        SavePending();
    }

    /// <summary>Writes the finished best run: the ghost first, then the times that point to it.</summary>
    private void SavePending()
    {
        if (!pendingSave || run == null || records == null) return;
        pendingSave = false;
        records.SetBest(pendingKey, pendingHundredths, run.Splits);
        Engine.Records.Write(RunKeys.GhostRecord(pendingKey), GhostFile.Encode(pendingKey, run.Track));
        records.Save();
    }
}
