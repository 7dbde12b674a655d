using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// The restart after a death on level 1, with the game's real wiring: the scene torn down, built
/// again from its kept definition, and its first frame. Warm (many restarts in one process) and
/// cold (the first restart of a fresh process, where a player meets it).
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private LevelRun run = null!;

    [Params(false, true)]
    public bool Look3d;

    [GlobalSetup]
    public void Setup()
    {
        run = new LevelRun(GameSetup.OpenContent(ContentPaths.Locate()), "Level1VQM", Look3d);
        // Into the level and rolling, as a player is when the ball dies.
        for (var i = 0; i < 300; i++) run.Step();
    }

    [Benchmark]
    public int ReloadLevel()
    {
        run.Engine.ReloadScene();
        run.Engine.Frame(LevelRun.FrameTime);
        return run.Engine.Roots.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();
}

/// <summary>The first restart in a fresh process: one measurement per launch.</summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
public class FirstReloadBenchmarks
{
    private LevelRun run = null!;

    [GlobalSetup]
    public void Setup()
    {
        run = new LevelRun(GameSetup.OpenContent(ContentPaths.Locate()), "Level1VQM", look3d: false);
        for (var i = 0; i < 60; i++) run.Step();
    }

    [Benchmark]
    public int FirstReload()
    {
        run.Engine.ReloadScene();
        run.Engine.Frame(LevelRun.FrameTime);
        return run.Engine.Roots.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => run.Dispose();
}
