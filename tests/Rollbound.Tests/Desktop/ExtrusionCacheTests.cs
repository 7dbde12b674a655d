/*
 * Drives the cache in two ways. The first test loads real content into an engine, looks up each
 * extruded mesh frame by frame and compares upload and unload counts across reloads, a scene
 * change and disposal. The second leaves the engine out and checks what makes two outlines count
 * as the same mesh.
 */
using System.Numerics;
using Rollbound.Desktop.Host;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

/// <summary>
/// The 3D look's extrusion meshes across reloads and scene changes, driven the way the window
/// drives them: the engine's scene-loaded event, then one lookup per twin each drawn frame.
/// Uploads are counted with stand-in meshes, so no GPU is needed.
/// </summary>
[Collection("Level")]
public sealed class ExtrusionCacheTests
{
    private sealed class Gpu
    {
        public int Uploads, Unloads;
        public int Live => Uploads - Unloads;
    }

    private static void DrawFrame(Engine engine, ExtrusionCache<int> cache)
    {
        engine.Frame(1 / 60f);
        foreach (var obj in engine.AllObjects())
            foreach (var c in obj.Components)
                if (c is Mesh3D { Kind: MeshKind.Extrude, Points.Length: >= 3 } m) cache.Get(m.Points, m.Depth);
        // Comes after the frame's last lookup, so the cache has seen everything the frame draws
        // before the frame is closed.
        cache.EndFrame();
    }

    [Fact]
    public void Reloads_reuse_the_uploaded_meshes_and_a_scene_change_frees_what_the_new_scene_does_not_draw()
    {
        var gpu = new Gpu();
        // The new upload count doubles as the mesh handle, so equal handles mean a shared mesh and
        // different ones a fresh upload.
        using var cache = new ExtrusionCache<int>((_, _) => ++gpu.Uploads, _ => gpu.Unloads++);
        var engine = new Engine(new EngineOptions { Scenes = Rollbound.Game.Setup.GameSetup.OpenContent(ContentPaths.Locate()) });
        engine.SceneLoaded += _ => cache.SceneChanged();

        engine.LoadScene("Level1VQM");
        for (var i = 0; i < 3; i++) DrawFrame(engine, cache);
        var levelMeshes = gpu.Uploads;
        Assert.True(levelMeshes > 5, $"the level has extruded twins ({levelMeshes})");

        for (var reload = 0; reload < 20; reload++)
        {
            engine.ReloadScene();
            for (var i = 0; i < 3; i++) DrawFrame(engine, cache);
        }
        // Compares total uploads, not live meshes, so freeing a mesh on reload and uploading it
        // again would fail too.
        Assert.Equal(levelMeshes, gpu.Uploads);

        engine.LoadScene("Sandbox");
        for (var i = 0; i < 3; i++) DrawFrame(engine, cache);
        Assert.Equal(cache.Count, gpu.Live);
        Assert.True(gpu.Live < levelMeshes, $"the level's meshes went with it ({gpu.Live} live)");

        // Disposed by hand so the count can be checked; the using declaration disposes it again,
        // which must be harmless.
        cache.Dispose();
        Assert.Equal(0, gpu.Live);
    }

    [Fact]
    public void Outlines_equal_in_content_share_one_mesh_and_a_changed_array_gets_its_own()
    {
        var gpu = new Gpu();
        using var cache = new ExtrusionCache<int>((_, _) => ++gpu.Uploads, _ => gpu.Unloads++);
        Vector2[] a = [new(0, 0), new(1, 0), new(0, 1)];
        var first = cache.Get(a, 1);
        Assert.Equal(first, cache.Get((Vector2[])a.Clone(), 1));
        Assert.NotEqual(first, cache.Get(a, 2));
        // Changes the array in place: the reference stays the same, so a cache keyed on it would
        // return the stale mesh.
        a[2] = new(0, 2);
        Assert.NotEqual(first, cache.Get(a, 1));
        Assert.Equal(3, gpu.Uploads);
    }
}
