using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// One physics step of the two busiest sandboxes in the middle of their solutions: the rides (the
/// jet ski out on the water, the waves flying, the horse waiting, every ride in the world) and the
/// hazards (the streams, saws and pick-ups, the most live objects of any sandbox). Bare Aether on a
/// copy of the same bodies against the bridge's step and the whole frame. Each iteration starts
/// again from the same moment, so both worlds step through the same stretch.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OptimizedCodeConfig))]
public class SandboxStepBenchmarks
{
    /// <summary>
    /// Every iteration builds its engine afresh and plays seconds of the solution, and with tiered
    /// compilation on, the measured steps then ran partly unoptimised code: the same step read 79 µs
    /// in one process and 157 µs in the next, and bare Aether three times its steady cost. A long
    /// play session runs optimised code, so the job compiles it so from the start.
    /// </summary>
    private sealed class OptimizedCodeConfig : ManualConfig
    {
        public OptimizedCodeConfig() => AddJob(Job.Default
            .WithLaunchCount(1).WithWarmupCount(4).WithIterationCount(20)
            .WithInvocationCount(StepsPerIteration).WithUnrollFactor(1)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }

    private const int StepsPerIteration = 100;
    private const float Dt = 0.02f;

    [Params("SandboxRides", "SandboxHazards")]
    public string Scene { get; set; } = "SandboxRides";

    // Seconds into each solution: on the jet ski with its waves coming; among the streams and saws.
    private double Into => Scene == "SandboxHazards" ? 8.0 : 17.0;

    private Engine engine = null!;
    private World bare = null!;

    [IterationSetup]
    public void Setup()
    {
        Settings.ContinuousPhysics = false;
        var root = ContentPaths.Locate();
        engine = new Engine(new EngineOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 },
        });
        LevelController.is3d = false;
        var script = InputScript.Load(Path.Combine(Path.GetDirectoryName(root)!, "content", "solutions", Scene + ".txt"));
        engine.LoadScene(Scene);
        double clock = 0;
        while (clock < Into)
        {
            script.Fill(clock, Dt, engine.Input.Next);
            engine.Frame(Dt);
            clock += Dt;
        }
        engine.Input.Next.Clear();
        bare = Copy(engine.Physics.AetherWorld);
    }

    /// <summary>The same bodies, shapes and motion in a world of their own, with nothing around them.</summary>
    internal static World Copy(World from)
    {
        var to = new World(from.Gravity);
        var copies = new Dictionary<Body, Body>();
        foreach (var b in from.BodyList)
        {
            if (!b.Enabled) continue;
            var c = to.CreateBody(b.Position, b.Rotation, b.BodyType);
            copies[b] = c;
            c.FixedRotation = b.FixedRotation;
            c.IgnoreGravity = b.IgnoreGravity;
            c.SleepingAllowed = b.SleepingAllowed;
            foreach (var f in b.FixtureList)
            {
                var g = c.CreateFixture(f.Shape.Clone());
                // The bridge keeps triggers solid to Aether and switches their contacts off before
                // the solver; plain Aether would make them sensors, so the copy does.
                g.IsSensor = f.IsSensor || f.Tag is Collider2D { IsTrigger: true };
                g.Friction = f.Friction;
                g.Restitution = f.Restitution;
            }
            c.LinearVelocity = b.LinearVelocity;
            c.AngularVelocity = b.AngularVelocity;
            c.Awake = b.Awake;
        }
        // The hinges and sliders too (the chaser's gates, the springs), with their motors and limits,
        // so both worlds solve the same constraints.
        foreach (var j in from.JointList)
        {
            if (!copies.TryGetValue(j.BodyA, out var a) || !copies.TryGetValue(j.BodyB, out var b)) continue;
            switch (j)
            {
                case RevoluteJoint r:
                    var rc = new RevoluteJoint(a, b, r.LocalAnchorA, r.LocalAnchorB, false)
                    {
                        ReferenceAngle = r.ReferenceAngle,
                        MotorEnabled = r.MotorEnabled,
                        MotorSpeed = r.MotorSpeed,
                        MaxMotorTorque = r.MaxMotorTorque,
                        LimitEnabled = r.LimitEnabled,
                    };
                    rc.SetLimits(r.LowerLimit, r.UpperLimit);
                    to.Add(rc);
                    break;
                case PrismaticJoint p:
                    var pc = new PrismaticJoint(a, b, p.LocalAnchorA, p.LocalAnchorB, p.LocalXAxis, false)
                    {
                        ReferenceAngle = p.ReferenceAngle,
                        MotorEnabled = p.MotorEnabled,
                        MotorSpeed = p.MotorSpeed,
                        MaxMotorForce = p.MaxMotorForce,
                        LimitEnabled = p.LimitEnabled,
                    };
                    pc.SetLimits(p.LowerLimit, p.UpperLimit);
                    to.Add(pc);
                    break;
            }
        }
        return to;
    }

    [Benchmark(Baseline = true)]
    public void BareAether() => bare.Step(Dt);

    /// <summary>The bridge's step alone: transform pushes, the world step, write-back and the contact calls.</summary>
    [Benchmark]
    public void BridgeStep() => engine.Physics.Step(Dt);

    /// <summary>A whole frame of one step: the components' calls, the buoyancy, scheduling and tweens too.</summary>
    [Benchmark]
    public void WholeFrame() => engine.Frame(Dt);
}
