/*
 * Sets up engines for tests: EngineWith registers named scene builders in memory, Add puts a
 * component on a new object, and Frames advances by equal steps.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.Core;

/// <summary>Tiny builders for engine fixtures.</summary>
internal static class TestScenes
{
    public const float Frame60 = 1f / 60f;

    public static Engine EngineWith(params (string Name, Action<Engine> Build)[] scenes)
    {
        // Registering builds nothing; the caller must still call LoadScene and run a frame.
        var source = new InMemorySceneSource();
        foreach (var (name, build) in scenes) source.Add(name, build);
        return new Engine(new EngineOptions { Scenes = source });
    }

    public static void Frames(this Engine engine, int count, float dt = Frame60)
    {
        for (var i = 0; i < count; i++) engine.Frame(dt);
    }

    public static T Add<T>(this Engine engine, string name, Transform? parent = null) where T : Component, new() =>
        engine.CreateObject(name, parent).AddComponent<T>();
}
