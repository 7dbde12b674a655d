/*
 * Checks how a rigid body moves and how its mass, shape and contacts follow its settings. Every
 * test creates its own Engine, places objects with the PhysicsFixture builders, advances time with
 * Run or single frames, then compares the result with a value worked out by hand. Frames last 1/60
 * s but physics steps last 0.02 s, so the closed-form checks take elapsed time from
 * engine.Physics.StepCount and not from the number of frames.
 */
using System.Numerics;
using Rollbound.Platform;
using static Rollbound.Tests.Physics.PhysicsFixture;

namespace Rollbound.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Must equal the engine's physics step, because expected speeds, distances and angles are
    /// computed as StepCount * Dt.
    /// </summary>
    private const float Dt = 0.02f;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Drag_divides_velocity_by_one_plus_dt_drag_every_step(float drag)
    {
        var engine = new Engine();
        var ball = Ball(engine, "Ball", Vector2.Zero);
        // With gravity off, drag is the one thing left that changes the velocity.
        ball.GravityScale = 0;
        ball.Drag = drag;
        ball.AngularDrag = drag;
        ball.Velocity = new Vector2(10, 0);
        ball.AngularVelocity = 180;

        Run(engine, 60);

        // 60 frames hold about 50 steps. The real count is read because one step more or less
        // would break the tight tolerances.
        var n = engine.Physics.StepCount;
        // With drag 0.5 each step divides by 1.01, so 50 steps leave 1.01^-50 = 0.608 of the
        // start: about 6.08 u/s and 109°/s. Drag 0 gives a factor of 1 and nothing slows.
        var factor = MathF.Pow(1f + Dt * drag, -n);
        Assert.Equal(10f * factor, ball.Velocity.X, 3);
        Assert.Equal(180f * factor, ball.AngularVelocity, 2);
        // The position integrates the damped velocity of each step: Σ v0·q^k·dt for k = 1..n.
        var q = 1f / (1f + Dt * drag);
        var expectedX = 0f;
        // k starts at 1 because the first move already uses a damped velocity. Summing from 0 to n
        // - 1 would come out about 0.08 too far for drag 0.5, well outside three decimals.
        for (var k = 1; k <= n; k++) expectedX += 10f * MathF.Pow(q, k) * Dt;
        Assert.Equal(expectedX, ball.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Gravity_scale_scales_the_fall(float scale)
    {
        var engine = new Engine();
        var ball = Ball(engine, "Ball", Vector2.Zero);
        ball.GravityScale = scale;

        Run(engine, 60);

        var t = engine.Physics.StepCount * Dt;
        // Each step adds g·scale·Dt to the velocity, so the sum is exact for a whole number of
        // steps: 50 steps at scale 2 give -19.62.
        Assert.Equal(-9.81f * scale * t, ball.Velocity.Y, 2);
    }

    [Fact]
    public void Mass_is_explicit_and_the_inertia_stays_that_of_the_shape()
    {
        var engine = new Engine();
        var ball = Ball(engine, "Ball", Vector2.Zero, radius: 0.2f);
        ball.Mass = 2f;
        var box = BoxBody(engine, "Box", new Vector2(3, 0), new Vector2(1, 2));

        Assert.Equal(2f, ball.Body!.Mass, 4);
        // Solid disc, m·r²/2 = 0.5·2·0.04 = 0.04. Setting the mass has to rescale the inertia as
        // well.
        Assert.Equal(0.5f * 2f * 0.2f * 0.2f, ball.Body.Inertia, 5);
        // The box covers an area of 2 yet weighs 1, so mass does not follow from size.
        Assert.Equal(1f, box.Body!.Mass, 4);
        // Solid box, m·(w² + h²)/12 = 5/12, or about 0.417.
        Assert.Equal((1f + 4f) / 12f, box.Body.Inertia, 4);

        // A trigger on the body adds no mass.
        box.GameObject.AddComponent<CircleCollider2D>().IsTrigger = true;
        Assert.Equal(1f, box.Body.Mass, 4);
    }

    [Fact]
    public void Transforms_moved_by_code_reach_the_body_and_bodies_write_back_in_degrees()
    {
        var engine = new Engine();
        var ball = Ball(engine, "Ball", Vector2.Zero);
        ball.GravityScale = 0;
        ball.AngularVelocity = 90;
        // Builds up some rotation first, so the checks below can show that a position write leaves
        // the spin alone.
        Run(engine, 30);

        ball.Transform.Position = new Vector3(5, 7, 0);
        // One frame is shorter than a step and may run none. Two frames last 0.033 s and so
        // contain at least one step.
        engine.Frame(Frame);
        engine.Frame(Frame);

        Assert.Equal(5f, ball.Position.X, 3);
        Assert.Equal(7f, ball.Position.Y, 3);
        Assert.Equal(5f, ball.Transform.Position.X, 3);
        var t = engine.Physics.StepCount * Dt;
        // About 26 steps fit in the 32 frames, giving 90·0.52 = 46.8°. A result in radians would
        // be below 1.
        Assert.Equal(90f * t, ball.Transform.RotationZ, 1);
        Assert.Equal(ball.Rotation, ball.Transform.RotationZ, 3);
        // What the host interpolates from: one step behind.
        Assert.Equal(90f * (t - Dt), ball.PreviousRotation, 1);
    }

    [Fact]
    public void A_sleeping_ball_moved_by_code_wakes_and_falls_from_its_new_place()
    {
        var engine = new Engine();
        Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(40, 1));
        var ball = Ball(engine, "Ball", new Vector2(0, 0.3f));
        // Four seconds let the ball drop the last 0.095 and fall asleep. The assertion below
        // guards the premise of the test.
        Run(engine, 240);
        Assert.False(ball.IsAwake);

        ball.Transform.Position = new Vector3(10, 3, 0);
        Run(engine, 30);

        Assert.Equal(10f, ball.Position.X, 3);
        // Half a second of free fall covers about 1.2, so an awake ball is near 1.8, while one
        // still asleep would hang at 3.
        Assert.True(ball.Position.Y < 2.5f, $"still hanging at {ball.Position}");
    }

    [Fact]
    public void A_kinematic_platform_at_constant_velocity_carries_a_box_resting_on_it()
    {
        var engine = new Engine();
        // The platform's top is at 0.25 and the crate is 0.25 from centre to base, so it rests at
        // 0.5. It starts at 0.55 and drops onto the platform.
        var platform = BoxBody(engine, "Platform", Vector2.Zero, new Vector2(3, 0.5f), RigidbodyType2D.Kinematic);
        platform.Velocity = new Vector2(1.5f, 0);
        var box = BoxBody(engine, "Crate", new Vector2(0, 0.55f), new Vector2(0.5f, 0.5f));

        // The crate slips while friction (0.4·g) brings it up to speed, about 0.4 s.
        Run(engine, 60);
        // Measured only once the slip is over. From here on the gap between the two must stay
        // constant.
        var offset = box.Position.X - platform.Position.X;
        Run(engine, 120);

        var t = engine.Physics.StepCount * Dt;
        Assert.Equal(1.5f * t, platform.Position.X, 2);
        Assert.Equal(0f, platform.Position.Y, 4);
        Assert.Equal(offset, box.Position.X - platform.Position.X, 2);
        // Resting 0.5 above the platform's centre plus Aether's polygon skins.
        Assert.InRange(box.Position.Y, 0.5f, 0.52f);
        Assert.Equal(1.5f, box.Velocity.X, 2);
    }

    [Fact]
    public void A_kinematic_platform_moved_through_its_transform_also_carries_its_load()
    {
        var engine = new Engine();
        var platform = BoxBody(engine, "Platform", Vector2.Zero, new Vector2(3, 0.5f), RigidbodyType2D.Kinematic);
        var box = BoxBody(engine, "Crate", new Vector2(0, 0.55f), new Vector2(0.5f, 0.5f));
        Run(engine, 30);

        for (var i = 0; i < 120; i++)
        {
            // A steady 1 u/s, as a tween would move it.
            platform.Transform.Position = new Vector3(i * Frame, 0, 0);
            engine.Frame(Frame);
        }

        // Frames and steps beat against each other (five steps to six frames), so the platform's
        // per-step speed alternates and the crate slips a little; a teleported platform would
        // leave it behind entirely.
        Assert.Equal(119 * Frame, platform.Position.X, 3);
        Assert.InRange(box.Position.X, 0.75f * platform.Position.X, platform.Position.X);
        Assert.InRange(box.Position.Y, 0.5f, 0.52f);
    }

    [Fact]
    public void Body_type_switches_between_steps()
    {
        var engine = new Engine();
        var rb = BoxBody(engine, "Crate", new Vector2(0, 5), new Vector2(0.5f, 0.5f), RigidbodyType2D.Static);
        Run(engine, 30);
        Assert.Equal(5f, rb.Position.Y, 4);

        rb.BodyType = RigidbodyType2D.Dynamic;
        Run(engine, 30);
        // Half a second of fall from 5 covers about 1.2, which leaves the crate near 3.8.
        Assert.True(rb.Position.Y < 4.5f);
        Assert.Equal(1f, rb.Body!.Mass, 4);

        rb.BodyType = RigidbodyType2D.Kinematic;
        // A kinematic body ignores gravity but still follows its velocity, so the speed must be
        // zero for the crate to stay put.
        rb.Velocity = Vector2.Zero;
        var y = rb.Position.Y;
        Run(engine, 30);
        Assert.Equal(y, rb.Position.Y, 4);
    }

    [Fact]
    public void A_scale_change_rebuilds_the_shapes()
    {
        var engine = new Engine();
        // The block is a collider with no Rigidbody2D and the ball has one, so both kinds of owner
        // are rescaled.
        var box = Box(engine, "Block", Vector2.Zero, new Vector2(1, 1));
        var ball = Ball(engine, "Ball", new Vector2(0, 2));
        Assert.Equal(new Vector2(1, 1), box.Bounds.Size);

        box.Transform.LocalScale = new Vector3(2, 3, 1);
        ball.Transform.LocalScale = new Vector3(2, 2, 1);
        engine.Frame(Frame);
        engine.Frame(Frame);

        Assert.Equal(2f, box.Bounds.Size.X, 4);
        Assert.Equal(3f, box.Bounds.Size.Y, 4);
        // The bounds span the diameter: 2 · 0.205, doubled by the scale, is 0.82.
        Assert.Equal(4 * BallRadius, ball.GetComponent<CircleCollider2D>()!.Bounds.Size.X, 3);
    }

    [Fact]
    public void Swapping_a_material_reaches_a_contact_that_is_already_touching()
    {
        var engine = new Engine();
        var grip = new PhysicsMaterial2D(1f, 0f);
        var ice = new PhysicsMaterial2D(0f, 0f);
        var slope = Box(engine, "Slope", Vector2.Zero, new Vector2(20, 1), 20f);
        slope.Material = grip;
        var a = 20f * MathF.PI / 180f;
        // (-sin a, cos a) is the slope's surface normal. 0.76 is half the slab (0.5) plus half the
        // crate (0.25) and a gap of 0.01, and the matching rotation lets the crate land flat.
        var crate = BoxBody(engine, "Crate", new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 0.76f, new Vector2(0.5f, 0.5f));
        crate.Transform.LocalEulerAngles = new Vector3(0, 0, 20f);
        crate.GetComponent<BoxCollider2D>()!.Material = grip;
        Run(engine, 60);
        // Holding on 20° needs friction above tan 20° = 0.36, and both sides have 1.
        Assert.True(crate.Velocity.Length() < 0.01f, $"held by friction, moving at {crate.Velocity}");

        // Only the slope changes and the crate keeps grip. Averaging the two would give 0.5 and
        // still hold, so the slide also relies on a zero friction winning the mix.
        slope.Material = ice;
        // Without friction the crate gains 9.81·sin 20° = 3.36 u/s each second, so about 1.7 u/s
        // in this half second.
        Run(engine, 30);
        Assert.True(crate.Velocity.Length() > 1f, $"should slide, moving at {crate.Velocity}");

        // Editing the shared material itself reaches its users too.
        ice.Friction = 1f;
        Run(engine, 60);
        Assert.True(crate.Velocity.Length() < 0.01f, $"gripping again, moving at {crate.Velocity}");
    }
}
