/*
 * Checks the quicksand's pull and sinking floor, and the pit that restarts the level, by counting
 * physics steps of 0.02 s. Sand builds the level with both hazards, Put moves the ball into or out
 * of an area, and the tests then step the world and read the pull, the floor's height or the
 * engine's reports. Each move needs steps after it, since entries and stays arrive with the steps.
 */
using System.Numerics;
using Rollbound.Game.Hazards;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Hazards.HazardScene;

namespace Rollbound.Tests.Hazards;

[Collection("Level")]
public class QuicksandTests
{
    private static LevelScene Sand(float platformY)
    {
        var scene = new LevelScene();
        // The trigger covers x 28.5 to 31.5 and y 0 to 2. The floor is its child, so platformY is
        // a local height.
        scene.Extra.Add($$"""
            { "name": "Sand", "position": [30, 1], "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [3, 2] }, { "type": "QuickSand" } ],
              "children": [ { "name": "QuickSandPlatform", "position": [0, {{F(platformY)}}] } ] }
            """);
        return scene.With("Pit", 40, 0.5f, Trigger(1, 1), """{ "type": "QuickSandRestart" }""");
    }

    private static void Put(LevelWorld w, float x, float y) => w.Engine.Find("Kuglo")!.Transform.Position = new Vector3(x, y, 0);

    /// <summary>
    /// From 0 the floor sinks 0.007 a step and stops at -1.225, after 175 stays; from -1.3 it is
    /// already below that limit and must not move.
    /// </summary>
    [Theory]
    [InlineData(0f, -1.225f)]
    [InlineData(-1.3f, -1.3f)]
    public void The_pull_grows_by_0_4_a_step_up_to_its_cap_while_the_floor_sinks_to_its_limit(float startY, float floorY)
    {
        using var w = LevelWorld.Start(Sand(startY));
        var sand = w.Engine.Find("Sand")!.GetComponent<QuickSand>()!;
        var floor = w.Engine.Find("Sand/QuickSandPlatform")!;
        Put(w, 30, 1);
        // The entry comes with the next step and the first stay with the one after: that pulled
        // with 0, the next pulls with 0.4.
        w.Step(2);
        Assert.Equal(new Vector2(0, -0.4f), sand.Pull);
        w.Step(9);
        // Ten stays so far: 10 × 0.4 = 4 for the pull and 10 × 0.007 = 0.07 for the floor.
        Assert.Equal(-4f, sand.Pull.Y, 3);
        if (startY == 0f) Assert.Equal(-0.07f, floor.Transform.LocalPosition.Y, 3);

        // The cap of 20 takes 50 stays and the floor's limit 175, so 300 more steps pass both.
        w.Step(300);
        Assert.Equal(-20f, sand.Pull.Y);
        Assert.Equal(floorY, floor.Transform.LocalPosition.Y, 3);

        // Out and back in: the pull starts again and the floor is back at its start on the next step.
        Put(w, 20, 1);
        w.Step(3);
        Put(w, 30, 1);
        w.Step(2);
        Assert.Equal(-0.4f, sand.Pull.Y, 3);
        Assert.Equal(startY == 0f ? -0.007f : -1.3f, floor.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_body_other_than_the_ball_is_not_pulled_but_its_entry_resets_the_cycle()
    {
        var scene = Sand(0);
        scene.Extra.Add("""{ "name": "Crate", "position": [31, 6], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.4, 0.4] } ] }""");
        using var w = LevelWorld.Start(scene);
        var sand = w.Engine.Find("Sand")!.GetComponent<QuickSand>()!;
        Put(w, 30, 1);
        // The crate falls into the sand after about 0.9 s and lands on the ground inside it.
        float before = 0;
        for (var i = 0; i < 100 && w.Engine.Find("Crate")!.Transform.Position.Y > 2.1f; i++) { before = sand.Pull.Y; w.Step(); }
        w.Step();
        // More than 25 stays had built up before the crate came. After a reset the range leaves
        // room for two stays at most, 2 × 0.4 = 0.8.
        Assert.True(before < -10f);
        Assert.InRange(sand.Pull.Y, -0.81f, 0f);
    }

    [Fact]
    public void Reaching_the_pit_restarts_the_level_once_two_seconds_after_the_first_entry()
    {
        using var w = LevelWorld.Start(Sand(0));
        var loads = w.CountKind("sceneLoaded");
        Put(w, 40, 0.4f);
        w.Step(10);
        Put(w, 38, 0.4f);
        w.Step(10);
        Put(w, 40, 0.4f);
        w.Step(78);
        // 10 + 10 + 78 = 98 steps since the first entry, just short of the 100 in two seconds;
        // four more pass it. A delay counted from the second entry would end near step 120.
        Assert.Equal(loads, w.CountKind("sceneLoaded"));
        w.Step(4);
        Assert.Equal(loads + 1, w.CountKind("sceneLoaded"));
        // Runs well past step 120, so a second reload caused by the second entry would show.
        w.Step(150);
        Assert.Equal(loads + 1, w.CountKind("sceneLoaded"));
        Assert.Equal(0, w.CountKind("death"));
    }
}
