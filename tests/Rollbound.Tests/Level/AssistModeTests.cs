using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// Assist mode: a slowed level runs its game time, physics included, at a fraction of frame time;
/// pause and ads still stop it; the run wears its mark and counts for no best time or board.
/// </summary>
[Collection("Level")]
public sealed class AssistModeTests
{
    // A power-of-two frame: every product with 1, 0.75 and 0.5 is exact, so the sums are too.
    private const float Frame = 1 / 64f;

    private static LevelBFixture Level(int speed, params int[] levels)
    {
        var f = new LevelBFixture(levels.Length == 0 ? [new FixtureLevel { Level = 1 }] : levels.Select(n => new FixtureLevel { Level = n }).ToList());
        GameOptions.Of(f.Engine).GameSpeedPercent = speed;
        return f;
    }

    private static void Play(LevelBFixture f, int frames)
    {
        for (var i = 0; i < frames; i++) f.Engine.Frame(Frame);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(90)]
    [InlineData(75)]
    [InlineData(50)]
    public void Game_time_runs_at_the_chosen_share_of_frame_time_and_a_pause_still_stops_it(int speed)
    {
        using var f = Level(speed);
        f.Load("Level1VQM");
        var time = f.Engine.Time;
        var factor = speed / 100f;
        var (t0, u0, steps0) = (time.Time, time.UnscaledTime, time.FixedStepCount);

        Play(f, 640); // ten seconds of frames

        Assert.Equal(10.0, time.UnscaledTime - u0);
        Assert.Equal(640 * (double)(Frame * factor), time.Time - t0);
        if (speed is 50 or 75 or 100) Assert.Equal(10.0 * speed / 100, time.Time - t0);
        Assert.InRange(time.FixedStepCount - steps0, 5 * speed - 1, 5 * speed + 1);
        Assert.Equal(speed / 10, f.Controller.levelTime);
        Assert.Equal(speed < 100, f.Controller.assistedRun);

        f.Controller.OnPauseClick();
        var (paused, ball) = (time.Time, f.Ball.Transform.Position);
        Play(f, 128);
        Assert.Equal((paused, ball), (time.Time, f.Ball.Transform.Position));

        f.Controller.OnPausedContinueClick();
        Play(f, 64);
        Assert.Equal(64 * (double)(Frame * factor), time.Time - paused);
    }

    [Fact]
    public void After_the_ad_the_next_level_plays_at_the_chosen_speed_and_menus_at_full_speed()
    {
        using var f = Level(50, 1, 2);
        f.InstallServices();
        f.Load("Level1VQM");
        f.MoveBallTo("FinalFlag");
        var ads = f.Services!.Ads;
        // The flag's two seconds take four at half speed; then the ad, over a game standing still.
        for (var i = 0; i < 600 && !ads.Overlay.CloseButtonVisible; i++) f.Frames(1);
        Assert.Equal((AdScreen.Interstitial, 0f), (ads.Overlay.FullScreen, f.Engine.Time.TimeScale));
        var close = ads.Overlay.CloseButton;
        Assert.True(f.Services.Click(close.X + close.Width / 2, close.Y + close.Height / 2));
        f.Frames(2);
        Assert.Equal("Level2VQM", f.Engine.ActiveSceneName);
        f.Frames(1);
        Assert.Equal((1f, 0.5f), (f.Engine.Time.TimeScale, f.Engine.Time.FrameSpeed));

        f.Controller.OnPauseLevelsClick();
        f.Frames(1);
        Assert.Equal((SceneNames.LevelSelect, 1f), (f.Engine.ActiveSceneName, f.Engine.Time.FrameSpeed));
    }

    /// <summary>The HUD badge's text, or null while it is hidden.</summary>
    private static string? Badge(LevelBFixture f) => f.Engine.Find("UI/AssistMark/Badge/Label")?.GetComponent<TextMesh>()?.Text;

    private static string? FinishMark(LevelBFixture f) => f.Engine.Find("FinishCue/Panel/Assist")?.GetComponent<TextMesh>()?.Text;

