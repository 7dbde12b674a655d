using System.Numerics;
using Rollbound.Game.Hazards;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Hazards.HazardScene;

namespace Rollbound.Tests.Hazards;

[Collection("Level")]
public class ChaserTests
{
    // A chaser at x 30 standing in two direction-changer areas at once, a third at x 40, and its start line at x 5.
    private static LevelScene Chase()
    {
        var scene = new LevelScene();
        scene.Extra.Add("""
            { "name": "QuadPacman", "position": [30, 0.6], "components": [
                { "type": "Rigidbody2D", "mass": 2 }, { "type": "CircleCollider2D", "radius": 0.5 },
                { "type": "QuadPacMan", "enabled": false } ] }
            """);
        scene.Extra.Add("""{ "name": "TurnA", "tag": "DirectionChanger", "position": [30, 0.6], "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [2, 2] } ] }""");
        scene.Extra.Add("""{ "name": "TurnB", "tag": "DirectionChanger", "position": [30.5, 0.6], "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [2, 2] } ] }""");
        scene.Extra.Add("""{ "name": "TurnC", "tag": "DirectionChanger", "position": [40, 0.6], "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [2, 2] } ] }""");
        return scene.With("Start", 5, 0.5f, Trigger(1, 1), """{ "type": "ActivateQuadPac" }""");
    }

    [Fact]
    public void The_chaser_waits_switched_off_then_spins_at_ten_degrees_a_second_reversing_once_per_half_second()
    {
        using var w = LevelWorld.Start(Chase());
        var chaser = w.Engine.Find("QuadPacman")!;
        var pac = chaser.GetComponent<QuadPacMan>()!;
        var body = chaser.GetComponent<Rigidbody2D>()!;
        w.Step(10);

        // Switched off, it already heard both areas it stands in, and turned only once for them.
        Assert.False(pac.Enabled);
        Assert.Equal(-10, pac.direction);
        Assert.Single(w.Engine.Log.Recent, l => l == "DIRECTION CHANGER");
        Assert.Equal(0f, body.AngularVelocity, 3);

        w.Engine.Find("Kuglo")!.Transform.Position = new Vector3(5, 0.3f, 0);
        w.Step(3);
        Assert.True(pac.Enabled);
        Assert.Null(w.Engine.Find("Start"));
        Assert.Equal(-10f, body.AngularVelocity, 3);

        // Carried into the third area after the cool-down: back to +10.
        w.Step(30);
        chaser.Transform.Position = new Vector3(40, 0.6f, 0);
        w.Step(3);
        Assert.Equal(10, pac.direction);
        Assert.Equal(10f, body.AngularVelocity, 3);
    }

    [Fact]
    public void A_direction_changer_reverses_its_targets_hinge_motor_on_every_entry_of_the_target_only()
    {
        // An arm hinged at its left end, driven at 90°/s, between an area above and one below its tip.
        var scene = new LevelScene();
        scene.Extra.Add("""
            { "name": "Arm", "position": [31, 4], "components": [
                { "type": "Rigidbody2D", "gravityScale": 0 }, { "type": "BoxCollider2D", "size": [2, 0.2] },
                { "type": "HingeJoint2D", "anchor": [-1, 0], "useMotor": true, "motor": { "motorSpeed": 90, "maxMotorTorque": 1000 } } ] }
            """);
        scene.With("Up", 31, 5.3f, Trigger(0.6f, 0.6f), """{ "type": "DirectionChanger", "target": "Arm" }""");
        scene.With("Down", 31, 2.7f, Trigger(0.6f, 0.6f), """{ "type": "DirectionChanger", "target": "Arm" }""");
        scene.With("BallArea", 0, 0.5f, Trigger(2, 2), """{ "type": "DirectionChanger", "target": "Arm" }""");
        using var w = LevelWorld.Start(scene);
        var hinge = w.Engine.Find("Arm")!.GetComponent<HingeJoint2D>()!;

        var flips = new List<float>();
        var sign = 1f;
        for (var i = 0; i < 50 * 6; i++)
        {
            w.Step();
            if (MathF.Sign(hinge.Motor.MotorSpeed) != sign) { sign = -sign; flips.Add(hinge.JointAngle); }
        }

        // The ball sitting in its own area changes nothing; the arm swings between about ±40°.
        Assert.True(flips.Count >= 3, $"{flips.Count} reversals");
        Assert.All(flips, a => Assert.InRange(MathF.Abs(a), 25f, 60f));
        Assert.Equal(1000f, hinge.Motor.MaxMotorTorque);
        Assert.Equal(90f, MathF.Abs(hinge.Motor.MotorSpeed));
    }
}
