/*
 * Loads the gallery scene from the content folder into an engine without a window and lets it run
 * for half a second of game time before each check. The tests then look at which look-dependent
 * objects are active, at what the flat renderer allocates per frame, and at whether a key press
 * reaches a button.
 */
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

/// <summary>The gallery as the program loads it, played headless: what the window smoke test then looks at.</summary>
public class GalleryTests
{
    private static Engine Start(bool look3d)
    {
        var root = ContentPaths.Locate();
        var catalog = new ContentCatalog(root, new SceneLoaderOptions
        {
            Assemblies = [typeof(Proxy3d).Assembly],
            Clips = new WavClipLibrary(ContentPaths.Audio(root)),
            TwinFollower = new TwinFollowerOptions(typeof(Proxy3d), nameof(Proxy3d.proxy3d)),
        });
        var engine = new Engine(new EngineOptions { Scenes = catalog, Clips = new WavClipLibrary(ContentPaths.Audio(root)) });
        // Set before the scene loads, so the choice of look is already there when the scene's
        // components first run.
        engine.Services.Set(new LaunchOptions { Look3d = look3d });
        engine.LoadScene("Gallery");
        for (var i = 0; i < 30; i++) engine.Frame(1 / 60f);
        return engine;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gallery_keeps_its_3d_root_only_in_the_3d_look(bool look3d)
    {
        var engine = Start(look3d);
        var root3d = engine.Roots.Single(r => r.Name == "3d");
        Assert.Equal(look3d, root3d.ActiveSelf);
        // Twins of several kinds were made from the 2D shapes, beside the hand-placed solids.
        var kinds = root3d.Transform.Children.Select(c => c.GameObject.GetComponent<Mesh3D>()?.Kind).OfType<MeshKind>().Distinct().ToList();
        // The first set must be contained in the second, so further mesh kinds in the scene do no
        // harm.
        Assert.Superset(new HashSet<MeshKind> { MeshKind.Extrude, MeshKind.Box, MeshKind.Sphere, MeshKind.Cylinder, MeshKind.Model }, kinds.ToHashSet());
        Assert.Equal(2, engine.Audio.VoiceCount);
    }

    [Fact]
    public void Gathering_and_moving_particles_for_a_steady_frame_allocates_nothing()
    {
        var engine = Start(false);
        var renderer = new Rollbound.Desktop.Host.Renderer2D(new Rollbound.Desktop.Host.Assets(ContentPaths.Locate(), _ => { }));
        // A first pass outside the measurement, so that buffers which grow on first use are not
        // counted.
        renderer.Gather(engine);
        renderer.StepParticles();
        long allocated = 0;
        for (var i = 0; i < 60; i++)
        {
            engine.Frame(1 / 60f);
            // Read after the engine's own frame, so only gathering and particle steps are
            // measured. The counter covers this thread alone, which keeps tests running in
            // parallel out of it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Gather(engine);
            renderer.StepParticles();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Enter_presses_the_splash_button_through_its_key_shortcut()
    {
        var engine = Start(false);
        var splash = engine.Find("Splash")!.GetComponent<ParticleSystem>()!;
        // Held for one frame and released for the next, a full key press; the splash must play
        // once, not once per frame.
        engine.Input.Next.SetHeld(Key.Enter, true);
        engine.Frame(1 / 60f);
        engine.Input.Next.SetHeld(Key.Enter, false);
        engine.Frame(1 / 60f);
        Assert.Equal(1, splash.PlayCount);
    }
}
