/*
 * Plays small Level scenes built from JSON snippets and checks what the switches do to other
 * objects. Each test starts a LevelWorld from a LevelScene, moves the ball by hand with Put, and
 * calls Step so that the trigger can react before the asserts. Objects are looked up before the
 * ball moves, so their state can still be read after a switch has hidden or destroyed them.
 */
using System.Numerics;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Hazards.HazardScene;

namespace Rollbound.Tests.Hazards;

[Collection("Level")]
public class SwitchTests
{
    /// <summary>
    /// Writes the position directly, so the ball jumps without crossing what lies between; nothing
    /// reacts until the next Step.
    /// </summary>
    private static void Put(LevelWorld w, float x) => w.Engine.Find("Kuglo")!.Transform.Position = new Vector3(x, 0.3f, 0);

    [Fact]
    public void The_loop_switches_set_their_halves_on_every_pass_of_the_ball_and_nothing_else()
    {
        var scene = new LevelScene()
            .With("ToRight", 10, 0.5f, Trigger(1, 1), """{ "type": "DisableRightHalf", "rightHalfLoop": "RightHalf" }""")
            .With("ToLeft", 14, 0.5f, Trigger(1, 1), """{ "type": "EnableLeftHalf", "leftHalfLoop": "LeftHalf" }""");
        scene.Extra.Add("""{ "name": "RightHalf", "position": [30, 3] }""");
        scene.Extra.Add("""{ "name": "LeftHalf", "active": false, "position": [26, 3] }""");
        // The crate starts at the same x as ToRight, above it, and has a body and a collider of
        // its own.
        scene.Extra.Add("""{ "name": "Crate", "position": [10, 3], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.4, 0.4] } ] }""");
        using var w = LevelWorld.Start(scene);
        var right = w.Engine.Find("RightHalf")!;
        // LeftHalf starts inactive, so it is picked by name from AllObjects; Single fails if the
        // name is missing or doubled.
        var left = w.Engine.AllObjects().Single(o => o.Name == "LeftHalf");
        w.Step(60);
        Assert.True(right.ActiveSelf, "a crate is not the ball");

        Put(w, 10);
        w.Step(2);
        Assert.False(right.ActiveSelf);
        Put(w, 14);
        w.Step(2);
        Assert.True(left.ActiveSelf);

        // Set by hand in between, the next pass sets them again.
        right.SetActive(true);
        // Both halves are now opposite to what the switches set, so a switch that worked only once
        // would fail below.
        left.SetActive(false);
        Put(w, 10);
        w.Step(2);
        Put(w, 14);
        w.Step(2);
        Assert.False(right.ActiveSelf);
        Assert.True(left.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_steel_ball_switch_clicks_once_drops_its_platform_and_hides(bool is3d)
    {
        var scene = new LevelScene();
        scene.Extra.Add("""
            { "name": "Switch", "position": [10, 0.5], "components": [
                { "type": "BoxCollider2D", "isTrigger": true, "size": [1, 1] }, { "type": "SpriteRenderer" },
                { "type": "SteelBallTrigger", "activateClip": "switch", "triggerPlatform": "Shelf", "proxy3d": "3d/SwitchLook" } ] }
            """);
        scene.Extra3d.Add("""{ "name": "SwitchLook", "components": [ { "type": "Mesh3D" } ] }""");
        scene.Extra.Add("""{ "name": "Shelf", "position": [20, 3], "components": [ { "type": "BoxCollider2D", "size": [2, 0.4] } ] }""");
        using var w = LevelWorld.Start(scene, is3d: is3d);
        var look = w.Engine.AllObjects().Single(o => o.Name == "SwitchLook");
        var shelf = w.Engine.Find("Shelf")!;
        var sw = w.Engine.Find("Switch")!;

        Put(w, 10);
        w.Step(2);
        // At x 5 the ball is clear of the switch, which spans 9.5 to 10.5, so the return to 10 is
        // a second entry. The count of one click below depends on that.
        Put(w, 5);
        w.Step(5);
        Put(w, 10);
        w.Step(5);

        Assert.Equal(1, w.Started("switch"));
        Assert.True(shelf.IsDestroyed);
        Assert.False(sw.GetComponent<Collider2D>()!.Enabled);
        Assert.False(sw.GetComponent<SpriteRenderer>()!.Enabled);
        // The 3D look goes with the switch only in a 3D run; in 2D it must be left alone.
        Assert.Equal(is3d, look.IsDestroyed);
    }
}
