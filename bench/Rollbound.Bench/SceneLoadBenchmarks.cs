using BenchmarkDotNet.Attributes;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>What loading level 1 costs: reading its files into a definition, and building it from the kept definition.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private const string Level = "Level1VQM";
    private ContentCatalog catalog = null!;
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        catalog = GameSetup.OpenContent(ContentPaths.Locate());
        engine = new Engine(new EngineOptions { Scenes = catalog, Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 } });
        engine.LoadScene(Level);
        engine.Frame(1 / 60f);
    }

    /// <summary>The loader itself, past the catalogue's cache: what the first load of a level pays.</summary>
    [Benchmark]
    public SceneDefinition ParseLevel1() => catalog.Loader.LoadScene(Level);

    /// <summary>A load of the level as the game makes it (the definition kept), with its first frame.</summary>
    [Benchmark]
    public int LoadAndBuildLevel1()
    {
        engine.LoadScene(Level);
        engine.Frame(1 / 60f);
        return engine.Roots.Count;
    }
}
