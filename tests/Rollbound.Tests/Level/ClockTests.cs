/*
 * Follows the level clock from its start to the results it leaves behind. Finish does the common
 * work: it builds one level, prepares services and stored values, sets the clock and runs the ball
 * into a flag; the tests then read the settings, the reported scores and the log. Stored times are
 * whole seconds under "leveltime" plus the level number, while reported scores are the same times
 * in milliseconds. Two further tests cover the pause, and the finer run clock that counts physics
 * steps and is carried over a restart from a checkpoint.
 */
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;

namespace Rollbound.Tests.Level;

/// <summary>The level clock and what the flag makes of it: stored progress, best times and reported scores.</summary>
[Collection("Level")]
public sealed class ClockTests
{
    /// <summary>Plays level <paramref name="level"/> with the clock set to <paramref name="seconds"/> and runs the ball into a flag.</summary>
    private static LevelBFixture Finish(int level, int seconds, Action<LevelBFixture>? before = null, bool signIn = true, string flag = "FinalFlag")
    {
        // The order matters: services and sign-in come first, then the caller's hook, so that
        // stored times and static flags are in place before the level loads. The clock is written
        // last, on the controller of the loaded level, just before the ball touches the flag. The
        // final assert stops a failed run here, where it would otherwise look like a storage or
        // reporting fault in the calling test.
        var f = new LevelBFixture([new FixtureLevel { Level = level }]);
        f.InstallServices();
        if (signIn) f.SignIn();
        before?.Invoke(f);
        f.Load(SceneNames.Level(level));
        f.Frames(2);
        f.Controller.levelTime = seconds;
        f.MoveBallTo(flag);
        Assert.True(f.Controller.levelCompleted, "the flag was not reached");
        return f;
    }

    /// <summary>
    /// With nothing stored, 83 s becomes the best time, progress moves to 3 + 1 = 4, and the board
    /// receives 83 * 1000 = 83000.
    /// </summary>
    [Fact]
    public void First_completion_stores_the_time_raises_progress_and_reports_milliseconds()
    {
        using var f = Finish(3, 83);
        var store = f.Engine.Settings;
        Assert.Equal(83, store.GetInt("leveltime3"));
        Assert.Equal(4, store.GetInt("maxlevel"));
        Assert.Equal([("vqm_best_time_3", 83000L)], f.Reported());
    }

    [Theory]
    [InlineData(70, 90, 70)]   // slower: the best stays, the run is still reported
    [InlineData(70, 70, 70)]   // equal: unchanged
    [InlineData(70, 50, 50)]   // faster: new best
    public void A_stored_best_is_only_ever_lowered_and_every_run_is_reported(int stored, int run, int expected)
    {
        // The stored progress of 9 lies above the 6 that finishing level 5 would give, so this
        // also shows that progress is not lowered by replaying an earlier level.
        using var f = Finish(5, run, x => { x.Engine.Settings.SetInt("leveltime5", stored); x.Engine.Settings.SetInt("maxlevel", 9); });
        Assert.Equal(expected, f.Engine.Settings.GetInt("leveltime5"));
        Assert.Equal(9, f.Engine.Settings.GetInt("maxlevel"));
        Assert.Equal([("vqm_best_time_5", run * 1000L)], f.Reported());
    }

    /// <summary>
    /// Both flags store the time under leveltime16 and raise progress to 17. The flag touched
    /// decides the board and whether the shortcut is marked as taken.
    /// </summary>
    [Theory]
    [InlineData("ShortcutFlag", "vqm_last_level_shortcut_time")]
    [InlineData("FinalFlag", "vqm_best_time_16")]
    public void Level_16_sends_the_time_to_the_board_of_the_flag_reached(string flag, string board)
    {
        using var f = Finish(16, 200, flag: flag);
        Assert.Equal(200, f.Engine.Settings.GetInt("leveltime16"));
        Assert.Equal(17, f.Engine.Settings.GetInt("maxlevel"));
        Assert.Equal([(board, 200000L)], f.Reported());
        Assert.Equal(flag == "ShortcutFlag", f.Controller.finalLevelShortCutTaken);
    }

