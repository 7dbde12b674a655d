/*
 * Requests a death by setting kugloDie on the controller and steps the frame loop to watch what
 * follows. The request is taken up in the next step: the ball is replaced by eight fragments, and
 * a reload falls due two seconds of game time later. The reload puts a new ball above the last
 * checkpoint and the clock back to that checkpoint's time. The remaining tests show what must not
 * disturb this: a second request, a level already completed and a pause. Scene loads and deaths
 * are counted through the engine's reports, where the first load already counts as one.
 */
using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>The ball's burst and the restart at the last checkpoint, through the frame loop.</summary>
[Collection("Level")]
public class DeathTests
{
    /// <summary>
    /// Turns seconds into steps of LevelWorld: 50 calls advance the level clock by one second, as
    /// the restart test confirms with 00:47 and 00:48.
    /// </summary>
    private const int FramesPerSecond = 50;

    /// <summary>
    /// Matches the exact name, so DieBall does not pick up DieBall3d, and leaves out objects
    /// already marked for destruction.
    /// </summary>
    private static List<GameObject> All(LevelWorld w, string name) =>
        w.Engine.AllObjects().Where(o => o.Name == name && !o.IsDestroyPending).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_bursts_the_ball_into_eight_fragments_with_twins_only_in_the_3d_look(bool is3d)
    {
        using var w = LevelWorld.Start(is3d: is3d);
        w.Settle();
        var ball = w.Engine.Find("Kuglo")!;
        // Noted before the death, because the ball is gone afterwards and the fragments have to
        // start close to this spot.
        var at = ball.Transform.Position;
        var model = w.Engine.AllObjects().Single(o => o.Name == "Kuglo3d");
        var node3d = w.Engine.AllObjects().Single(o => o.Name == "3d" && o.Transform.Parent == null);

        w.Controller.kugloDie = true;
        w.Step();

        var fragments = All(w, "DieBall");
        Assert.Equal(8, fragments.Count);
        Assert.All(fragments, f => Assert.True(Vector3.Distance(f.Transform.Position, at) < 0.2f, $"fragment at {f.Transform.Position}"));
        // Thrown upwards by an impulse of 0.7 … 1.0 upwards on a light body: metres per second, not a nudge.
        Assert.All(fragments, f => Assert.True(f.GetComponent<Rigidbody2D>()!.Velocity.Y > 2f, $"fragment velocity {f.GetComponent<Rigidbody2D>()!.Velocity}"));
        Assert.True(ball.IsDestroyed);
        Assert.Null(w.Engine.Find("KugloLighting"));
        // The request is used up by the burst, so the flag itself must read false again.
        Assert.False(w.Controller.kugloDie);

        var twins = All(w, "DieBall3d");
        if (is3d)
        {
            Assert.Equal(8, twins.Count);
            Assert.All(twins, t => Assert.Same(node3d.Transform, t.Transform.Parent));
            // Comparing sets shows that the pairing is one to one: eight distinct twins can be
            // matched by eight fragments only if no two fragments share a twin.
            Assert.Equal(twins.ToHashSet(), fragments.Select(f => f.GetComponent<Proxy3d>()!.proxy3d!).ToHashSet());
            Assert.True(model.IsDestroyed);
            // The twins follow their fragments from the next frame on.
            w.Step(5);
            Assert.All(fragments, f => Assert.Equal(f.Transform.Position, f.GetComponent<Proxy3d>()!.proxy3d!.Transform.Position));
        }
        else
        {
            Assert.Empty(twins);
            Assert.False(node3d.ActiveSelf);
            Assert.False(model.IsDestroyed);
        }
    }

    [Fact]
    public void Two_seconds_after_a_death_the_level_restarts_above_the_last_checkpoint_with_its_time()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        // Checkpoint 3 was reached at 47 s; the ball dies later, at 63 s.
        LevelController.highestCheckpointReached = 3;
        LevelController.checkpointTime = 47;
        // The clock is put past the checkpoint time, so that the return to 47 cannot be confused
        // with a clock that merely ran on from 63.
        w.Controller.levelTime = 63;
        w.Controller.kugloDie = true;
        w.Step();
        var loads = w.CountKind("sceneLoaded");

