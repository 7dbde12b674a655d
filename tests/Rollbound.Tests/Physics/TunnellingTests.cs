using System.Numerics;
using Rollbound.Platform;
using static Rollbound.Tests.Physics.PhysicsFixture;

namespace Rollbound.Tests.Physics;

public class TunnellingTests
{
    public static TheoryData<float, float> Approaches()
    {
        // Angle of the flight path to the surface (90 = head on), and where along one step's
        // travel the ball starts, since a discrete step can land anywhere relative to the slab.
        var data = new TheoryData<float, float>();
        foreach (var angle in new[] { 90f, 70f, 45f, 20f })
            for (var phase = 0f; phase < 0.99f; phase += 0.1f)
                data.Add(angle, phase);
        return data;
    }

    // Without continuous collision a step only sees overlaps at its start. The ball is pushed back
    // out of the side its centre is nearer, so it is safe while one step's travel across the slab
    // (20 u/s · 0.02 s = 0.4 head on) stays within radius + half the thickness + Aether's 0.01
    // polygon skin: 0.205 + 0.2 + 0.01 = 0.415 for a 0.4 slab. A 0.1 slab fails head on.
    [Theory]
    [MemberData(nameof(Approaches))]
    public void The_fastest_ball_does_not_pass_through_the_thinnest_solid(float angle, float phase)
    {
        var engine = new Engine();
        engine.Physics.Gravity = Vector2.Zero;
        var slab = Box(engine, "Slab", Vector2.Zero, new Vector2(40, PhysicsWorld.ThinnestSolid));
        var a = angle * MathF.PI / 180f;
        var heading = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        var stepTravel = PhysicsWorld.FastestBall * 0.02f;
        var start = -heading * (1.5f + phase * stepTravel);
        var ball = Ball(engine, "Ball", start);
        ball.Velocity = heading * PhysicsWorld.FastestBall;

        Run(engine, 30);

        var top = PhysicsWorld.ThinnestSolid / 2;
        Assert.True(ball.Position.Y > top, $"{angle}° phase {phase}: ended at {ball.Position}");
    }

    // The cannon's impulse (1.8·n + 3 per axis) and the jet ski's 1500 N have no upper end, so
    // the bridge holds every body to FastestBall. Forty pick-ups, far more than a level holds, and
    // the push on the lightest body a ride could have, against the thinnest wall.
    public static TheoryData<string, float> Launches => new()
    {
        { "cannon, 40 pick-ups", 0f },
        { "cannon, 40 pick-ups, barrel turned 90°", 90f },
        { "jet ski push, 1500 N", 0f },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_launched_body_is_held_to_the_top_speed_and_stops_at_the_thinnest_wall(string launch, float barrelDegrees)
    {
        var engine = new Engine();
        var wall = Box(engine, "Wall", new Vector2(6, 0), new Vector2(PhysicsWorld.ThinnestSolid, 40));
        var ball = Ball(engine, "Ball", Vector2.Zero);
        var pushed = launch.StartsWith("jet ski", StringComparison.Ordinal);
        if (!pushed)
        {
            var q = MathF.Sin(barrelDegrees * MathF.PI / 360f);
            const int pickUps = 40;
            ball.AddForce(new Vector2(MathF.Cos(q) * 1.8f * pickUps + 3, MathF.Sin(q) * 1.8f * pickUps + 3), ForceMode2D.Impulse);
        }
        var fastest = 0f;
        for (var step = 0; step < 40; step++)
        {
            if (pushed) ball.AddForce(new Vector2(1500, 0));
            engine.Frame(0.02f);
            fastest = MathF.Max(fastest, ball.Velocity.Length());
        }

        Assert.True(fastest <= PhysicsWorld.FastestBall + 1e-3f, $"{launch}: {fastest} u/s");
        Assert.True(fastest > PhysicsWorld.FastestBall - 0.5f, $"{launch}: the cap, not the launch, set the speed ({fastest})");
        Assert.True(ball.Position.X < wall.Transform.Position.X, $"{launch}: ended at {ball.Position}");
    }
}
