using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Mechanisms;

/// <summary>
/// A shipped sandbox played by its solution script in the headless core, frame by frame at 60
/// frames per second, as the command line's headless run plays it.
/// </summary>
internal sealed class SandboxPlay : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly InputScript script;
    private double clock;

    private SandboxPlay(string scene, bool is3d)
    {
        var root = ContentPaths.Locate();
        Engine = new Engine(new EngineOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 },
        });
        LevelController.is3d = is3d;
        script = InputScript.Load(Path.Combine(Path.GetDirectoryName(root)!, "content", "solutions", scene + ".txt"));
        Engine.LoadScene(scene);
    }

    public Engine Engine { get; }
    public bool Completed => Engine.Reports.Any(r => r.Kind == "completed");
    public int Deaths => Engine.Reports.Count(r => r.Kind == "death");
    public double Clock => clock;

    public static SandboxPlay Start(string scene, bool is3d = false) => new(scene, is3d);

    /// <summary>Plays one frame of the script.</summary>
    public void Frame()
    {
        script.Fill(clock, Dt, Engine.Input.Next);
        Engine.Frame(Dt);
        clock += Dt;
    }

    /// <summary>Plays until the flag is reached (or <paramref name="seconds"/> pass), calling <paramref name="each"/> after every frame.</summary>
    public void PlayToFlag(double seconds = 120, Action<Engine>? each = null)
    {
        while (!Completed && clock < seconds)
        {
            Frame();
            each?.Invoke(Engine);
        }
    }

    /// <summary>Starts the scene again and the script from its beginning.</summary>
    public void Restart()
    {
        Engine.ReloadScene();
        clock = 0;
    }

    /// <summary>
    /// Plays on to <paramref name="until"/> seconds and sums what the frames allocate, leaving out
    /// event frames: those in which <paramref name="events"/> (a count of what the scene has
    /// spawned, switched or removed) changes, and the few frames before a checkpoint or flag is
    /// reported, where Aether sets up the trigger's contact.
    /// </summary>
    public (long SteadyBytes, int SteadyFrames, int EventFrames) SteadyAllocation(double until, Func<Engine, int> events)
    {
        var frames = new List<(long Bytes, bool Changed, int Reports)>();
        while (clock < until)
        {
            var mark = events(Engine);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add((allocated, events(Engine) != mark, Engine.Reports.Count));
        }
        long bytes = 0;
        var steady = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            var reportSoon = i + 4 < frames.Count && frames[i + 4].Reports != (i > 0 ? frames[i - 1].Reports : frames[0].Reports);
            if (frames[i].Changed || reportSoon) continue;
            bytes += frames[i].Bytes;
            steady++;
        }
        return (bytes, steady, frames.Count - steady);
    }

    public void Dispose() { }
}
