using Rollbound.Game.Mechanisms;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Mechanisms.Parts;

namespace Rollbound.Tests.Mechanisms;

/// <summary>The spring piston with its trigger, and the spring platform, from the shipped templates.</summary>
[Collection("Level")]
public sealed class SpringTests
{
    // Off the end of the fixture's ground, so only the spring holds the ball up.
    private const float X = 70f, Y = 5f;

    [Fact]
    public void A_spring_trigger_ignores_other_bodies_and_fires_its_piston_once_for_the_ball()
    {
        using var w = LevelWorld.Start(new LevelScene().With(FromTemplate("Piston", "SpringPiston", X, Y), Crate("Crate", X, Y + 1.5f, size: 0.3f, mass: 0.2f)));
        var joint = w.Get<SliderJoint2D>("Piston/Piston");
        w.Seconds(1f); // the crate has dropped through the trigger onto the piston
        Assert.NotNull(w.Engine.Find("Piston/Trigger"));
        Assert.Equal((0f, 10000f), (joint.Motor.MotorSpeed, joint.Motor.MaxMotorForce));

        w.Engine.Find("Crate")!.SetActive(false);
        w.PlaceBall(X, Y + 0.9f);
        w.Step(2);
        Assert.Equal((15f, 22500f), (joint.Motor.MotorSpeed, joint.Motor.MaxMotorForce));
        Assert.Null(w.Engine.Find("Piston/Trigger"));
        Assert.True(w.Sound().IsPlaying);

        var top = 0f;
        for (var i = 0; i < 52; i++)
        {
            w.Step();
            top = MathF.Max(top, w.Body.Position.Y);
        }
        Assert.Equal((0f, 0f), (joint.Motor.MotorSpeed, joint.Motor.MaxMotorForce)); // released after 1 s
        // Up at about 15 units/s: some ten units, far beyond anything a jump reaches.
        Assert.True(top - Y > 8f, $"the ball rose to {top}");
    }

    [Fact]
    public void A_spring_platform_kicks_once_per_cool_down_then_pulls_back_and_lifts_the_ball_over_3_units()
    {
        using var w = LevelWorld.Start(new LevelScene().With(FromTemplate("SpringPlat", "SpringPlatform", X, Y)));
        var plat = w.Get<SpringPlat>("SpringPlat/Platform");
        var joint = w.Get<SliderJoint2D>("SpringPlat/Platform");
        var body = w.Get<Rigidbody2D>("SpringPlat/Platform");
        Assert.Equal(10f, plat.springForce);
        w.Seconds(0.5f);
        Assert.Equal(-10f, joint.Motor.MotorSpeed); // as the scene set it: resting on its lower limit

        var sound = w.Sound();
        sound.Pitch = 2f;
        w.PlaceBall(X, Y + 0.75f);
        var rest = Y + 0.4f + 0.205f;
        var kickedAt = -1;
        for (var i = 0; i < 20 && kickedAt < 0; i++)
        {
            w.Step();
            if (plat.coolDown) kickedAt = i;
        }
        Assert.True(kickedAt >= 0, "the ball's landing never kicked the platform");
        Assert.Equal(10f, joint.Motor.MotorSpeed);
        Assert.True(body.Velocity.Y > 8f, $"the platform rises at {body.Velocity.Y} after an impulse of 10 on a mass of 1");
        var pitch = sound.Pitch;
        Assert.InRange(pitch, 0.9f, 1f);

        // Put back on the platform during the cool-down: a second landing, no second kick.
        w.Step(5);
        w.PlaceBall(X, body.Position.Y + 0.45f);
        w.Step(5);
        Assert.Equal(pitch, sound.Pitch);

        var top = 0f;
        for (var i = 0; i < 100; i++)
        {
            w.Step();
            top = MathF.Max(top, w.Body.Position.Y);
            if (i != 20) continue;
            // 0.6 s after the kick: ready again, pulling back.
            Assert.False(plat.coolDown);
            Assert.Equal(-10f, joint.Motor.MotorSpeed);
            Assert.Equal(pitch, sound.Pitch); // the shared source keeps the kick's pitch for what plays next
        }
        Assert.True(top - rest >= 3f, $"lifted {top - rest} units");
    }
}
