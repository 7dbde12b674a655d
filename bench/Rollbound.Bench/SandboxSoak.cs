using System.Diagnostics;
using System.Globalization;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// A soak by hand, not a benchmark: plays a sandbox headless for a stretch of simulated time,
/// its solution script over and over (the scene starts again at the flag, or when the script has
/// run out), and prints once a simulated minute the live objects, the managed heap and the
/// process's working set, then the peaks.
/// <c>dotnet run -c Release --project bench/Rollbound.Bench -- soak SandboxHazards 30</c>
/// </summary>
internal static class SandboxSoak
{
    private const float Dt = 1f / 60f;

    public static void Run(string scene, double minutes, bool look3d)
    {
        var root = ContentPaths.Locate();
        var engine = new Engine(new EngineOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 },
        });
        LevelController.is3d = look3d;
        var scriptPath = Path.Combine(root, "solutions", scene + ".txt");
        var script = InputScript.Load(scriptPath);
        var scriptEnd = script.Entries.Max(e => e.End) + 3;
        engine.LoadScene(scene);

        double clock = 0, runClock = 0;
        var runs = 0;
        var finishesSeen = 0;
        int peakObjects = 0;
        long peakHeap = 0, peakSet = 0;
        var wall = Stopwatch.StartNew();
        var nextMinute = 60.0;
        Console.WriteLine("minute,objects,heap_kb,working_set_kb,runs");
        while (clock < minutes * 60)
        {
            script.Fill(runClock, Dt, engine.Input.Next);
            engine.Frame(Dt);
            clock += Dt;
            runClock += Dt;
            var finishes = 0;
            foreach (var r in engine.Reports) if (r.Kind == "completed") finishes++;
            var completed = finishes > finishesSeen;
            finishesSeen = finishes;
            if (completed || runClock > scriptEnd)
            {
                // A fresh run from the start: the checkpoint statics back to a new attempt.
                engine.RunState.Reset();
                LevelController.is3d = look3d;
                engine.LoadScene(scene);
                script = InputScript.Load(scriptPath);
                runClock = 0;
                runs++;
            }
            var objects = engine.AllObjects().Count();
            peakObjects = Math.Max(peakObjects, objects);
            if (clock < nextMinute) continue;
            nextMinute += 60;
            var heap = GC.GetTotalMemory(false) / 1024;
            var set = Environment.WorkingSet / 1024;
            peakHeap = Math.Max(peakHeap, heap);
            peakSet = Math.Max(peakSet, set);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock / 60:0},{objects},{heap},{set},{runs}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak objects {peakObjects}, peak heap {peakHeap} kB, peak working set {peakSet} kB, {runs} runs, {wall.Elapsed.TotalSeconds:0} s of wall time"));
    }
}
