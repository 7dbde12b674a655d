using System.Diagnostics;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// A long headless run by hand, not a benchmark: plays a sandbox's solution to its flag, starts
/// it again from the first checkpoint and plays it again, for a number of simulated
/// minutes, sampling the live objects and the process's memory every 10 simulated seconds.
/// <c>dotnet run -c Release --project bench/Rollbound.Bench -- soak SandboxRides 30 [2d|3d]</c>
/// </summary>
public static class SandboxSoak
{
    private const float Dt = 1f / 60f;
    private const double SampleEvery = 10;

    public static int Run(string[] args)
    {
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        var scene = args.Length > 1 ? args[1] : "SandboxRides";
        var minutes = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 30;
        var is3d = args.Length > 3 && args[3] == "3d";
        var root = ContentPaths.Locate();
        var engine = new Engine(new EngineOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 },
        });
        var script = InputScript.Load(Path.Combine(Path.GetDirectoryName(root)!, "content", "solutions", scene + ".txt"));
        var process = Process.GetCurrentProcess();
        var watch = Stopwatch.StartNew();
        double simulated = 0, clock = 0, nextSample = 0;
        int runs = 0, finishes = 0, deaths = 0, peakObjects = 0, reported = 0;
        long peakRss = 0, peakManaged = 0;
        var samples = new List<(double T, int Objects, long Rss, long Managed)>();
        Console.WriteLine("simulated_s,objects,rss_kb,managed_kb");
        void Begin()
        {
            // As a level-select button does: back to the first checkpoint, the music player kept.
            LevelController.highestCheckpointReached = 1;
            LevelController.checkpointTime = 0;
            LevelController.is3d = is3d;
            engine.LoadScene(scene);
            clock = 0;
            runs++;
        }
        Begin();
        while (simulated < minutes * 60)
        {
            script.Fill(clock, Dt, engine.Input.Next);
            engine.Frame(Dt);
            clock += Dt;
            simulated += Dt;
            for (; reported < engine.Reports.Count; reported++)
            {
                var kind = engine.Reports[reported].Kind;
                if (kind == "death") deaths++;
                if (kind == "completed") finishes++;
            }
            // After the flag, or if a run goes astray, start the sandbox again from the beginning.
            if (engine.ActiveSceneName != scene || clock > script.Duration + 10) Begin();
            if (simulated < nextSample) continue;
            nextSample += SampleEvery;
            var objects = 0;
            foreach (var _ in engine.AllObjects()) objects++;
            process.Refresh();
            var rss = process.WorkingSet64 / 1024;
            var managed = GC.GetTotalMemory(false) / 1024;
            samples.Add((simulated, objects, rss, managed));
            peakObjects = Math.Max(peakObjects, objects);
            peakRss = Math.Max(peakRss, rss);
            peakManaged = Math.Max(peakManaged, managed);
            Console.WriteLine(FormattableString.Invariant($"{simulated:0},{objects},{rss},{managed}"));
        }
        var warm = samples.FirstOrDefault(s => s.T >= 120);
        var last = samples[^1];
        Console.WriteLine(
            $"{scene} {(is3d ? "3d" : "2d")}: {minutes} simulated min in {watch.Elapsed.TotalSeconds:0} s; {runs} runs, {finishes} flags, {deaths} deaths; " +
            $"objects peak {peakObjects} (at 2 min {warm.Objects}, at the end {last.Objects}); " +
            $"RSS at 2 min {warm.Rss / 1024.0:0.0} MB, at the end {last.Rss / 1024.0:0.0} MB, peak {peakRss / 1024.0:0.0} MB; " +
            $"managed heap at 2 min {warm.Managed / 1024.0:0.0} MB, at the end {last.Managed / 1024.0:0.0} MB, peak {peakManaged / 1024.0:0.0} MB");
        return 0;
    }
}
