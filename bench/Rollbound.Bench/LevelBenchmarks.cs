using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>Level 1 in play: one physics step with the ball rolling, and the restart after a death.</summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    // Short of level 1's first gap: the ball is carried back to the start before it gets there.
    private const float StretchEndX = 22f;
    private static readonly Vector2 StretchStart = new(2f, 0.6f);

    private Engine engine = null!;
    private Rigidbody2D ball = null!;

    [Params(false, true)]
    public bool Look3d;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions
        {
            Scenes = GameSetup.OpenContent(ContentPaths.Locate()),
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 },
        });
        LevelController.is3d = Look3d;
        engine.LoadScene("Level1VQM");
        engine.Input.Next.SetHeld(Key.Right, true);
        // Warm up: up to speed on the first stretch, pools filled.
        for (var i = 0; i < 300; i++) engine.Frame(0.02f);
        ball = engine.Find("Kuglo")!.GetComponent<Rigidbody2D>()!;
    }

    /// <summary>One frame of 0.02 s: one physics step with the game's components, the world step and the contact calls.</summary>
    [Benchmark]
    public float PhysicsStepRolling()
    {
        if (ball.Position.X > StretchEndX) ball.Position = StretchStart;
        engine.Frame(0.02f);
        return ball.Position.X;
    }

    /// <summary>The restart after a death: the scene torn down and built again, and its first frame.</summary>
    [Benchmark]
    public int ReloadLevel()
    {
        engine.ReloadScene();
        engine.Frame(0.02f);
        ball = engine.Find("Kuglo")!.GetComponent<Rigidbody2D>()!;
        return engine.Roots.Count;
    }
}
