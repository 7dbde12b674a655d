using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Setup;

/// <summary>What playing a recorded run came to: the first arrival at the flag, or why the replay did not play.</summary>
/// <param name="LevelTime">Whole seconds on the level's clock when the flag was reached.</param>
/// <param name="Assisted">Some of the run was played below full speed (assist mode): it counts for no board.</param>
public sealed record RunCheckResult(bool Completed, int LevelTime, int Level, bool Shortcut, long Frames, string? Error, bool Assisted = false);

/// <summary>
/// Plays a recorded run headless, the way the command line plays a replay, and says whether it
/// reached the flag and on what clock. A leaderboard server calls it to prove a submitted time.
/// Each call is a fresh engine, so a run starts from a fresh run of the game; calls on different
/// threads may overlap as long as each thread has a catalogue of its own.
/// </summary>
public static class RunCheck
{
    public static RunCheckResult Play(ContentCatalog catalog, string replayText)
    {
        try
        {
            var replay = Replay.Read(new StringReader(replayText), "replay");
            // Later frames cannot change the result: the first arrival at the flag is what counts.
            RunCheckResult? atFlag = null;
            var summary = HeadlessRunner.Run(new HeadlessRunOptions
            {
                Scenes = catalog,
                Replay = replay,
                Launch = new LaunchOptions { Headless = true },
                Verbose = false,
                // The flat look: the 3D twins only follow the same 2D simulation.
                Configure = _ => LevelController.is3d = false,
                AfterFrame = engine =>
                {
                    if (atFlag != null) return;
                    var controller = engine.Find("LevelController")?.GetComponent<LevelController>();
                    if (controller is not { levelCompleted: true }) return;
                    atFlag = new RunCheckResult(true, controller.levelTime, controller.currentLevelNum, controller.finalLevelShortCutTaken, engine.Time.FrameCount, null, controller.assistedRun);
                },
            }, TextWriter.Null);
            return atFlag ?? new RunCheckResult(false, 0, 0, false, summary.Frames, null);
        }
        catch (ContentException e)
        {
            return new RunCheckResult(false, 0, 0, false, 0, e.Message);
        }
    }
}
