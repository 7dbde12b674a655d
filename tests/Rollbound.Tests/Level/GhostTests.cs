/*
 * Plays whole levels headless and checks how the best run is stored, drawn and raced as a ghost.
 * Run feeds an input script to the real game setup and watches it after each frame, and handing
 * the same RecordStore to a second Run is what lets it race the first. The restart, pause switch
 * and command line tests use StraightGhost instead, whose position at a step is plain arithmetic.
 * LevelController keeps checkpoint progress in statics, so these tests share the "Level"
 * collection, which xUnit does not run in parallel with itself.
 */
using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// The ghost of the best run, played through the program's own wiring: the expert solution of
/// Level1VQM becomes the ghost, and the careful first-timer's run races it.
/// </summary>
[Collection("Level")]
public sealed class GhostTests
{
    private const string Scene = "Level1VQM";
    private const string GhostName = "ghosts/Level1VQM.ghost";

    /// <summary>What one frame showed when a checkpoint was first reached.</summary>
    private sealed record Passing(int Checkpoint, int Steps, int? Best, Vector2 Ghost, Vector2 ExpectedGhost, Vector2 Ball, string SplitText, string DifferenceText, Color DifferenceColor, bool GhostShown);

    /// <summary>
    /// Collects what Run saw. BallAtStep is keyed by the run clock's step, so several frames within
    /// one step leave a single entry, the latest.
    /// </summary>
    private sealed class Play
    {
        public readonly Dictionary<int, Vector2> BallAtStep = new();
        public readonly Dictionary<int, int> CheckpointSteps = new();
        public readonly List<Passing> Passings = new();
        public readonly List<long> FrameBytes = new();
        public bool? GhostFound;
        public RunSummary? Summary;
        public int FinalHundredths;
    }

