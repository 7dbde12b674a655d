/*
 * Runs the content that ships with the program, found through ContentPaths.Locate, instead of
 * scenes written by a test. One class checks that everything loads and that the Sandbox button
 * works; the other measures memory over steady frames of the same scene.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.Scenes;

public sealed class ShippedContentTests
{
    [Fact]
    public void Every_shipped_scene_and_template_loads()
    {
        var root = ContentPaths.Locate();
        // The shipped clips, as the program's catalogue has them: scenes name their sounds.
        var catalog = new ContentCatalog(root, new SceneLoaderOptions { Assemblies = [typeof(Engine).Assembly], Clips = new WavClipLibrary(ContentPaths.Audio(root)) });
        // Guards the next check, which could pass on a folder where no scenes were found.
        Assert.Contains("Sandbox", catalog.SceneNames);
        Assert.Empty(catalog.CheckAll());
    }

    [Fact]
    public void The_sandbox_plays_and_its_button_starts_the_sparks()
    {
        var engine = new Engine(new EngineOptions { Scenes = new ContentCatalog(ContentPaths.Locate()) });
        engine.LoadScene("Sandbox");
        engine.Frame(1 / 60f);
        var sparks = engine.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.NotNull(engine.Find("/3d/Ground3d"));
        // Must be false before the click, or the later true would prove nothing.
        Assert.False(sparks.IsPlaying);

        // The button stands at (6.5, -3.8) of a layer 10 units high: pixel (1108, 633.6) of 1280 × 720.
        engine.Input.Next.MousePosition = new(1108, 634);
        engine.Input.Next.MouseLeftHeld = true;
        engine.Frame(1 / 60f);
        Assert.True(sparks.IsPlaying);

        engine.Input.Next.MouseLeftHeld = false;
        // Sixty frames make one second, long enough for the sparks to end. The count of 1 then
        // shows that neither holding nor releasing the button started them again.
        for (var i = 0; i < 60; i++) engine.Frame(1 / 60f);
        Assert.False(sparks.IsPlaying);
        Assert.Equal(1, sparks.PlayCount);
    }
}

public sealed class ToolkitAllocationTests
{
    [Fact]
    public void Steady_frames_of_toolkit_parts_allocate_nothing()
    {
        var engine = new Engine(new EngineOptions { Scenes = new ContentCatalog(ContentPaths.Locate()) });
        engine.LoadScene("Sandbox");
        // The pointer rests over the button without pressing: buttons look at input every frame.
        engine.Input.Next.MousePosition = new(1108, 634);
        // Two seconds of warm-up keep building the scene and other first-time work out of the
        // measurement.
        for (var i = 0; i < 120; i++) engine.Frame(1 / 60f);

        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) engine.Frame(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
