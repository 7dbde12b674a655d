using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Headless;

public class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// directory and Dispose removes it together with any replay recorded into it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("rollbound-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Tests compare the members one at a time, because the record's own equality would compare
    /// Lines by array reference and two equal runs would still differ.
    /// </summary>
    private sealed record Outcome(RunSummary Summary, Vector2 BallAt, string[] Lines);

    /// <summary>
    /// Runs the options once and captures what the summary lacks, the ball's position. AfterFrame
    /// overwrites ballAt on every frame, so the value left is that of the last frame, or zero if
    /// the ball or its component was not found then.
    /// </summary>
    private static Outcome Play(HeadlessRunOptions options)
    {
        var output = new StringWriter();
        Vector2 ballAt = default;
        // The options are copied by hand so that AfterFrame can be added. An option missing from
        // this list is dropped silently, so a test that sets a new one must have it copied here
        // too.
        var summary = HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = options.Scenes, Scene = options.Scene, Seed = options.Seed, Settings = options.Settings,
            Script = options.Script, Replay = options.Replay, Frames = options.Frames, RecordPath = options.RecordPath,
            FrameDuration = options.FrameDuration,
            AfterFrame = e => ballAt = e.Find("Ball")?.GetComponent<JostledBall>()?.Position ?? default,
        }, output);
        return new Outcome(summary, ballAt, HeadlessFixtures.Lines(output));
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_positions_and_events()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("startHeight", 2);
        // The quotes inside the value make the recorded settings depend on correct JSON escaping.
        store.SetString("profile", "tester \"quoted\"");
        var script = InputScript.Parse("0-1.5 right\n0.2 jump\n1.8-2.6 left\n2.0 click 640 360\n2.2 jump", "run.txt");
        var path = Path.Combine(dir, "run.replay");
        // A frame time that is not a whole fraction of the physics step, so the accumulator's carry matters.
        var original = Play(new HeadlessRunOptions { Scenes = HeadlessFixtures.Scenes(), Scene = "Jostle", Seed = 77, Settings = store, Script = script, RecordPath = path, FrameDuration = 0.0173f });

        // The store is changed after recording: the replay must start from what it saw, not from now.
        store.SetInt("startHeight", 9);
        var replay = Replay.Load(path);
        // Only the scenes and the replay are passed. Scene, seed, settings and the 0.0173 s frame
        // time must all come from the recording, or the results below would differ.
        var first = Play(new HeadlessRunOptions { Scenes = HeadlessFixtures.Scenes(), Replay = replay });
        // Loaded from disk a second time, so this run shares no replay object with the first.
        var second = Play(new HeadlessRunOptions { Scenes = HeadlessFixtures.Scenes(), Replay = Replay.Load(path) });

        // These two checks keep the comparison of events below from passing on empty lists: the
        // script must really have reached a checkpoint and delivered its click.
        Assert.Contains(original.Summary.Events, e => e.Kind == "checkpoint");
        Assert.Contains(original.Summary.Events, e => e.Kind == "click" && e.Detail == "640,360");
        foreach (var again in new[] { first, second })
        {
            Assert.Equal(original.BallAt, again.BallAt); // exact: same bits, not "close"
            Assert.Equal(original.Summary.Events, again.Summary.Events);
            // No frame count is given to any of the runs, so this also shows that a replay ends on
            // the frame where the recording did.
            Assert.Equal(original.Summary.Frames, again.Summary.Frames);
            Assert.Equal(original.Summary.ToJson(), again.Summary.ToJson());
        }
    }

    [Fact]
    public void A_different_seed_or_store_changes_the_run()
    {
        // Guards the test above: if the fixture ignored the seed and the store, equality would prove nothing.
        var script = InputScript.Parse("0-1 right", "run.txt");
        // Each call has its own store and run, so two results can differ only through the seed or
        // the height passed in.
        Vector2 BallAfter(int seed, int height)
        {
            var store = SettingsStore.InMemory();
            store.SetInt("startHeight", height);
            return Play(new HeadlessRunOptions { Scenes = HeadlessFixtures.Scenes(), Scene = "Jostle", Seed = seed, Settings = store, Script = script }).BallAt;
        }
        // Each comparison changes one input from this baseline: first the seed from 1 to 2, then
        // the height from 0 to 3.
        var baseline = BallAfter(1, 0);
        Assert.NotEqual(baseline, BallAfter(2, 0));
        Assert.NotEqual(baseline, BallAfter(1, 3));
    }

    [Fact]
    public void Text_round_trip_keeps_every_frame_and_packs_repeats()
    {
        var replay = new Replay { Scene = "Jostle", Seed = -5, ScreenWidth = 800, ScreenHeight = 600 };
        replay.Settings.Ints["coins"] = 12;
        // The line break matters most here: the header is a single line, so an unescaped break
        // would cut it in two. The rest covers non-ASCII letters, a backslash and quotes.
        replay.Settings.Texts["name"] = "Ünïcode \\ \"x\"\nline";
        replay.Frames.AddRange(InputScript.Parse("0-1 right\n0.5 click 10.5 20.25\n0.7-0.9 touch 1 2", "s.txt").Expand(1f / 60f, 90));
        replay.Frames.Add(new ReplayFrame(0.1f + 1e-7f)); // an odd float must come back bit for bit

        var text = new StringWriter();
        replay.Write(text);
        var back = Replay.Read(new StringReader(text.ToString()), "r.replay");

        Assert.True(text.ToString().Split('\n').Length < replay.Frames.Count / 3, "identical frames share a line");
        Assert.Equal((replay.Scene, replay.Seed, replay.ScreenWidth, replay.ScreenHeight, replay.StartClock), (back.Scene, back.Seed, back.ScreenWidth, back.ScreenHeight, back.StartClock));
        Assert.Equal(replay.Settings.Ints, back.Settings.Ints);
        Assert.Equal(replay.Settings.Texts, back.Settings.Texts);
        Assert.Equal(replay.Frames.Count, back.Frames.Count);
        // Compared one by one so that a failure gives the index of the first frame that differs.
        for (var i = 0; i < replay.Frames.Count; i++) Assert.True(replay.Frames[i].SameAs(back.Frames[i]), $"frame {i} differs");
    }

    [Fact]
    public void Each_frame_keeps_its_speed_and_only_a_slowed_run_needs_the_newer_version()
    {
        var replay = new Replay { Scene = "Jostle" };
        replay.Frames.AddRange(InputScript.Parse("0-0.5 right", "s.txt").Expand(1f / 60f, 60));
        // Writes the replay as it stands at the moment of the call, so the same helper serves
        // before and after the speeds are changed.
        string Text()
        {
            var w = new StringWriter();
            replay.Write(w);
            return w.ToString();
        }
        // At full speed the text is what builds without speeds wrote: older builds still read it.
        Assert.StartsWith("{\"format\":\"rollbound-replay\",\"version\":1,", Text());
        Assert.DoesNotContain("speed", Text());

        // Frames 20 to 29 run at 0.5 and 30 to 39 at 0.9, with full speed on both sides. Frame 20
        // falls at about 0.33 s, inside the held key, so only the speed sets it apart from frame
        // 19; packing that ignored speed would merge them and lose the change.
        for (var i = 20; i < 40; i++) replay.Frames[i].Speed = i < 30 ? 0.5f : 0.9f;
        var text = Text();
        Assert.StartsWith("{\"format\":\"rollbound-replay\",\"version\":2,", text);
        var back = Replay.Read(new StringReader(text), "r.replay");
        Assert.Equal(replay.Frames.Select(f => f.Speed), back.Frames.Select(f => f.Speed));
    }

    /// <summary>
    /// Columns count from 1: {"dt": is six characters long, so its missing value is reported at
    /// column 7, and "not" stops matching the JSON word null at its second letter. Empty text has
    /// no line to point to, so its message carries the file name alone.
    /// </summary>
    [Theory]
    [InlineData("", "r.replay: empty replay")]
    [InlineData("{\"format\":\"something-else\",\"version\":1}", "r.replay:1: not a replay")]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":99,\"scene\":\"A\",\"seed\":1}", "r.replay:1: replay version 99")]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":1,\"scene\":\"A\",\"seed\":1}\n{\"dt\":0.016}\n{\"dt\":", "r.replay:3: not valid JSON at column 7")]
    [InlineData("not a replay at all", "r.replay:1: not valid JSON at column 2")]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":1,\"scene\":\"A\",\"seed\":1}\n{\"keys\":1}", "r.replay:2:")]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":1,\"scene\":\"A\",\"seed\":1}\n{\"dt\":0.016,\"touches\":[[0,1,2,\"Wobbling\"]]}", "r.replay:2: unknown touch phase")]
    public void Malformed_replays_name_the_file_and_line(string text, string expectedStart)
    {
        var e = Assert.Throws<ContentException>(() => Replay.Read(new StringReader(text), "r.replay"));
        Assert.StartsWith(expectedStart, e.Message);
        // One line, and no position of the parser's own that contradicts the file's line.
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    private const string Header = "{\"format\":\"rollbound-replay\",\"version\":1,\"scene\":\"A\",\"seed\":1}\n";

    [Theory]
    // Counts that would build millions of frames are refused before any is built.
    [InlineData("{\"n\":10000000,\"dt\":0}", "r.replay:2: \"n\" = 10000000 makes the replay longer than")]
    [InlineData("{\"n\":2000000000,\"dt\":0}", "r.replay:2: \"n\" = 2000000000 makes the replay longer than")]
    [InlineData("{\"n\":300000,\"dt\":0}\n{\"n\":300000,\"dt\":0}", "r.replay:3: \"n\" = 300000 makes the replay longer than")]
    [InlineData("{\"n\":0,\"dt\":0.016}", "r.replay:2: \"n\" = 0 is out of range")]
    [InlineData("{\"n\":1e30,\"dt\":0.016}", "r.replay:2: \"n\" must be a whole number")]
    [InlineData("{\"dt\":1e39}", "r.replay:2: \"dt\" = 1e39 is out of range")]
    [InlineData("{\"dt\":-0.5}", "r.replay:2: \"dt\" = -0.5 is out of range")]
    [InlineData("{\"dt\":3600}", "r.replay:2: \"dt\" = 3600 is out of range")]
    // A wrong type names the field instead of the JSON library's own words.
    [InlineData("{\"dt\":\"fast\"}", "r.replay:2: \"dt\" must be a number")]
    [InlineData("{\"dt\":0.016,\"keys\":-1}", "r.replay:2: \"keys\" must be a bit mask")]
    [InlineData("{\"dt\":0.016,\"mx\":5}", "r.replay:2: \"my\" is missing")]
    [InlineData("{\"dt\":0.016,\"mx\":5,\"my\":1e300}", "r.replay:2: \"my\" = 1e300 is out of range")]
    [InlineData("{\"dt\":0.016,\"mb\":1}", "r.replay:2: \"mb\" must be true or false")]
    [InlineData("{\"dt\":0.016,\"touches\":[[0,1]]}", "r.replay:2: a touch is [id, x, y, phase]")]
    [InlineData("{\"dt\":0.016,\"touches\":{}}", "r.replay:2: \"touches\" must be a list")]
    [InlineData("{\"dt\":0.016,\"speed\":0}", "r.replay:2: \"speed\" = 0 would stop the game")]
    [InlineData("{\"dt\":0.016,\"speed\":1.5}", "r.replay:2: \"speed\" = 1.5 is out of range")]
    [InlineData("{\"dt\":0.016,\"speed\":\"half\"}", "r.replay:2: \"speed\" must be a number")]
    public void Frame_values_are_bounded_and_a_wrong_one_is_named(string frames, string expectedStart)
    {
        var e = Assert.Throws<ContentException>(() => Replay.Read(new StringReader(Header + frames), "r.replay"));
        Assert.StartsWith(expectedStart, e.Message);
    }

    [Theory]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":\"1\",\"scene\":\"A\",\"seed\":1}", "r.replay:1: \"version\" must be a whole number")]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":1,\"scene\":7,\"seed\":1}", "r.replay:1: \"scene\" must be a text")]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":1,\"scene\":\"A\"}", "r.replay:1: \"seed\" is missing")]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":1,\"scene\":\"A\",\"seed\":1,\"width\":0}", "r.replay:1: \"width\" = 0 is out of range")]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":1,\"scene\":\"A\",\"seed\":1,\"clock\":\"yesterday\"}", "r.replay:1: \"clock\" must be a local time")]
    [InlineData("{\"format\":\"rollbound-replay\",\"version\":1,\"scene\":\"A\",\"seed\":1,\"ints\":{\"maxlevel\":\"x\"}}", "r.replay:1: ints.maxlevel must be a whole number")]
    public void Header_values_of_the_wrong_type_are_named(string header, string expectedStart)
    {
        var e = Assert.Throws<ContentException>(() => Replay.Read(new StringReader(header), "r.replay"));
        Assert.StartsWith(expectedStart, e.Message);
    }
}