    [Theory]
    [InlineData(100, "FinalFlag")]
    [InlineData(50, "FinalFlag")]
    [InlineData(75, "ShortcutFlag")]
    public void An_assisted_finish_is_marked_and_leaves_best_times_and_every_board_alone(int speed, string flag)
    {
        using var f = Level(speed, 16);
        f.InstallServices();
        f.SignIn();
        // Levels 1 … 15 have times, 16 a best of 70 s: a full-speed finish reports the level and the total.
        for (var i = 1; i <= 15; i++) f.Engine.Settings.SetInt("leveltime" + i, 10);
        f.Engine.Settings.SetInt("leveltime16", 70);
        f.Load("Level16VQM");
        f.Frames(2);
        Assert.Equal(speed < 100 ? $"ASSIST {speed}%" : null, Badge(f));
        f.Controller.levelTime = 30;
        f.MoveBallTo(flag);
        Assert.True(f.Controller.levelCompleted, "the flag was not reached");
        f.Frames(1);

        var store = f.Engine.Settings;
        Assert.Equal(17, store.GetInt("maxlevel"));
        var newBest = f.Engine.Find("FinishCue/Panel/NewBest") != null;
        var key = flag == "ShortcutFlag" ? "Level16VQM-shortcut" : "Level16VQM";
        if (speed == 100)
        {
            var board = flag == "ShortcutFlag" ? "vqm_last_level_shortcut_time" : "vqm_best_time_16";
            Assert.Equal([(board, 30000L), ("vqm_best_total_time", (150 + 30) * 1000L)], f.Reported());
            Assert.Equal(30, store.GetInt("leveltime16"));
            Assert.True(newBest);
            Assert.Null(FinishMark(f));
            Assert.Null(f.Engine.Records.Read(AssistTimes.RecordName));
            return;
        }
        Assert.Empty(f.Reported());
        Assert.Equal(70, store.GetInt("leveltime16"));
        Assert.False(newBest, "an assisted run showed \"new best\"");
        // The finish panel carries the mark; the HUD's badge, which would show through it, is gone.
        Assert.Equal($"ASSIST {speed}% · NEW ASSIST BEST", FinishMark(f));
        Assert.Null(Badge(f));
        // Kept to the hundredth, on the run clock of game time.
        var hundredths = f.Controller.RunHundredths;
        Assert.True(hundredths > 0);
        Assert.Equal(hundredths, AssistTimes.Of(f.Engine).Best(key, speed));
        Assert.Null(AssistTimes.Of(f.Engine).Best(key, 100));
        Assert.Contains($"Assisted run at {speed} % speed: its time is kept with the assist times and reported nowhere", f.Engine.Log.Recent);
        // Kept in their own file, so a fresh read finds them.
        Assert.Equal(hundredths, AssistTimes.Parse(f.Engine.Records.Read(AssistTimes.RecordName)!).Best(key, speed));
    }

    /// <summary>Plays the fixture's level 1 until the ball is gone and the level has been built again.</summary>
    private static void DieAndRestart(LevelBFixture f)
    {
        var before = f.Controller;
        before.kugloDie = true;
        for (var i = 0; i < 600 && f.Engine.Find("LevelController")?.GetComponent<LevelController>() == before; i++) f.Frames(1);
        f.Frames(1);
        Assert.NotSame(before, f.Controller);
    }

    private static void SetSpeed(LevelBFixture f, int speed) => GameOptions.Of(f.Engine).GameSpeedPercent = speed;

