/*
 * Checks hinge and slider joints: motors, limits, anchors, the loss of a connected body, and
 * settings loaded from a scene file. A joint is added to an object that already has a body, and
 * without a ConnectedBody it holds that body to a fixed place in the world. Motor speeds and
 * angles are in degrees for hinges, while sliders use units along their axis. Expected travel is
 * speed times StepCount times the 0.02 s step.
 */
using System.Numerics;
using Rollbound.Platform;
using Rollbound.Tests.Scenes;
using static Rollbound.Tests.Physics.PhysicsFixture;

namespace Rollbound.Tests.Physics;

public class JointTests
{
    [Theory]
    [InlineData(90f)]
    [InlineData(-45f)]
    public void A_hinge_motor_turns_its_body_and_a_negated_speed_turns_it_back(float speed)
    {
        var engine = new Engine();
        var wheel = BoxBody(engine, "Wheel", new Vector2(0, 3), new Vector2(2, 0.2f));
        var hinge = wheel.GameObject.AddComponent<HingeJoint2D>();
        hinge.UseMotor = true;
        var motor = hinge.Motor;
        motor.MotorSpeed = speed;
        motor.MaxMotorTorque = 1000f;
        // Motor settings are edited in a local and assigned back as a whole, here and again for
        // the reversal.
        hinge.Motor = motor;

        Run(engine, 60);
        var after = wheel.Rotation;
        var t = engine.Physics.StepCount * 0.02f;
        // Compared in whole degrees: about one second at 90°/s gives 90, and at -45°/s gives -45.
        Assert.Equal(speed * t, after, 0);
        Assert.Equal(speed, hinge.JointSpeed, 1);
        // The hinge holds the body's centre in place against gravity.
        Assert.Equal(3f, wheel.Position.Y, 2);

        motor.MotorSpeed = -speed;
        hinge.Motor = motor;
        Run(engine, 60);
        // The same run time at the opposite speed must undo the turn and end where it began.
        Assert.Equal(0f, wheel.Rotation, 0);
    }

