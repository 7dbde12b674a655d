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
}