    public static TheoryData<string, bool> Attempts => new()
    {
        // The clock goes on from the checkpoint, so the slowed part before it is still in the time.
        { "slowed to a checkpoint, died, on at full speed from there", true },
        // A restart before any checkpoint starts the clock from 0: nothing slowed is left in it.
        { "slowed, died before a checkpoint, again at full speed", false },
        // Chosen and taken back while paused: not one step was played slowed.
        { "slowed and set back while paused", false },
        { "full speed to a checkpoint, then slowed", true },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void Any_slowed_part_of_the_attempt_that_counts_in_its_time_makes_it_assisted(string story, bool assisted)
    {
        using var f = Level(100);
        f.InstallServices();
        f.SignIn();
        f.Load("Level1VQM");
        switch (story)
        {
            case "slowed to a checkpoint, died, on at full speed from there":
                SetSpeed(f, 50);
                f.Frames(30);
                f.MoveBallTo("Checkpoint2");
                SetSpeed(f, 100);
                DieAndRestart(f);
                break;
            case "slowed, died before a checkpoint, again at full speed":
                SetSpeed(f, 50);
                f.Frames(30);
                SetSpeed(f, 100);
                DieAndRestart(f);
                break;
            case "slowed and set back while paused":
                f.Frames(30);
                f.Controller.OnPauseClick();
                SetSpeed(f, 50);
                f.Frames(30);
                SetSpeed(f, 100);
                f.Frames(30);
                f.Controller.OnPausedContinueClick();
                f.Frames(30);
                break;
            case "full speed to a checkpoint, then slowed":
                f.MoveBallTo("Checkpoint2");
                SetSpeed(f, 75);
                f.Frames(30);
                SetSpeed(f, 100);
                break;
        }
        Assert.Equal(assisted, f.Controller.assistedRun);
        Assert.Equal(assisted, Badge(f) != null);
        f.MoveBallTo("FinalFlag");
        Assert.Equal(assisted, f.Reported().Count == 0);
        Assert.Equal(!assisted, f.Engine.Settings.HasKey("leveltime1"));
    }

    [Fact]
    public void A_speed_picked_in_the_settings_over_the_pause_panel_holds_once_the_level_goes_on()
    {
        using var f = Level(100);
        f.Load("Level1VQM");
        f.Frames(30);
        f.Controller.OnPauseClick();
        f.Controller.OnPauseSettingsClick();
        var screen = f.Engine.Find(Game.Frontend.SettingsScreen.ObjectName)!.GetComponent<Game.Frontend.SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        for (var i = 0; i < 3; i++) screen.OnSpeedClick(); // 90, 75, 50
        screen.OnBackClick();
        f.Frames(5);
        Assert.False(f.Controller.assistedRun, "nothing has been played slowed yet");

        f.Controller.OnPausedContinueClick();
        f.Frames(5);
        Assert.Equal((1f, 0.5f), (f.Engine.Time.TimeScale, f.Engine.Time.FrameSpeed));
        Assert.True(f.Controller.assistedRun);
        Assert.Equal("ASSIST 50%", Badge(f));
        Assert.Equal(50, GameOptions.Parse(f.Engine.Records.Read(GameOptions.RecordName)!).GameSpeedPercent);
    }

    [Fact]
    public void A_speed_given_for_the_run_holds_until_the_player_picks_one_and_is_never_stored()
    {
        using var f = new LevelBFixture();
        AssistSpeed.ForRun(f.Engine, 50);
        Assert.Equal(50, AssistSpeed.Percent(f.Engine));
        f.Load("Level1VQM");
        Assert.Equal(0.5f, f.Engine.Time.FrameSpeed);
        Assert.Null(f.Engine.Records.Read(GameOptions.RecordName));

        SetSpeed(f, 90);
        Assert.Equal(90, AssistSpeed.Percent(f.Engine));
        // The player's choice holds from then on, back to full speed included.
        SetSpeed(f, 100);
        Assert.Equal(100, AssistSpeed.Percent(f.Engine));
    }

    /// <summary>Level 1 played headless with the program's wiring, from a script or a replay; the ball's place after every frame.</summary>
    private static (RunSummary Summary, List<Vector3> Path, bool AssistedAtFlag, Engine Engine, List<string> AllocatingFrames) PlayLevel1(InputScript? script, Replay? replay, string? record, RecordStore? records = null)
    {
        var root = ContentPaths.Locate();
        var path = new List<Vector3>(4096);
        bool? assistedAtFlag = null;
        Engine? played = null;
        // Frames of the level after its first second that allocate (the next scene's build excluded).
        var allocating = new List<string>();
        var frame = 0;
        var last = GC.GetAllocatedBytesForCurrentThread();
        var summary = HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Scene = "Level1VQM",
            Script = script,
            Replay = replay,
            RecordPath = record,
            Records = records,
            Configure = engine => GameSetup.Configure(engine, root),
            AfterFrame = engine =>
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread() - last;
                if (++frame > 60 && bytes != 0 && engine.ActiveSceneName == "Level1VQM") allocating.Add($"frame {frame}: {bytes} B");
                played = engine;
                path.Add(engine.Find("Kuglo")?.Transform.Position ?? new Vector3(float.NaN));
                var c = engine.Find("LevelController")?.GetComponent<LevelController>();
                if (assistedAtFlag == null && c is { levelCompleted: true }) assistedAtFlag = c.assistedRun;
                last = GC.GetAllocatedBytesForCurrentThread();
            },
            Verbose = false,
        }, TextWriter.Null);
        Assert.True(assistedAtFlag != null, "the flag was not reached");
        return (summary, path, assistedAtFlag!.Value, played!, allocating);
    }

    [Fact]
    public void The_solution_slowed_to_half_on_frames_twice_as_long_is_the_same_run_to_the_bit_and_ranks_nowhere()
    {
        var root = ContentPaths.Locate();
        var recorded = Path.Combine(Path.GetTempPath(), $"rollbound-assist-{Guid.NewGuid():N}.replay");
        try
        {
            var full = PlayLevel1(InputScript.Load(Path.Combine(ContentPaths.Solutions(root), "Level1VQM.txt")), null, recorded);
            var replay = Replay.Load(recorded);
            // Each frame twice as long at half speed gives every frame the same game time as before.
            foreach (var frame in replay.Frames) (frame.Duration, frame.Speed) = (frame.Duration * 2, 0.5f);
            var text = new StringWriter();
            replay.Write(text);

            var slowed = PlayLevel1(null, Replay.Read(new StringReader(text.ToString()), "slowed.replay"), null);

            Assert.False(full.AssistedAtFlag);
            Assert.True(slowed.AssistedAtFlag);
            Assert.Equal(full.Path, slowed.Path);
            // The assist badge and the finish's assist line are made up front, like every text of a
            // frame in play; the one frame that allocates is the flag's, which keeps the assist time.
            var flagFrame = slowed.Summary.Events.Single(e => e.Kind == "completed").Frame;
            Assert.All(slowed.AllocatingFrames, f => Assert.StartsWith($"frame {flagFrame}:", f));
            // The same run event for event, but the medal: an assisted run earns none.
            Assert.Equal(full.Summary.Events.Where(e => e.Kind != "medal"), slowed.Summary.Events.Where(e => e.Kind != "medal"));
            Assert.Equal(("gold", "none"), (full.Summary.Events.Single(e => e.Kind == "medal").Detail, slowed.Summary.Events.Single(e => e.Kind == "medal").Detail));
            Assert.Equal(full.Summary.LevelTime, slowed.Summary.LevelTime);
            Assert.Equal(full.Summary.Seconds, slowed.Summary.Seconds);

            // What a leaderboard server is told when it plays the two.
            var catalog = GameSetup.OpenContent(root);
            var check = RunCheck.Play(catalog, text.ToString());
            Assert.Equal((true, true), (check.Completed, check.Assisted));
            Assert.False(RunCheck.Play(catalog, File.ReadAllText(recorded)).Assisted);

            // The records the game keeps of its best runs, on one store through three runs: the
            // slowed run leaves no ghost, best run or medal; the same run at full speed does; the
            // slowed run again changes none of them.
            var store = RecordStore.InMemory();
            string[] best = [RunKeys.GhostRecord("Level1VQM"), RunRecords.RecordName, MedalBook.RecordName];
            byte[]?[] Kept() => best.Select(store.Read).ToArray();
            var slowedReplay = () => Replay.Read(new StringReader(text.ToString()), "slowed.replay");
            // The medal book is written when the next scene loads, which these runs end before.
            static Medal MedalOf(Engine e)
            {
                MedalBook.Of(e).SaveIfUnsaved();
                return MedalBook.Of(e).Best("Level1VQM");
            }

            Assert.Equal(Medal.None, MedalOf(PlayLevel1(null, slowedReplay(), null, store).Engine));
            Assert.All(Kept(), Assert.Null);
            Assert.NotNull(AssistTimes.Parse(store.Read(AssistTimes.RecordName)!).Best("Level1VQM", 50));

            Assert.Equal(Medal.Gold, MedalOf(PlayLevel1(InputScript.Load(Path.Combine(ContentPaths.Solutions(root), "Level1VQM.txt")), null, null, store).Engine));
            var afterFull = Kept();
            Assert.All(afterFull, Assert.NotNull);

            Assert.Equal(Medal.Gold, MedalOf(PlayLevel1(null, slowedReplay(), null, store).Engine));
            Assert.Equal(afterFull, Kept());
        }
        finally
        {
            File.Delete(recorded);
        }
    }
}