    /// <summary>
    /// The total needs a time for levels 1 to 16, counting the one just finished. In the second
    /// case it is 15 * 10 + 30 = 180 s, reported as 180000 after the level's own score.
    /// </summary>
    [Fact]
    public void The_total_is_reported_only_once_all_sixteen_levels_have_a_time()
    {
        // Levels 1 … 14 stored: finishing 15 still leaves 16 without a time.
        using (var f = Finish(15, 40, x => { for (var i = 1; i <= 14; i++) x.Engine.Settings.SetInt("leveltime" + i, 10); }))
            Assert.Equal([("vqm_best_time_15", 40000L)], f.Reported());

        // Levels 1 … 15 stored at 10 s: finishing 16 in 30 s completes the set, new best included.
        using (var f = Finish(16, 30, x => { for (var i = 1; i <= 15; i++) x.Engine.Settings.SetInt("leveltime" + i, 10); }))
            Assert.Equal([("vqm_best_time_16", 30000L), ("vqm_best_total_time", (15 * 10 + 30) * 1000L)], f.Reported());
    }

    [Fact]
    public void A_bonus_level_records_and_reports_nothing_but_its_clock_stops()
    {
        using var f = Finish(4, 83, x => MainController.bonusLevel = true);
        var store = f.Engine.Settings;
        Assert.Empty(store.IntEntries);
        Assert.Equal(0, store.SaveCount);
        Assert.Empty(f.Reported());
        // One and a half seconds would carry a running clock past at least one whole second, so a
        // reading of 83 shows that it stopped at the flag.
        f.Seconds(1.5f);
        Assert.Equal(83, f.Controller.levelTime);
    }

    /// <summary>
    /// Numbers on both sides of the range 1 to 16. The time goes under the level's own number,
    /// level 16's stored 50 is left alone, and a log line takes the place of a report.
    /// </summary>
    [Theory]
    [InlineData(17)]
    [InlineData(0)]
    public void A_level_number_without_a_board_keeps_its_own_time_and_reports_nothing(int level)
    {
        using var f = Finish(level, 83, x => x.Engine.Settings.SetInt("leveltime16", 50));
        var store = f.Engine.Settings;
        Assert.Equal(83, store.GetInt("leveltime" + level));
        Assert.Equal(50, store.GetInt("leveltime16"));
        Assert.Empty(f.Reported());
        Assert.Contains($"Level {level} has no leaderboard; its time is not reported", f.Engine.Log.Recent);
    }

    [Fact]
    public void A_report_answered_after_the_level_was_left_still_writes_its_log_line()
    {
        using var f = new LevelBFixture([new FixtureLevel { Level = 3 }]);
        f.InstallServices();
        f.SignIn();
        f.Load(SceneNames.Level(3));
        // The ball is placed by hand and the frames are run one at a time, so the loop ends on the
        // very frame that completes the level. Extra frames would let the service answer arrive
        // before the level is left, and the case under test would not occur.
        f.Ball.Transform.Position = new System.Numerics.Vector3(LevelBFixture.Spots["FinalFlag"], 0.8f, 0);
        for (var i = 0; i < 10 && !f.Controller.levelCompleted; i++) f.Frames(1);
        Assert.True(f.Controller.levelCompleted, "the flag was not reached");

        // The next frame tears the level down before the frame's service answers are delivered.
        f.Load("Elsewhere");
        Assert.Single(f.Reported());
        Assert.Contains("Reported score successfully", f.Engine.Log.Recent);
    }

    /// <summary>
    /// From 9997 an unlimited clock would reach 10000 within 3.5 s. The limit of 9999 s reads as
    /// 166 * 60 + 39, and that same number is stored and reported as 9999000 ms.
    /// </summary>
    [Fact]
    public void The_clock_stops_at_9999_shows_166_39_and_that_is_what_is_kept()
    {
        var f = new LevelBFixture([new FixtureLevel { Level = 2 }]);
        using var _ = f;
        f.InstallServices();
        f.SignIn();
        f.Load(SceneNames.Level(2));
        f.Controller.levelTime = 9997;
        f.Seconds(3.5f);
        Assert.Equal(9999, f.Controller.levelTime);
        Assert.Equal("166:39", f.Engine.Find("UI/TimeTextMesh")!.GetComponent<Rollbound.Platform.TextMesh>()!.Text);
        f.MoveBallTo("FinalFlag");
        Assert.Equal(9999, f.Engine.Settings.GetInt("leveltime2"));
        Assert.Equal([("vqm_best_time_2", 9999000L)], f.Reported());
    }

