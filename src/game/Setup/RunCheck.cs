using System.Text.Json;
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Setup;

/// <summary>
/// Plays a recorded run headless, the way the command line plays a replay, and says whether it
/// reached the flag and on what clock. A leaderboard server calls it to prove a submitted time.
/// Strings in and out: the server loads a copy of the game per worker (the game keeps run-wide
/// state in statics), and only plain text crosses between the copies.
/// </summary>
public static class RunCheck
{
    private static readonly Dictionary<string, ContentCatalog> catalogs = new(StringComparer.Ordinal);

    /// <summary>
    /// A JSON object: <c>completed</c>, <c>levelTime</c> (whole seconds on the game's clock at the
    /// flag), <c>level</c>, <c>shortcut</c>, <c>frames</c>, and <c>error</c> for a replay that does
    /// not play (malformed, or a scene that does not load).
    /// </summary>
    public static string Play(string contentRoot, string replayText)
    {
        ResetRunState();
        try
        {
            var replay = Replay.Read(new StringReader(replayText), "replay");
            ContentCatalog catalog;
            lock (catalogs)
                if (!catalogs.TryGetValue(contentRoot, out catalog!)) catalogs[contentRoot] = catalog = GameSetup.OpenContent(contentRoot);

            // The first arrival at the flag is the result; later frames cannot change it.
            var completed = false;
            int levelTime = 0, level = 0;
            var shortcut = false;
            var summary = HeadlessRunner.Run(new HeadlessRunOptions
            {
                Scenes = catalog,
                Replay = replay,
                Launch = new LaunchOptions { Headless = true },
                Verbose = false,
                AfterFrame = engine =>
                {
                    if (completed) return;
                    var controller = engine.Find("LevelController")?.GetComponent<LevelController>();
                    if (controller is not { levelCompleted: true }) return;
                    completed = true;
                    levelTime = controller.levelTime;
                    level = controller.currentLevelNum;
                    shortcut = controller.finalLevelShortCutTaken;
                },
            }, TextWriter.Null);
            return Result(completed, levelTime, level, shortcut, summary.Frames, null);
        }
        catch (ContentException e)
        {
            return Result(false, 0, 0, false, 0, e.Message);
        }
        finally
        {
            ResetRunState();
        }
    }

    /// <summary>Puts the game's run-wide values back to those of a fresh start of the program, in the flat look.</summary>
    public static void ResetRunState()
    {
        LevelController.highestCheckpointReached = 1;
        LevelController.checkpointTime = 0;
        LevelController.is3d = false;
        MainController.bonusLevel = false;
        MusicController.instance = null;
    }

    private static string Result(bool completed, int levelTime, int level, bool shortcut, long frames, string? error)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("completed", completed);
            w.WriteNumber("levelTime", levelTime);
            w.WriteNumber("level", level);
            w.WriteBoolean("shortcut", shortcut);
            w.WriteNumber("frames", frames);
            if (error != null) w.WriteString("error", error);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