        // With the step that took up the request this makes 99 steps, one short of two seconds, so
        // the level must not have been reloaded yet.
        w.Step(2 * FramesPerSecond - 2);
        Assert.Equal(loads, w.CountKind("sceneLoaded"));
        // The clock runs on through the burst.
        Assert.True(w.Controller.levelTime >= 64, $"clock at {w.Controller.levelTime}");

        // Due at 2 s, the reload takes effect at the start of the next frame.
        var late = 0;
        while (w.CountKind("sceneLoaded") == loads && late++ < 4) w.Step();
        Assert.Equal(loads + 1, w.CountKind("sceneLoaded"));
        var checkpoint = w.Engine.Find("Checkpoint3")!.Transform.Position;
        var start = w.Engine.Find("Kuglo")!.Transform.Position;
        // The new ball starts at the checkpoint's X and one unit above it. The height gets the
        // wider tolerance.
        Assert.True(MathF.Abs(start.X - checkpoint.X) < 1e-4f && MathF.Abs(start.Y - (checkpoint.Y + 1f)) < 0.01f, $"ball at {start}, checkpoint at {checkpoint}");
        Assert.Equal("00:47", w.Text("UI/TimeTextMesh"));
        Assert.Equal(47, w.Controller.levelTime);

        w.Step(FramesPerSecond);
        Assert.Equal("00:48", w.Text("UI/TimeTextMesh"));
    }

    [Fact]
    public void A_second_death_request_after_the_burst_changes_nothing()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        w.Controller.kugloDie = true;
        w.Step();
        var loads = w.CountKind("sceneLoaded");

        // Set again after the ball has gone. Eight fragments and one death report show that the
        // request has no second effect, and the reload count below shows that the restart is
        // neither doubled nor put off.
        w.Controller.kugloDie = true;
        w.Step(FramesPerSecond);

        Assert.Equal(8, w.Count("DieBall"));
        Assert.Equal(1, w.CountKind("death"));
        // Together with the earlier steps this is 103, just past the 100 at which the restart
        // falls due.
        w.Step(FramesPerSecond + 2);
        Assert.Equal(loads + 1, w.CountKind("sceneLoaded"));
    }

    [Fact]
    public void A_death_request_after_the_level_is_completed_is_ignored()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        var ball = w.Engine.Find("Kuglo")!;
        w.Controller.levelCompleted = true;
        w.Controller.kugloDie = true;

        // Three seconds outlast the two-second delay, so a restart wrongly scheduled would have
        // shown up as a second sceneLoaded report.
        w.Step(3 * FramesPerSecond);

        Assert.False(ball.IsDestroyed);
        Assert.Equal(0, w.Count("DieBall"));
        Assert.Equal(0, w.CountKind("death"));
        Assert.Equal(1, w.CountKind("sceneLoaded"));
    }

    [Fact]
    public void A_pause_right_after_a_death_holds_the_restart_until_the_game_runs_again()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        w.Controller.kugloDie = true;
        w.Step();
        w.Controller.OnPauseClick();

        // Five paused seconds are well over the delay, so a restart timed by anything but game
        // time would fire here.
        w.Step(5 * FramesPerSecond);
        Assert.Equal(1, w.CountKind("sceneLoaded"));

        w.Controller.OnPausedContinueClick();
        // One step before the pause and 95 after it make 96, still short of 100. The ten that
        // follow pass the mark, so the wait resumes where it stopped instead of starting over.
        w.Step(2 * FramesPerSecond - 5);
        Assert.Equal(1, w.CountKind("sceneLoaded"));
        w.Step(10);
        Assert.Equal(2, w.CountKind("sceneLoaded"));
        Assert.Equal(1f, w.Engine.Time.TimeScale);
    }
}