    /// <summary>
    /// A save count of 1 shows that the time and the progress are written out together. The log is
    /// searched without regard to case, so neither a success nor a failure line about reporting can
    /// slip through.
    /// </summary>
    [Fact]
    public void Signed_out_the_result_is_saved_and_nothing_is_reported_or_logged()
    {
        using var f = Finish(6, 83, signIn: false);
        Assert.Equal(83, f.Engine.Settings.GetInt("leveltime6"));
        Assert.Equal(7, f.Engine.Settings.GetInt("maxlevel"));
        Assert.Equal(1, f.Engine.Settings.SaveCount);
        Assert.Empty(f.Reported());
        Assert.DoesNotContain(f.Engine.Log.Recent, l => l.Contains("report score", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The half second left over at the pause is kept: 2.5 s reads 2, three paused seconds add
    /// nothing, and one more second makes 3.5 s, which reads 3.
    /// </summary>
    [Fact]
    public void The_clock_counts_whole_seconds_of_game_time_and_stands_still_while_paused()
    {
        using var f = new LevelBFixture();
        f.Load("Level1VQM");
        f.Seconds(2.5f);
        Assert.Equal(2, f.Controller.levelTime);
        f.Controller.OnPauseClick();
        f.Seconds(3f);
        Assert.Equal(2, f.Controller.levelTime);
        f.Controller.OnPausedContinueClick();
        f.Seconds(1f);
        Assert.Equal(3, f.Controller.levelTime);
        Assert.Equal("00:03", f.Engine.Find("UI/TimeTextMesh")!.GetComponent<Rollbound.Platform.TextMesh>()!.Text);
    }

    [Fact]
    public void The_run_clock_counts_physics_steps_carries_a_checkpoint_to_the_step_and_stops_at_the_flag()
    {
        using var f = new LevelBFixture([new FixtureLevel { Level = 3 }]);
        // Noted before the load, so the difference later gives the steps of this attempt. At 0.02
        // s a step, 2.5 s is about 125 steps; the range below allows for a step or two either way.
        var before = f.Engine.Time.FixedStepCount;
        f.Load(SceneNames.Level(3));
        f.Seconds(2.5f);
        Assert.Equal((f.Engine.Time.FixedStepCount - before) * 0.02, f.Controller.RunTime, 9);
        Assert.InRange(f.Controller.RunTime, 2.48, 2.54);

        // Paused, the run clock stands still with the whole seconds.
        var paused = f.Controller.RunTime;
        f.Controller.OnPauseClick();
        f.Seconds(1f);
        Assert.Equal(paused, f.Controller.RunTime);
        f.Controller.OnPausedContinueClick();

        // A checkpoint reached between whole seconds: the restart carries its step, not just its second.
        f.Frames(7);
        f.MoveBallTo("Checkpoint3");
        var steps = LevelController.checkpointSteps;
        Assert.Equal(3, LevelController.highestCheckpointReached);
        // Fifty steps make a second, so a remainder proves that the checkpoint was reached between
        // whole seconds. Without it the restart check would also pass if only the seconds were
        // carried over.
        Assert.NotEqual(0, steps % 50);
        f.Seconds(1.3f);
        var reload = f.Engine.Time.FixedStepCount;
        f.Controller.OnRestartClick();
        f.Seconds(1f);
        Assert.Equal(LevelController.checkpointTime + 1, f.Controller.levelTime);
        // The new attempt goes on from the recorded step: a checkpoint at step 130, for example,
        // followed by 50 steps after the restart, gives 180.
        Assert.Equal(steps + f.Engine.Time.FixedStepCount - reload, f.Controller.RunSteps);

        f.MoveBallTo("FinalFlag");
        // Read after the flag was touched; an equal value a second later shows that the run clock
        // has stopped. The end-of-run summary has to carry this same time in hundredths.
        var final = f.Controller.RunTime;
        f.Seconds(1f);
        Assert.Equal(final, f.Controller.RunTime);
        Assert.Equal(Hundredths.Of(final), f.Engine.SummaryValues["runHundredths"]);
    }
}
