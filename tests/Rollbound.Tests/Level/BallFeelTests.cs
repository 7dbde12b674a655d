using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// The ball's velocity steps, limits and jump, read from the body after each physics step on a
/// frictionless ground, so nothing but the ball's own nudges changes the horizontal speed.
/// </summary>
[Collection("Level")]
public class BallFeelTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void Holding_left_from_rest_steps_by_045_to_minus_315_and_then_no_further()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        w.Body.Velocity = Vector2.Zero;
        w.Hold(Key.Left);

        var seen = Enumerable.Range(0, 10).Select(_ => w.VelocityAfterStep().X).ToArray();

        float[] expected = [-0.45f, -0.9f, -1.35f, -1.8f, -2.25f, -2.7f, -3.15f, -3.15f, -3.15f, -3.15f];
        for (var i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(seen[i] - expected[i]) < Tolerance, $"step {i + 1}: vx {seen[i]}, expected {expected[i]}");
        Assert.False(w.Ball.inAir);
    }

    public enum Press { Left, Right, Both }

    /// <summary>One physics step from a given speed, on the ground or high in the air.</summary>
    [Theory]
    // On the ground: step 0.45 while below the limit of 3, so a speed can end just past it.
    [InlineData(false, 2.9f, Press.Right, 3.35f)]
    [InlineData(false, 3.0f, Press.Right, 3.0f)]
    [InlineData(false, -2.9f, Press.Left, -3.35f)]
    // A ball thrown faster keeps its speed; a step against the motion is always taken.
    [InlineData(false, -5f, Press.Left, -5f)]
    [InlineData(false, 6f, Press.Right, 6f)]
    [InlineData(false, 6f, Press.Left, 5.55f)]
    // In the air: step 0.15 while below the limit of 5.
    [InlineData(true, -5.1f, Press.Left, -5.1f)]
    [InlineData(true, -5.1f, Press.Right, -4.95f)]
    [InlineData(true, 4.9f, Press.Right, 5.05f)]
    [InlineData(true, 0f, Press.Left, -0.15f)]
    // Both held: left runs first, so at 3.2 left steps down and right then steps back up …
    [InlineData(false, 3.2f, Press.Both, 3.2f)]
    // … and at −3.2 left is refused while right steps.
    [InlineData(false, -3.2f, Press.Both, -2.75f)]
    [InlineData(true, 5.1f, Press.Both, 5.1f)]
    public void One_step_from_a_speed_moves_it_by_the_rule_of_ground_or_air(bool inAir, float vx, Press press, float expected)
    {
        using var w = LevelWorld.Start();
        w.Settle();
        if (inAir) w.Body.Position = new Vector2(0f, 6f);
        w.Body.Velocity = new Vector2(vx, 0f);
        w.Hold(Key.Left, press != Press.Right);
        w.Hold(Key.Right, press != Press.Left);

        var after = w.VelocityAfterStep().X;

        Assert.Equal(inAir, w.Ball.inAir);
        Assert.True(MathF.Abs(after - expected) < Tolerance, $"vx {after}, expected {expected}");
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(2f, 1.5f)]
    public void A_jump_is_a_force_of_150_for_one_step(float mass, float deltaFromJump)
    {
        using var w = LevelWorld.Start();
        w.Settle();
        w.Body.Mass = mass;
        w.Body.Velocity = Vector2.Zero;
        var gravityStep = w.Engine.Physics.Gravity.Y * LevelWorld.StepFrame;
        w.Hold(Key.Up);

        var first = w.VelocityAfterStep().Y;
        Assert.Equal(new Vector2(0f, 150f), w.Ball.force);
        var second = w.VelocityAfterStep().Y;

        Assert.True(MathF.Abs(first - (deltaFromJump + gravityStep)) < 1e-3f, $"vy after the jump step {first}");
        // The next step is gravity alone: a force, not an impulse that keeps acting or a second jump.
        Assert.Equal(Vector2.Zero, w.Ball.force);
        Assert.True(MathF.Abs(second - first - gravityStep) < 1e-3f, $"vy after the next step {second}");
    }

    /// <summary>
    /// The ball held still at a height over flat ground: the band 0.205 … 0.22 is read along each
    /// ray of the fan, so a slanted ray can find ground where the straight one is too near.
    /// </summary>
    [Theory]
    [InlineData(0.21f, true)]    // straight down reads 0.21
    [InlineData(0.219f, true)]
    [InlineData(0.23f, false)]   // every ray reads more than 0.22
    [InlineData(0.35f, false)]
    [InlineData(0.20f, true)]    // straight down too near; the ray at −67.5° reads 0.2165
    [InlineData(0.19f, true)]    // −67.5° reads 0.2057
    [InlineData(0.204f, false)]  // straight down 0.204, −67.5° 0.2208: between the two, nothing counts
    public void Ground_is_found_when_one_ray_of_the_fan_meets_it_inside_the_band(float height, bool ground)
    {
        using var w = LevelWorld.Start();
        w.Settle();
        w.Body.GravityScale = 0f;
        w.Body.Position = new Vector2(3f, height);
        w.Body.Velocity = Vector2.Zero;

        w.Step();

        Assert.Equal(ground, w.Ball.jumpOk);
        Assert.Equal(!ground, w.Ball.inAir);
    }

    [Fact]
    public void Holding_jump_on_the_ground_jumps_every_11_steps_at_most()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        // Heavy enough that 150 N for one step cannot lift it: the ground is found on every step.
        w.Body.Mass = 20f;
        w.Hold(Key.Up);

        var jumps = new List<int>();
        for (var step = 0; step < 50; step++)
        {
            w.Step();
            Assert.True(w.Ball.jumpOk, $"step {step}: the heavy ball left the ground");
            if (w.Ball.force.Y == 150f) jumps.Add(step);
        }

        Assert.Equal([0, 11, 22, 33, 44], jumps);
    }

    [Fact]
    public void Holding_jump_jumps_again_only_on_a_step_that_finds_ground()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        w.Hold(Key.Up);

        var jumps = new List<int>();
        var airSteps = 0;
        for (var step = 0; step < 150; step++)
        {
            w.Step();
            var ball = w.Ball;
            Assert.Equal(!ball.jumpOk, ball.inAir);
            if (ball.force.Y != 0f)
            {
                Assert.True(ball.jumpOk, $"step {step}: jumped without ground");
                jumps.Add(step);
            }
            else if (ball.inAir) airSteps++;
        }

        Assert.True(jumps.Count >= 3, $"only {jumps.Count} jumps");
        Assert.True(airSteps > 30, "the ball never really left the ground");
        // A real hop lasts far longer than the cool-down, so the air time, not the counter, spaces these.
        Assert.All(jumps.Zip(jumps.Skip(1)), p => Assert.True(p.Second - p.First > 11, $"jumps at {p.First} and {p.Second}"));
    }

    [Fact]
    public void Falling_below_minus_7_reports_the_death_once_and_the_ball_then_takes_no_input()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        // A finished level ignores death requests, so the dead ball stays to be watched.
        w.Controller.levelCompleted = true;
        var ball = w.Ball;
        // Braked, it would sink at well under a unit per second: start the fall just above the line.
        w.Body.Position = new Vector2(80f, -6.5f);

        // The heights the ball's physics steps see: the step that first sees one below −7 reports.
        var seen = new List<float>();
        while (!ball.died && seen.Count < 200)
        {
            seen.Add(ball.Transform.LocalPosition.Y);
            w.Step();
        }

        Assert.True(ball.died);
        Assert.True(w.Controller.kugloDie);
        Assert.True(seen[^1] < -7f && seen[^2] >= -7f, $"died at y {seen[^1]} after {seen[^2]}");

        var vx = w.Body.Velocity.X;
        w.Hold(Key.Right);
        w.Hold(Key.Up);
        w.Step(5);
        Assert.Equal(vx, w.Body.Velocity.X);
        Assert.Equal(Vector2.Zero, ball.force);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fall_kills_once_the_controller_bursts_the_ball_a_single_time(bool movedByBody)
    {
        using var w = LevelWorld.Start();
        w.Settle();
        // The resting ball has gone to sleep by now; carried over the void either way, it must fall.
        if (movedByBody) w.Body.Position = new Vector2(80f, 0f);
        else w.Ball.Transform.Position = new Vector3(80f, 0f, 0f);

        w.Step(90);

        Assert.Equal(1, w.CountKind("death"));
        Assert.Equal(8, w.Count("DieBall"));
    }

    [Theory]
    [InlineData("Spikes", false, true)]
    [InlineData("Spikes", true, true)]
    [InlineData("Toxic", true, true)]
    [InlineData("Toxic", false, false)]
    [InlineData("AngryKuglo", false, true)]
    [InlineData("AngryKuglo", true, false)]
    [InlineData("Untagged", false, false)]
    [InlineData("Untagged", true, false)]
    [InlineData("spikes", false, false)]
    [InlineData("toxic", true, false)]
    public void A_tagged_box_kills_by_solid_contact_or_as_a_trigger_as_its_tag_says(string tag, bool trigger, bool kills)
    {
        // A box standing on the ground in the ball's way; holding right rolls the ball into it.
        var scene = new LevelScene().Box("Hazard", tag, x: 2.5f, top: 1f, width: 1f, height: 1f, trigger);
        using var w = LevelWorld.Start(scene);
        w.Settle();
        var ball = w.Ball;
        w.Hold(Key.Right);

        w.Step(60);

        Assert.Equal(kills, ball.died);
        Assert.Equal(kills ? 1 : 0, w.CountKind("death"));
        // The run really reached the box: through it as a trigger, stopped by it as a solid.
        if (!kills) Assert.True(trigger ? ball.Transform.Position.X > 3f : ball.Transform.Position.X < 2f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void After_the_flag_the_ball_is_braked_and_still_obeys_input()
    {
        using var w = LevelWorld.Start(new LevelScene { FlagX = 3f, GroundFriction = 0.6f });
        w.Settle();
        w.Hold(Key.Right);
        var steps = 0;
        while (!w.Controller.levelCompleted && steps++ < 200) w.Step();
        Assert.True(w.Controller.levelCompleted);
        w.Step();

        Assert.Equal(15f, w.Body.Drag);
        Assert.Equal(5f, w.Body.AngularDrag);

        // Rolls to a stop with nothing held …
        w.Release();
        w.Step(60);
        Assert.True(MathF.Abs(w.Body.Velocity.X) < 0.01f, $"still rolling at {w.Body.Velocity}");
        // … moves again when pressed, and can jump.
        w.Hold(Key.Right);
        Assert.True(w.VelocityAfterStep().X > 0.2f);
        w.Hold(Key.Up);
        w.Step();
        Assert.Equal(150f, w.Ball.force.Y);
        Assert.True(w.Body.Velocity.Y > 1f);
    }
}
