using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// Level 1's whole solution (39 s of play plus the runner's 2 s) headless, with the game's real
/// wiring at the host's frame time: the frames alone (the scene already built), and the whole
/// run from a new engine to the last frame. Game seconds over the measured time is how much
/// faster than real time replays, soaks and CI levels run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OptimizedCodeConfig))]
public class SolutionBenchmarks
{
    /// <summary>
    /// The frames are measured once per iteration after a fresh set-up, and with tiered compilation
    /// on they ran partly unoptimised code (they read slower than the whole run that contains them).
    /// A long session or a replay server runs optimised code, so the job compiles it so from the start.
    /// </summary>
    private sealed class OptimizedCodeConfig : ManualConfig
    {
        public OptimizedCodeConfig() => AddJob(Job.Default
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }

    private const string Level = "Level1VQM";
    private ContentCatalog catalog = null!;
    private LevelRun? run;

    [Params(false, true)]
    public bool Look3d;

    [GlobalSetup]
    public void Setup()
    {
        catalog = GameSetup.OpenContent(ContentPaths.Locate());
        // Parsed once, as the program's catalogue keeps it after its first load.
        catalog.LoadScene(Level);
    }

    [IterationSetup(Target = nameof(SolutionFrames))]
    public void StartRun()
    {
        run?.Dispose();
        run = new LevelRun(catalog, Level, Look3d);
        run.Step(); // the frame that builds the scene
        // The services' workers (the score file's opening) and the runtime's recompilation of
        // hot code finish in the background first, so the measured frames are the frames alone.
        Thread.Sleep(300);
    }

    /// <summary>Every frame after the first, as a replay check or a soak plays them.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public int SolutionFrames()
    {
        var r = run!;
        while (!r.Done) r.Step();
        return r.Engine.Reports.Count;
    }

    /// <summary>A new engine and the whole run, its services and scene build included.</summary>
    [Benchmark]
    public int WholeRun()
    {
        using var r = new LevelRun(catalog, Level, Look3d);
        while (!r.Done) r.Step();
        return r.Engine.Reports.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => run?.Dispose();
}
