using Rollbound.Platform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using World = nkast.Aether.Physics2D.Dynamics.World;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Rollbound.Tests.Headless;

/// <summary>Holding right for <see cref="FramesNeeded"/> frames finishes the "level".</summary>
internal sealed class HoldRightToFinish : Behaviour
{
    public const int FramesNeeded = 30;
    private int held;
    private bool done;

    protected internal override void Update()
    {
        if (done || !Input.IsHeld(Key.Right)) return;
        if (++held < FramesNeeded) return;
        done = true;
        Engine.SummaryValues["levelTime"] = 47;
        Engine.SummaryValues["deaths"] = 0;
        Engine.Report("completed");
    }
}

/// <summary>
/// A ball in its own Aether world, pushed by the keys, jostled by the engine's random numbers and
/// reading the settings store, so a replay has everything that could drift: input, frame times,
/// physics, the seed and stored values.
/// </summary>
internal sealed class JostledBall : Behaviour
{
    private World world = null!;
    private Body ball = null!;
    private int nextCheckpoint = 1;

    public System.Numerics.Vector2 Position => new(ball.Position.X, ball.Position.Y);

    protected internal override void Awake()
    {
        world = new World(new AVector2(0, -9.81f));
        world.CreateEdge(new AVector2(-50, 0), new AVector2(50, 0));
        ball = world.CreateCircle(0.205f, 1f, new AVector2(0, 1 + Engine.Settings.GetInt("startHeight")), BodyType.Dynamic);
    }

    protected internal override void FixedUpdate()
    {
        var push = (Input.IsHeld(Key.Right) ? 4f : 0f) - (Input.IsHeld(Key.Left) ? 4f : 0f);
        ball.ApplyForce(new AVector2(push + Random.Range(-2f, 2f), 0));
        if (Input.WasPressed(Key.Up)) ball.ApplyLinearImpulse(new AVector2(0, 2));
        world.Step(Time.DeltaTime);
        Transform.LocalPosition = new System.Numerics.Vector3(ball.Position.X, ball.Position.Y, 0);
        if (ball.Position.X >= nextCheckpoint) Engine.Report("checkpoint", (nextCheckpoint++).ToString());
    }

    protected internal override void Update()
    {
        if (Input.MouseLeftPressed) Engine.Report("click", $"{Input.MousePosition.X},{Input.MousePosition.Y}");
    }
}

internal static class HeadlessFixtures
{
    public static InMemorySceneSource Scenes() => new InMemorySceneSource()
        .Add("Finish", e => e.CreateObject("Level").AddComponent<HoldRightToFinish>())
        .Add("Jostle", e => e.CreateObject("Ball").AddComponent<JostledBall>());

    /// <summary>A writer that keeps its lines for inspection.</summary>
    public static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
