using BenchmarkDotNet.Attributes;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>What a level load costs in the loader and the builder, with the sample scene as the yardstick.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private ContentCatalog catalog = null!;
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        catalog = new ContentCatalog(ContentPaths.Locate());
        engine = new Engine(new EngineOptions { Scenes = catalog });
    }

    [Benchmark]
    public SceneDefinition ParseSandbox() => catalog.LoadScene("Sandbox");

    [Benchmark]
    public int LoadAndBuildSandbox()
    {
        engine.LoadScene("Sandbox");
        engine.Frame(1 / 60f);
        return engine.Roots.Count;
    }
}
