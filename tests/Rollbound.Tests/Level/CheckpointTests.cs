/*
 * Checks what happens when the ball enters a checkpoint: the number and time kept in
 * LevelController's static fields, the sound, the raised flag and the disabled collider. Most
 * tests load the fixture level, write the clock by hand, move the ball into a named checkpoint and
 * read those values back. The record outlives a restart, which is how the ball and the clock
 * return to the last checkpoint. The test of a faulty checkpoint number builds its own scene with
 * LevelScene and LevelWorld instead, because it needs an object the fixture level lacks.
 */
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>Checkpoints: what is recorded, when the flag sounds, and where a restart begins.</summary>
[Collection("Level")]
public sealed class CheckpointTests
{
    private static LevelBFixture Level()
    {
        var f = new LevelBFixture();
        f.Load("Level1VQM");
        return f;
    }

    /// <summary>
    /// The number 99999999999 exceeds the largest 32-bit value, 2147483647. The catalog check must
    /// name the object and its place in the scene, while play goes on: the flag still rises to 1.5,
    /// but the record stays at 1 and no checkpoint report is written.
    /// </summary>
    [Fact]
    public void A_checkpoint_number_too_large_for_an_int_is_a_content_fault_and_ignored_in_play()
    {
        var scene = new LevelScene();
        scene.Extra.Add("""
            { "name": "Checkpoint99999999999", "template": "Checkpoint", "position": [5, 0], "components": [ { "type": "CheckPoint" } ] }
            """);
        using var w = LevelWorld.Start(scene);
        var faults = ((ContentCatalog)w.Engine.Scenes).CheckAll();
        var fault = Assert.Single(faults);
        Assert.StartsWith(LevelScene.Name + ".json: objects[", fault);
        Assert.Contains("\"Checkpoint99999999999\": its number does not fit a 32-bit integer", fault);

        w.Ball.Transform.Position = new System.Numerics.Vector3(5, 0.8f, 0);
        w.Step(10);
        Assert.Equal(1.5f, w.Engine.Find("Checkpoint99999999999")!.Transform.Children[0].LocalPosition.Y, 3);
        Assert.Equal(1, LevelController.highestCheckpointReached);
        Assert.Equal(0, w.CountKind("checkpoint"));
    }

    /// <summary>
    /// The moving part of a flag is the first child of the checkpoint object, and its local height
    /// is 1.5 once raised. Reordering the children in the scene would break this helper.
    /// </summary>
    private static float FlagHeight(LevelBFixture f, string path) =>
        f.Engine.Find(path)!.Transform.Children[0].LocalPosition.Y;

    [Theory]
    // checkpoint, seconds into the attempt, clock, record afterwards, sound
    [InlineData("Checkpoint5", 2.5f, 33, 5, 33, true)]    // 2 … 4 skipped: 5 at once
    [InlineData("Checkpoint12", 2.5f, 80, 12, 80, true)]  // the whole number, not its first digit
    [InlineData("Checkpoint2", 0.5f, 4, 2, 4, false)]     // in its first 2 s: silent, still recorded
    [InlineData("Checkpoint1", 2.5f, 9, 1, 0, false)]     // passed quietly as the attempt began; never recorded
    public void Passing_a_checkpoint(string name, float after, int clock, int highest, int time, bool sound)
    {
        using var f = Level();
        f.Seconds(after);
        f.Controller.levelTime = clock;
        // Counted before the move, so that only a sound caused by this checkpoint enters the
        // difference.
        var before = f.Started("checkpoint");
        f.MoveBallTo(name);
        f.Seconds(0.25f);

        Assert.Equal((highest, time), (LevelController.highestCheckpointReached, LevelController.checkpointTime));
        Assert.Equal(sound ? 1 : 0, f.Started("checkpoint") - before);
        Assert.Equal(1.5f, FlagHeight(f, name), 3);
        Assert.False(f.Engine.Find(name)!.GetComponent<Collider2D>()!.Enabled);
    }

    [Fact]
    public void An_earlier_checkpoint_after_a_restart_keeps_the_record_and_the_restart_spot_is_silent()
    {
        // The clock is written before each move, so the record shows which pass it came from:
        // checkpoint 2 at 30, then checkpoint 3 at 55, which replaces it.
        using var f = Level();
        f.Seconds(2.5f);
        f.Controller.levelTime = 30;
        f.MoveBallTo("Checkpoint2");
        f.Controller.levelTime = 55;
        f.MoveBallTo("Checkpoint3");
        Assert.Equal((3, 55), (LevelController.highestCheckpointReached, LevelController.checkpointTime));

        f.Controller.OnRestartClick();
        // Taken before any frame of the new attempt has run, so a sound made by landing in
        // checkpoint 3 would show up in the comparison below.
        var sounds = f.Started("checkpoint");
        f.Seconds(0.5f);
        // The ball lands inside the checkpoint it restarts from: the flag rises, quietly.
        Assert.Equal(55, f.Controller.levelTime);
        Assert.Equal(20f, f.Ball.Transform.Position.X, 0.05f);
        Assert.Equal(1.5f, FlagHeight(f, "Checkpoint3"), 3);
        Assert.Equal(sounds, f.Started("checkpoint"));

        // Together with the half second above this makes 2.5 s, past the silent first two seconds.
        // Checkpoint 2 then sounds and raises its flag, yet (3, 55) stays, since a lower number
        // does not replace a higher one.
        f.Seconds(2f);
        f.Controller.levelTime = 70;
        f.MoveBallTo("Checkpoint2");
        f.Seconds(0.25f);
        Assert.Equal((3, 55), (LevelController.highestCheckpointReached, LevelController.checkpointTime));
        Assert.Equal(sounds + 1, f.Started("checkpoint"));
        Assert.Equal(1.5f, FlagHeight(f, "Checkpoint2"), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_3d_flag_rises_only_in_the_3d_look(bool look3d)
    {
        using var f = new LevelBFixture();
        // The look is a static field and is set before the load, so the level starts in it.
        LevelController.is3d = look3d;
        f.Load("Level1VQM");
        var flag3d = f.Engine.Find("Checkpoint2")!.GetComponent<CheckPoint>()!.proxy3d!;
        // In the flat look the 3D flag has to stay where it began, so its height is noted before
        // the ball arrives.
        var start = flag3d.Transform.Children[0].LocalPosition.Y;
        f.MoveBallTo("Checkpoint2");
        f.Seconds(0.25f);
        Assert.Equal(1.5f, FlagHeight(f, "Checkpoint2"), 3);
        Assert.Equal(look3d ? 1.5f : start, flag3d.Transform.Children[0].LocalPosition.Y, 3);
        Assert.Equal(look3d, flag3d.ActiveInHierarchy);
    }

    [Fact]
    public void A_ball_that_fell_asleep_still_passes_the_checkpoint_it_is_placed_in()
    {
        using var f = Level();
        f.Seconds(3f);
        // A precondition of the test: with a ball still awake, the pass below would say nothing
        // about sleeping bodies.
        Assert.False(f.Ball.GetComponent<Rigidbody2D>()!.IsAwake, "the ball should have come to rest by now");
        f.Controller.levelTime = 21;
        f.MoveBallTo("Checkpoint2");
        Assert.Equal((2, 21), (LevelController.highestCheckpointReached, LevelController.checkpointTime));
    }
}