    /// <summary>
    /// Plays the script to its end and fails the test if the level is not completed. The store is
    /// read and written by the run. Given bestPath, each checkpoint passing also gets the position
    /// where the ghost should have been drawn, so the path must hold the step of that passing and
    /// the one before it.
    /// </summary>
    private static Play Run(string script, RecordStore store, Dictionary<int, Vector2>? bestPath = null)
    {
        var root = ContentPaths.Locate();
        var play = new Play();
        // Starts at 1, so standing on the first checkpoint is not recorded as a passing.
        var seenCheckpoint = 1;
        var last = 0L;
        void Watch(Engine engine)
        {
            // Read before anything else here and compared with the reading taken at the end of the
            // previous call, so the watcher's own allocations, list growth included, stay out of
            // the frame's count.
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (engine.ActiveSceneName != Scene) return;
            play.FrameBytes.Add(now - last);
            var controller = engine.Find("LevelController")?.GetComponent<LevelController>();
            var ball = engine.Find("Kuglo");
            var ghost = engine.Find("Ghost")!.GetComponent<Ghost>()!;
            // Only the first frame in the level decides this, so a ghost saved at the end of the
            // same run cannot turn it true.
            play.GhostFound ??= ghost.HasGhost;
            // Stops at completion, so the ball's movement after the finish cannot overwrite the
            // position of the last step.
            if (controller != null && ball != null && !controller.levelCompleted)
                play.BallAtStep[controller.RunSteps] = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
            // Taken on the first completed frame; the zero test keeps later frames from replacing
            // it.
            if (controller is { levelCompleted: true } && play.FinalHundredths == 0) play.FinalHundredths = controller.RunHundredths;
            var highest = LevelController.highestCheckpointReached;
            if (highest > seenCheckpoint && controller != null)
            {
                seenCheckpoint = highest;
                var steps = LevelController.checkpointSteps;
                play.CheckpointSteps[highest] = steps;
                var recorder = engine.Find("RunRecorder")!.GetComponent<RunRecorder>()!;
                var split = engine.Find("UI/Split/Shown/SplitTextMesh")!.GetComponent<TextMesh>()!;
                var difference = engine.Find("UI/Split/Shown/SplitDiffTextMesh")!.GetComponent<TextMesh>()!;
                // The ghost is drawn between the two steps of its run around the clock, as the ball is.
                var expected = Vector2.Zero;
                if (bestPath != null)
                {
                    // At step 300 with a FixedAlpha of 0.25, the expected place is a quarter of
                    // the way from step 299 to step 300. The clamp keeps the blend between those
                    // two samples.
                    var n = controller.RunSteps;
                    expected = Vector2.Lerp(bestPath[n - 1], bestPath[n], Math.Clamp(engine.Time.FixedAlpha, 0, 1));
                }
                play.Passings.Add(new Passing(highest, steps, recorder.BestSplitHundredths, ghost.DrawnPosition, expected,
                    new Vector2(ball!.Transform.Position.X, ball.Transform.Position.Y), split.Text, difference.Text, difference.Color, ghost.Shown));
            }
            // Follows the static down when it is reset, so that a checkpoint reached again after
            // that counts as a new passing.
            if (highest < seenCheckpoint) seenCheckpoint = highest;
            last = GC.GetAllocatedBytesForCurrentThread();
        }

        play.Summary = HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Scene = Scene,
            Launch = new LaunchOptions { Headless = true },
            Script = InputScript.Load(Path.Combine(ContentPaths.Solutions(root), script)),
            Records = store,
            Configure = engine => GameSetup.Configure(engine, root),
            AfterFrame = Watch,
            Verbose = false,
        }, TextWriter.Null);
        Assert.True(play.Summary.Completed, $"{script} did not finish {Scene}");
        return play;
    }

    [Fact]
    public void The_best_run_becomes_the_ghost_and_a_slower_run_sees_it_ahead_by_the_split_difference()
    {
        var store = RecordStore.InMemory();
        var best = Run(Scene + ".txt", store);
        // The store began empty, so there was nothing to race.
        Assert.False(best.GhostFound);
        // The first run shows its splits with nothing to compare them with.
        Assert.All(best.Passings, p => Assert.Equal(("", (int?)null), (p.DifferenceText, p.Best)));

        var records = RunRecords.Parse(store.Read(RunRecords.RecordName)!);
        var kept = records.Get(Scene)!;
        Assert.Equal(best.FinalHundredths, kept.BestHundredths);
        // One clock step is two hundredths of a second, so a checkpoint reached at step 150 must
        // be stored as 300.
        foreach (var (checkpoint, steps) in best.CheckpointSteps)
            Assert.True(kept.Splits.TryGet(checkpoint, out var h) && h == steps * 2, $"checkpoint {checkpoint}: split kept {h}, run had {steps * 2}");
        var ghostBytes = store.Read(GhostName)!;
        var path = new GhostTrack();
        GhostFile.Decode(ghostBytes, path, Scene);
        // The track has a sample for step 0 as well: a run of 3000 hundredths is 1500 steps and
        // 1501 samples.
        Assert.Equal(best.FinalHundredths / 2 + 1, path.Count);
        foreach (var (step, at) in best.BallAtStep) Assert.Equal(at, path.PositionAt(step));

        // The same store carries the first run's times and ghost over, and its path supplies the
        // expected ghost positions.
        var slow = Run("cautious/" + Scene + ".txt", store, best.BallAtStep);
        Assert.True(slow.GhostFound);
        // The comparison below means little unless the careful run really trails, so at least
        // three late checkpoints are demanded first. The lookup also requires that the best run
        // passed the same checkpoints.
        var behind = slow.Passings.Where(p => p.Steps > best.CheckpointSteps[p.Checkpoint]).ToList();
        Assert.True(behind.Count >= 3, $"the careful run should trail at three checkpoints at least: {string.Join(", ", slow.Passings)}");
        // One buffer serves every text: the formatters return the number of characters written,
        // and each string is built from that many before the next call overwrites them.
        var text = new char[Hundredths.MaxLength];
        foreach (var p in slow.Passings)
        {
            // In hundredths and positive when behind: passing at step 400 against the best run's
            // 350 gives 100, one second late.
            var difference = (p.Steps - best.CheckpointSteps[p.Checkpoint]) * 2;
            Assert.Equal(best.CheckpointSteps[p.Checkpoint] * 2, p.Best);
            Assert.Equal(new string(text, 0, Hundredths.FormatDifference(difference, text)), p.DifferenceText);
            Assert.Equal(new string(text, 0, Hundredths.FormatTime(p.Steps * 2, text)), p.SplitText);
            Assert.True(p.GhostShown);
            Assert.True(Vector2.Distance(p.ExpectedGhost, p.Ghost) < 1e-4f, $"checkpoint {p.Checkpoint}: ghost at {p.Ghost}, the best run was at {p.ExpectedGhost}");
            if (difference > 0)
            {
                Assert.Equal(Color.Parse("#FF6B5E"), p.DifferenceColor);
                // When the best run was earlier at this checkpoint, its ghost must be more than
                // one unit further right than the ball.
                Assert.True(p.Ghost.X > p.Ball.X + 1, $"checkpoint {p.Checkpoint}: {difference / 100.0:0.00} s behind, yet the ghost at {p.Ghost} is not ahead of the ball at {p.Ball}");
            }
        }

        // Racing the ghost costs the frame nothing, its splits included.
        var allocating = slow.FrameBytes.Select((b, i) => (b, i)).Skip(60).Where(f => f.b != 0).ToList();
        // The first 60 entries are skipped as warm-up, among them the very first, which is
        // measured from zero and not from a previous frame. Indexes are attached before the skip,
        // so the message gives the frame's true number in the level.
        Assert.True(allocating.Count == 0, "frames allocate: " + string.Join(", ", allocating.Take(10).Select(f => $"frame {f.i + 1}: {f.b} B")));

        // The slower run leaves the best and its ghost as they were.
        Assert.Equal(ghostBytes, store.Read(GhostName));
        // The best time is parsed afresh from the store, so this checks what was saved and not an
        // object held from before.
        Assert.Equal(best.FinalHundredths, RunRecords.Parse(store.Read(RunRecords.RecordName)!).Get(Scene)!.BestHundredths);
    }

    [Fact]
    public void A_damaged_ghost_is_set_aside_and_the_level_plays_without_one()
    {
        var store = RecordStore.InMemory();
        Run(Scene + ".txt", store);
        var bytes = store.Read(GhostName)!;
        // XOR with a nonzero value is sure to change the byte, and the file's length stays the
        // same.
        bytes[bytes.Length / 2] ^= 0x5A;
        store.Write(GhostName, bytes);

        var again = Run("cautious/" + Scene + ".txt", store);
        Assert.False(again.GhostFound);
        // Still absent after the whole run: the bad ghost was removed, and the slower run did not
        // put its own in the place.
        Assert.False(store.Has(GhostName));
        Assert.All(again.Passings, p => Assert.False(p.GhostShown));
        // Its splits still come from the best run's times.
        Assert.Contains(again.Passings, p => p.DifferenceText.StartsWith('+'));
    }

    /// <summary>A made-up ghost for the fixture level: it rolls right at half a unit per second, x = 0.01 per step.</summary>
    private static byte[] StraightGhost(string key, int steps = 4000)
    {
        // At 50 steps a second the default 4000 steps last 80 seconds, longer than the test plays,
        // and x ends at 39.99.
        var track = new GhostTrack(steps);
        for (var i = 0; i < steps; i++) track.Set(i, new Vector2(i * 0.01f, 0.3f), -i);
        return GhostFile.Encode(key, track);
    }

    // Found through its parent: Find sees active objects only, and the switch hides this one.
    private static GameObject GhostBall(LevelBFixture f) => f.Engine.Find("Ghost")!.Transform.Children[0].GameObject;

    [Fact]
    public void The_ghost_keeps_to_the_run_clock_through_a_restart_and_the_pause_switch_hides_it_for_later_runs()
    {
        using var f = new LevelBFixture();
        // Written before the level loads, so that it is already there when the level looks for its
        // ghost.
        f.Engine.Records.Write(GhostName, StraightGhost(Scene));
        f.Load(Scene);
        f.Seconds(2f);
        var ghost = f.Engine.Find("Ghost")!.GetComponent<Ghost>()!;
        Assert.True(ghost.Shown);
        Assert.True(GhostBall(f).ActiveSelf);
        // Drawn between the last two steps of the clock, as the ball is.
        Assert.InRange(ghost.DrawnPosition.X, (f.Controller.RunSteps - 1) * 0.01f - 1e-4f, f.Controller.RunSteps * 0.01f + 1e-4f);

        f.MoveBallTo("Checkpoint3");
        // Kept before playing on: 1.5 seconds are 75 more steps, so a ghost that ignored the
        // restart would stand about 0.75 too far right and miss the narrow range below.
        var carried = LevelController.checkpointSteps;
        f.Seconds(1.5f);
        f.Controller.OnRestartClick();
        f.Frames(1);
        // Back at the checkpoint's clock, the ghost stands where its run was then, not where it had got to.
        ghost = f.Engine.Find("Ghost")!.GetComponent<Ghost>()!;
        Assert.InRange(ghost.DrawnPosition.X, (carried - 1) * 0.01f, (carried + 2) * 0.01f);

        f.Controller.OnPauseClick();
        var on = f.Engine.Find("PausedMenu/GhostsOnButton")!;
        Assert.True(on.ActiveSelf);
        // The handlers are named after the button that is showing: clicking the "on" button turns
        // ghosts off, and clicking the "off" button turns them on.
        ghost.OnPauseGhostsOnClick();
        Assert.False(ghost.Shown);
        Assert.False(GhostBall(f).ActiveSelf);
        Assert.True(f.Engine.Find("PausedMenu/GhostsOffButton")!.ActiveSelf);
        Assert.False(on.ActiveSelf);
        Assert.Contains("\"ghostsOn\": false", System.Text.Encoding.UTF8.GetString(f.Engine.Records.Read(GameOptions.RecordName)!));

        // The next attempt starts with the ghost off; turning it on shows it at once.
        f.Controller.OnPauseRestartClick();
        f.Frames(2);
        ghost = f.Engine.Find("Ghost")!.GetComponent<Ghost>()!;
        Assert.False(ghost.Shown);
        // The switch only hides the ghost. It is still loaded while off, which is why the click
        // below can show it without a restart.
        Assert.True(ghost.HasGhost);
        ghost.OnPauseGhostsOffClick();
        Assert.True(ghost.Shown);
        Assert.True(GameOptions.Of(f.Engine).GhostsOn);
    }

    /// <summary>
    /// A null error marks the one case that must run; the others must end with the usage code and
    /// the given text among the errors.
    /// </summary>
    [Theory]
    [InlineData("missing", "--ghost: ")]
    [InlineData("damaged", "the ghost's checksum does not match")]
    [InlineData("other level", "is a ghost of Level2VQM, not of Level1VQM")]
    [InlineData("good", null)]
    public void Ghost_on_the_command_line_plays_its_level_and_a_file_that_cannot_be_raced_is_refused(string kind, string? error)
    {
        var dir = Directory.CreateTempSubdirectory("rollbound-ghost-").FullName;
        try
        {
            var file = Path.Combine(dir, "run.ghost");
            var bytes = StraightGhost(kind == "other level" ? "Level2VQM" : Scene, 200);
            // Flips one bit and keeps the length, so the refusal comes from the checksum.
            if (kind == "damaged") bytes[40] ^= 1;
            if (kind != "missing") File.WriteAllBytes(file, bytes);

            var root = ContentPaths.Locate();
            Ghost? raced = null;
            var shipped = Rollbound.Tests.Headless.GameWiring.Headless(root);
            // Takes its content from the headless test wiring but supplies its own Configure,
            // which must call GameSetup.Configure itself before adding the hook.
            var wiring = new Rollbound.Desktop.Cli.AppWiring
            {
                ContentRoot = shipped.ContentRoot,
                OpenScenes = shipped.OpenScenes,
                OpenSettings = shipped.OpenSettings,
                Configure = engine =>
                {
                    GameSetup.Configure(engine, root);
                    // App.Run owns the engine, so the first Ghost seen at a frame's end is kept
                    // here to be examined after it returns.
                    engine.FrameEnded += () => raced ??= engine.Find("Ghost")?.GetComponent<Ghost>();
                },
            };
            var output = new StringWriter();
            var errors = new StringWriter();
            // Only the mismatch case names a scene for the ghost to disagree with. The others
            // leave it out, so the level has to come from the ghost's own key.
            string[] args = kind == "other level" ? ["--headless", "--scene", Scene, "--ghost", file, "--frames", "30"] : ["--headless", "--ghost", file, "--frames", "30"];
            var code = Rollbound.Desktop.Cli.App.Run(args, output, errors, wiring);
            if (error != null)
            {
                Assert.Equal(Rollbound.Desktop.Cli.App.Usage, code);
                Assert.Contains(error, errors.ToString());
                return;
            }
            Assert.True(code == Rollbound.Desktop.Cli.App.Ok, errors.ToString());
            // Started at the ghost's own level, the ghost on screen though none is stored.
            Assert.Contains("\"scene\":\"Level1VQM\"", output.ToString());
            Assert.True(raced is { HasGhost: true, Shown: true });
        }
        finally
        {
            // Runs for the refused cases too, since their early return is inside the try.
            Directory.Delete(dir, recursive: true);
        }
    }
}
