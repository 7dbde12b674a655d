using BenchmarkDotNet.Attributes;
using Rollbound.Desktop.Host;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// The host's own work per frame before any GPU call, on level 1 in play: walking the scene,
/// interpolating bodies, ordering what to draw, and moving the particles. A frame at 60 fps has
/// 16.7 ms for everything.
/// </summary>
[MemoryDiagnoser]
public class HostDrawBenchmarks
{
    private Engine engine = null!;
    private Renderer2D renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = ContentPaths.Locate();
        var catalog = new ContentCatalog(root, new SceneLoaderOptions
        {
            Assemblies = [typeof(Proxy3d).Assembly],
            Clips = new WavClipLibrary(ContentPaths.Audio(root)),
            TwinFollower = new TwinFollowerOptions(typeof(Proxy3d), nameof(Proxy3d.proxy3d)),
        });
        engine = new Engine(new EngineOptions { Scenes = catalog });
        engine.LoadScene("Level1VQM");
        for (var i = 0; i < 120; i++) engine.Frame(1 / 60f);
        renderer = new Renderer2D(new Assets(root, _ => { }));
    }

    [Benchmark]
    public void GatherAndStepParticles()
    {
        renderer.Gather(engine);
        renderer.StepParticles();
    }
}
