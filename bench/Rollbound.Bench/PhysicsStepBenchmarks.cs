using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using Rollbound.Platform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NVec = System.Numerics.Vector2;

namespace Rollbound.Bench;

/// <summary>
/// One physics step of 300 static boxes and 40 awake circles: bare Aether against the same
/// scene built from game objects and stepped through the engine frame (transform sync, contact
/// walk and calls to a behaviour on every circle). The bridge's goal is at most 1.15× bare.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 2, warmupCount: 8, iterationCount: 25)]
public class PhysicsStepBenchmarks
{
    private const int Circles = 40;
    private const float Dt = 0.02f;

    private World bare = null!;
    private Engine engine = null!;

    // Circles drop onto the floor in a row, each on a seam between two tiles, and stay there: the
    // scene is the same on every step.

    private static NVec CircleAt(int i) => new(5.5f + i * 4f, 0.6f);

    [GlobalSetup]
    public void Setup()
    {
        Settings.ContinuousPhysics = false;
        bare = new World(new AVec(0, -9.81f));
        TileFloor.AddTo(bare);
        for (var i = 0; i < Circles; i++) TileFloor.AddCircle(bare, CircleAt(i));

        engine = new Engine();
        TileFloor.AddTo(engine);
        for (var i = 0; i < Circles; i++)
        {
            var p = CircleAt(i);
            var obj = engine.CreateObject("Ball" + i, null, p.X, p.Y);
            var rb = obj.AddComponent<Rigidbody2D>();
            obj.AddComponent<CircleCollider2D>().Radius = 0.205f;
            obj.AddComponent<ContactListener>();
            rb.Body!.SleepingAllowed = false;
        }
        // Let both settle into rolling contact before measuring.
        for (var i = 0; i < 100; i++)
        {
            bare.Step(Dt);
            engine.Frame(Dt);
        }
        if (engine.Physics.StepCount != 100) throw new InvalidOperationException("a 0.02 s frame should run exactly one physics step");
        if (bare.ContactCount != engine.Physics.AetherWorld.ContactCount) throw new InvalidOperationException("the two scenes should hold the same contacts");
    }

    [Benchmark(Baseline = true)]
    public void BareAether() => bare.Step(Dt);

    [Benchmark]
    public void ThroughTheBridge() => engine.Frame(Dt);

    /// <summary>The bridge's step alone, without the rest of the engine frame.</summary>
    [Benchmark]
    public void StepOnly() => engine.Physics.Step(Dt);

    private sealed class ContactListener : Behaviour
    {
        public int Calls;
        protected internal override void OnCollisionEnter(Collision2D collision) => Calls++;
        protected internal override void OnCollisionStay(Collision2D collision) => Calls++;
        protected internal override void OnCollisionExit(Collision2D collision) => Calls++;
    }
}

/// <summary>
/// The same 300 boxes with the 40 circles rolling at 3 units per second along the floor of 200
/// one-unit tiles, so each crosses a tile seam every third of a second and contacts begin and
/// end all the time, the way the ball meets a level's ground. Each side keeps its circles
/// rolling and carries those near the floor's end back to its start, bare Aether by hand and the
/// bridge through a behaviour's FixedUpdate on every circle. The goal is the same: at most 1.15×.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 2, warmupCount: 8, iterationCount: 25)]
public class RollingStepBenchmarks
{
    private const int Circles = 40;
    private const float Dt = 0.02f;
    internal const float Speed = 3f, WrapFrom = 190f, WrapTo = 5f;

    private World bare = null!;
    private readonly List<Body> bareCircles = new();
    private Engine engine = null!;


    private static NVec CircleAt(int i) => new(5.5f + i * 4.5f, 0.21f);

    [GlobalSetup]
    public void Setup()
    {
        Settings.ContinuousPhysics = false;
        bare = new World(new AVec(0, -9.81f));
        TileFloor.AddTo(bare);
        for (var i = 0; i < Circles; i++)
        {
            bareCircles.Add(TileFloor.AddCircle(bare, CircleAt(i)));
        }

        engine = new Engine();
        TileFloor.AddTo(engine);
        for (var i = 0; i < Circles; i++)
        {
            var p = CircleAt(i);
            var obj = engine.CreateObject("Ball" + i, null, p.X, p.Y);
            var rb = obj.AddComponent<Rigidbody2D>();
            obj.AddComponent<CircleCollider2D>().Radius = 0.205f;
            obj.AddComponent<Roller>();
            rb.Body!.SleepingAllowed = false;
        }
        for (var i = 0; i < 100; i++)
        {
            BareAether();
            engine.Frame(Dt);
        }
        if (engine.Physics.StepCount != 100) throw new InvalidOperationException("a 0.02 s frame should run exactly one physics step");
    }

    [Benchmark(Baseline = true)]
    public void BareAether()
    {
        for (var i = 0; i < bareCircles.Count; i++)
        {
            var b = bareCircles[i];
            if (b.Position.X > WrapFrom) b.Position = new AVec(WrapTo, b.Position.Y);
            b.LinearVelocity = new AVec(Speed, b.LinearVelocity.Y);
        }
        bare.Step(Dt);
    }

    [Benchmark]
    public void ThroughTheBridge() => engine.Frame(Dt);

    /// <summary>Keeps its circle rolling, and carries it back near the floor's end, as the bare loop does.</summary>
    private sealed class Roller : Behaviour
    {
        private Rigidbody2D body = null!;
        protected internal override void Awake() => body = GetComponent<Rigidbody2D>()!;

        protected internal override void FixedUpdate()
        {
            var p = body.Position;
            if (p.X > WrapFrom) body.Position = new NVec(WrapTo, p.Y);
            body.Velocity = new NVec(Speed, body.Velocity.Y);
        }
        protected internal override void OnCollisionStay(Collision2D collision) { }
    }
}

/// <summary>
/// The ground both physics benchmarks stand on, built alike in bare Aether and through the engine:
/// a floor of 200 one-unit tiles, then 100 blocks in a few shelves.
/// </summary>
internal static class TileFloor
{
    private const int Boxes = 300;
    private const float Radius = 0.205f;

    private static (NVec Center, NVec Size) BoxAt(int i) => i < 200
        ? (new NVec(i * 1f, -0.5f), new NVec(1f, 1f))
        : (new NVec((i - 200) * 2f, 4f + (i % 3) * 3f), new NVec(1f, 0.5f));

    public static void AddTo(World world)
    {
        for (var i = 0; i < Boxes; i++)
        {
            var (c, s) = BoxAt(i);
            var body = world.CreateBody(new AVec(c.X, c.Y), 0, BodyType.Static);
            body.CreateRectangle(s.X, s.Y, 1f, AVec.Zero).Friction = PhysicsMaterial2D.Default.Friction;
        }
    }

    public static void AddTo(Engine engine)
    {
        for (var i = 0; i < Boxes; i++)
        {
            var (c, s) = BoxAt(i);
            engine.CreateObject("Box" + i, null, c.X, c.Y).AddComponent<BoxCollider2D>().Size = s;
        }
    }

    /// <summary>A ball-sized circle of mass 1 that never sleeps.</summary>
    public static Body AddCircle(World world, NVec at)
    {
        var body = world.CreateBody(new AVec(at.X, at.Y), 0, BodyType.Dynamic);
        body.CreateCircle(Radius, 1f / (MathF.PI * Radius * Radius)).Friction = PhysicsMaterial2D.Default.Friction;
        body.SleepingAllowed = false;
        return body;
    }
}