    [Fact]
    public void Hinge_limits_stop_the_motor_in_degrees()
    {
        var engine = new Engine();
        var arm = BoxBody(engine, "Arm", new Vector2(0, 3), new Vector2(2, 0.2f));
        var hinge = arm.GameObject.AddComponent<HingeJoint2D>();
        hinge.Motor = new JointMotor2D(120f, 1000f);
        hinge.UseMotor = true;
        hinge.Limits = new JointAngleLimits2D(-10f, 30f);
        hinge.UseLimits = true;

        // In 1.5 s the motor alone would turn the arm 180°, so stopping near 30 can only come from
        // the upper limit.
        Run(engine, 90);

        // Aether lets a limit give by its angular slop (2°) against a strong motor.
        Assert.InRange(hinge.JointAngle, 28f, 32f);
    }

    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(90f, 1f)]
    [InlineData(30f, -2f)]
    public void A_slider_motor_drives_its_body_along_the_axis_and_a_negated_speed_reverses_it(float angle, float speed)
    {
        var engine = new Engine();
        var start = new Vector2(1, 2);
        var platform = BoxBody(engine, "Platform", start, new Vector2(2, 0.3f));
        var slider = platform.GameObject.AddComponent<SliderJoint2D>();
        slider.Angle = angle;
        slider.UseMotor = true;
        // Gravity stays on, so at 90° the motor also lifts the platform. A force of 1000 is far
        // above the weight of a body of mass 1, about 9.8.
        slider.Motor = new JointMotor2D { MotorSpeed = speed, MaxMotorForce = 1000f };

        Run(engine, 60);
        var t = engine.Physics.StepCount * 0.02f;
        var a = angle * MathF.PI / 180f;
        // Unit vector of the slider's axis. For 30° at speed -2, one second moves the platform by
        // about (-1.73, -1), a projection of -2 on this axis.
        var axis = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var moved = platform.Position - start;
        Assert.Equal(speed * t, Vector2.Dot(moved, axis), 1);
        Assert.Equal(speed * t, slider.JointTranslation, 1);
        // Nothing off the axis, and no turning.
        Assert.Equal(0f, Vector2.Dot(moved, new Vector2(-axis.Y, axis.X)), 2);
        // A slider leaves its body one way to move, so even an off-level axis must not tilt the
        // platform.
        Assert.Equal(0f, platform.Rotation, 1);

        var m = slider.Motor;
        m.MotorSpeed = -m.MotorSpeed;
        slider.Motor = m;
        Run(engine, 60);
        Assert.Equal(0f, slider.JointTranslation, 1);
    }

    [Fact]
    public void A_hinge_to_another_body_keeps_the_anchor_together()
    {
        var engine = new Engine();
        var post = BoxBody(engine, "Post", new Vector2(0, 2), new Vector2(0.2f, 0.2f), RigidbodyType2D.Static);
        var pendulum = BoxBody(engine, "Bob", new Vector2(1, 2), new Vector2(0.2f, 0.2f));
        var hinge = pendulum.GameObject.AddComponent<HingeJoint2D>();
        // The anchor is given in the bob's own space: (1, 2) + (-1, 0) = (0, 2), the centre of the
        // post.
        hinge.Anchor = new Vector2(-1, 0);
        hinge.ConnectedBody = post;

        Run(engine, 120);

        // Swinging on a rod of length 1 about the post.
        Assert.Equal(1f, Vector2.Distance(pendulum.Position, post.Position), 2);
        // The bob starts level with the post at y = 2. Being lower shows that it swings and is not
        // held rigidly.
        Assert.True(pendulum.Position.Y < 1.9f);
    }

    [Fact]
    public void Destroying_the_connected_body_drops_the_joint()
    {
        var engine = new Engine();
        var post = BoxBody(engine, "Post", new Vector2(0, 2), new Vector2(0.2f, 0.2f), RigidbodyType2D.Static);
        var bob = BoxBody(engine, "Bob", new Vector2(1, 2), new Vector2(0.2f, 0.2f));
        var hinge = bob.GameObject.AddComponent<HingeJoint2D>();
        hinge.ConnectedBody = post;
        Run(engine, 10);
        // Shows that the joint existed, so its absence further down is due to the destroyed post.
        Assert.True(hinge.IsInWorld);

        engine.Destroy(post.GameObject);
        Run(engine, 60);

        Assert.False(hinge.IsInWorld);
        // A second of free fall covers about 4.9, far more than the bob's height of 2.
        Assert.True(bob.Position.Y < 0f, "falls freely once the post is gone");
    }
    [Fact]
    public void Motors_and_limits_authored_in_a_scene_file_drive_their_joints()
    {
        // A slider pushed up to its upper limit and a hinge turning at its authored speed.
        using var content = new ContentFolder().Scene("Joints", """
            { "objects": [
              { "name": "Lift", "position": [0, 2], "components": [
                { "type": "Rigidbody2D", "gravityScale": 0 }, { "type": "BoxCollider2D", "size": [1, 0.2] },
                { "type": "SliderJoint2D", "angle": 90, "useMotor": true, "motor": { "motorSpeed": 2, "maxMotorForce": 500 },
                  "useLimits": true, "limits": { "min": 0, "max": 1.5 } } ] },
              { "name": "Wheel", "position": [5, 2], "components": [
                { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [2, 0.2] },
                { "type": "HingeJoint2D", "useMotor": true, "motor": { "motorSpeed": 45, "maxMotorTorque": 1000 } } ] } ] }
            """);
        var engine = content.Start("Joints");
        var slider = engine.Find("Lift")!.GetComponent<SliderJoint2D>()!;
        var hinge = engine.Find("Wheel")!.GetComponent<HingeJoint2D>()!;
        // Read before any frame runs, so these are the authored values as loaded, not results of
        // the simulation.
        Assert.Equal((2f, 500f, 0f, 1.5f), (slider.Motor.MotorSpeed, slider.Motor.MaxMotorForce, slider.Limits.Min, slider.Limits.Max));

        // At 2 u/s the lift needs 0.75 s to reach its limit of 1.5, so by 1.5 s it has been
        // pressed against it for a while. The wheel has no limits and must still be turning.
        Run(engine, 90);

        Assert.InRange(slider.JointTranslation, 1.49f, 1.51f);
        Assert.Equal(45f, hinge.JointSpeed, 1);
    }
}
