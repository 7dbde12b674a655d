/*
 * Runs the command line in-process through App.Run, with string writers for the two output streams
 * and a wiring whose scenes, settings and window host are supplied by the test. The private Run
 * helper builds that wiring and returns the exit code with both streams split into lines, which
 * the tests then compare. Exit code 2 goes with refused options, including a record path that
 * cannot be written, 1 with a run or check that fails, and 0 with success. Scripts, replays and
 * settings files are written to a temporary folder that Dispose removes.
 */
using System.Text.Json;
using Rollbound.Desktop.Cli;
using Rollbound.Platform;

namespace Rollbound.Tests.Headless;

public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder and fixed
    /// file names cannot clash.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("rollbound-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Takes the place of the window: it keeps the settings it was handed and reports success. Got
    /// stays null unless the program got as far as starting the window, which is how tests prove
    /// that a run was refused early.
    /// </summary>
    private sealed class RecordingHost : IWindowHost
    {
        public LaunchSettings? Got;
        public int Run(LaunchSettings settings, AppWiring wiring) { Got = settings; return 0; }
    }

    private sealed record Result(int Code, string[] Out, string[] Err);

    /// <summary>
    /// Arguments left out fall back to the two fixture scenes, in-memory settings and the check
    /// that loads every scene. Host has no fallback: left null, the program has no window to open,
    /// so such calls need --headless or an option that only prints.
    /// </summary>
    private static Result Run(string[] args, ISceneSource? scenes = null, IWindowHost? host = null,
        Func<ISceneSource, IReadOnlyList<string>>? check = null, Action<Engine>? configure = null,
        Func<string?, GameLog, SettingsStore>? openSettings = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var wiring = new AppWiring
        {
            ContentRoot = () => "unused",
            OpenScenes = _ => scenes ?? HeadlessFixtures.Scenes(),
            OpenSettings = openSettings ?? ((_, log) => SettingsStore.InMemory(log)),
            CheckContent = check ?? AppWiring.LoadEveryScene,
            WindowHost = host,
            Configure = configure,
        };
        var code = App.Run(args, output, error, wiring);
        return new Result(code, HeadlessFixtures.Lines(output), HeadlessFixtures.Lines(error));
    }

    /// <summary>
    /// Each case is split on single spaces, so no value in it may contain one. The expected text is
    /// only the start of the line: the "--speed half" case stops before the quoted value, while
    /// "--speed 60" includes it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--look 4d", "--look takes 2d or 3d")]
    [InlineData("--size 1280", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "--size takes WIDTHxHEIGHT")]
    [InlineData("--seed many", "--seed takes a whole number")]
    [InlineData("--frames 0", "--frames takes a whole number from 1 up")]
    [InlineData("--speed 60", "--speed takes one of 100, 90, 75, 50 (percent), not \"60\"")]
    [InlineData("--speed half", "--speed takes one of 100, 90, 75, 50 (percent)")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--script --headless", "--script needs a value")]
    [InlineData("--dev=yes", "--dev takes no value")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--script a.txt --replay b.replay", "--script and --replay cannot be used together")]
    [InlineData("--headless --screenshot s.png", "--screenshot needs the window")]
    [InlineData("--scene ../secrets", "--scene takes a scene name, not a path")]
    [InlineData("--scene levels/Finish", "--scene takes a scene name, not a path")]
    [InlineData("--scene Nowhere", "--scene: there is no scene named \"Nowhere\" (see --list-scenes)")]
    [InlineData("--scene finish", "--scene: there is no scene named \"finish\"; did you mean Finish?")]
    [InlineData("--scene Jostel", "--scene: there is no scene named \"Jostel\"; did you mean Jostle?")]
    public void Wrong_options_and_values_print_one_line_and_the_usage_and_exit_2(string args, string error)
    {
        // A host is supplied so that a wrongly accepted option would show up as settings in Got,
        // not as a complaint about the missing window.
        var host = new RecordingHost();
        var r = Run(args.Split(' '), host: host);
        Assert.Equal(2, r.Code);
        Assert.StartsWith($"rollbound: {error}", r.Err[0]);
        Assert.Equal("Usage: rollbound [options]", r.Err[1]);
        Assert.Null(host.Got); // nothing started
        Assert.Empty(r.Out);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var r = Run(["--help"]);
        Assert.Equal(0, r.Code);
        // Joined into one text so that an option is found wherever it stands in a line; each is
        // looked for together with its placeholder.
        var text = string.Join('\n', r.Out);
        foreach (var option in new[] { "--scene NAME", "--look 2d|3d", "--size WxH", "--fullscreen", "--data-dir DIR", "--dev", "--mute", "--speed N", "--seed N",
                     "--script FILE", "--replay FILE", "--record FILE", "--headless", "--frames N", "--screenshot FILE", "--summary", "--check-content", "--list-scenes" })
            Assert.Contains(option, text);
    }

    [Fact]
    public void Without_headless_the_window_host_gets_the_parsed_settings()
    {
        var host = new RecordingHost();
        // Mixes the forms a value may take: joined with "=", as the next argument, negative (-4
        // must not be read as an option) and with a percent sign (75% becomes 75).
        var r = Run(["--look=3d", "--size", "800x600", "--seed", "-4", "--dev", "--mute", "--speed", "75%", "--frames", "10", "--screenshot", "s.png", "--record", "r.replay"], host: host);
        Assert.Equal(0, r.Code);
        // The settings are compared as a whole, so a property not named here must have kept its
        // default.
        Assert.Equal(new LaunchSettings
        {
            Scene = "Finish", // the catalogue's first scene when none is named
            Look3d = true, LookGiven = true, Width = 800, Height = 600, Seed = -4, Dev = true, Mute = true, SpeedPercent = 75, Frames = 10, ScreenshotPath = "s.png", RecordPath = "r.replay",
        }, host.Got);
    }

    [Fact]
    public void Without_a_window_host_the_program_says_so_and_fails()
    {
        // Neither a host nor --headless is given; the message must point to the option that would
        // work.
        var r = Run(["--scene", "Finish"]);
        Assert.Equal(1, r.Code);
        Assert.Contains("--headless", r.Err[0]);
    }

    [Fact]
    public void List_scenes_prints_the_catalogue_one_a_line()
    {
        var r = Run(["--list-scenes"]);
        Assert.Equal(0, r.Code);
        Assert.Equal(["Finish", "Jostle"], r.Out);
    }

    [Fact]
    public void Check_content_fails_with_every_message()
    {
        // The bad scenes throw only when they are loaded. Two of them, after a good one, show that
        // the check carries on past the first failure and reports both.
        var scenes = new InMemorySceneSource()
            .Add("Good", _ => { })
            .Add("Bad1", () => throw new ContentException("Bad1.json: objects[2].components[0].speed: expected a number"))
            .Add("Bad2", () => throw new ContentException("Bad2.json: objects[0]: template \"Nope\" does not exist"));
        var r = Run(["--check-content"], scenes);
        Assert.Equal(1, r.Code);
        Assert.Contains("Bad1.json: objects[2].components[0].speed: expected a number", r.Err);
        Assert.Contains("Bad2.json: objects[0]: template \"Nope\" does not exist", r.Err);

        // The good scene alone passes, so the failure above comes from the two bad ones.
        Assert.Equal(0, Run(["--check-content"], new InMemorySceneSource().Add("Good", _ => { })).Code);
    }

    [Fact]
    public void A_headless_run_that_completes_ends_with_a_json_summary_line()
    {
        var script = Path.Combine(dir, "finish.txt");
        File.WriteAllText(script, "# hold right until the level says it is done\n0.0-1.0 right\n");
        LaunchOptions? seen = null;
        // The configure hook runs with the engine at hand, which lets the test keep the
        // LaunchOptions that the game's own code would see.
        var r = Run(["--headless", "--scene", "Finish", "--script", script, "--look", "3d"], configure: e => seen = e.Services.Get<LaunchOptions>());

        Assert.Equal(0, r.Code);
        // The summary is the last line of standard output; event lines may come before it.
        using var json = JsonDocument.Parse(r.Out[^1]);
        var s = json.RootElement;
        Assert.True(s.GetProperty("completed").GetBoolean());
        Assert.Equal("Finish", s.GetProperty("scene").GetString());
        // 47 is the value HoldRightToFinish puts in SummaryValues, so this shows that such values
        // reach the JSON.
        Assert.Equal(47, s.GetProperty("levelTime").GetInt32());
        Assert.Equal(0, s.GetProperty("deaths").GetInt32());
        // One second of script and two of tail at 60 frames a second.
        Assert.Equal(180, s.GetProperty("frames").GetInt32());
        // 180 frames / 60 = 3 seconds, compared to four decimals because the time may carry
        // rounding.
        Assert.Equal(3.0, s.GetProperty("seconds").GetDouble(), 4);
        // Turned into tuples so that the events are compared by value and in order.
        var events = s.GetProperty("events").EnumerateArray().Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty("kind").GetString(), e.GetProperty("detail").GetString())).ToArray();
        // Right is held from the first frame, so the count of 30 is reached in frame 30. The run
        // does not stop there: the summary above still counts 180 frames.
        Assert.Equal([(1L, "sceneLoaded", "Finish"), (HoldRightToFinish.FramesNeeded, "completed", "")], events);
        // Mute is expected although --mute was not passed: a headless run sets it.
        Assert.True(seen is { Look3d: true, Headless: true, Mute: true });
    }

    [Fact]
    public void A_headless_run_without_input_is_not_completed()
    {
        // Five frames without input cannot reach the 30 held frames the scene needs. The levelTime
        // property must still be present, as JSON null, though the scene never set it.
        var r = Run(["--headless", "--scene", "Finish", "--frames", "5"]);
        using var json = JsonDocument.Parse(r.Out[^1]);
        Assert.False(json.RootElement.GetProperty("completed").GetBoolean());
        Assert.Equal(JsonValueKind.Null, json.RootElement.GetProperty("levelTime").ValueKind);
        Assert.Equal(5, json.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Record_then_replay_from_the_command_line_gives_the_same_summary()
    {
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "0-1.2 right\n0.3 jump\n");
        // The "out" folder does not exist yet; recording has to create it.
        var replay = Path.Combine(dir, "out", "run.replay");
        var recorded = Run(["--headless", "--scene", "Jostle", "--seed", "9", "--script", script, "--record", replay]);
        // The replay brings its own scene and seed; the ones given here must not win.
        var replayed = Run(["--headless", "--scene", "Finish", "--seed", "1", "--replay", replay]);
        Assert.Equal((0, 0), (recorded.Code, replayed.Code));
        // Compares the whole JSON text, so any drift in scene, frame count or checkpoint events
        // between the two runs fails the test.
        Assert.Equal(recorded.Out[^1], replayed.Out[^1]);
    }

    [Theory]
    [InlineData("--script", "missing.txt")]
    [InlineData("--replay", "missing.replay")]
    public void A_missing_input_file_fails_with_a_message(string option, string file)
    {
        // A well-formed option whose file is missing gives 1, not the 2 of a wrong option, and the
        // message must name the file.
        var r = Run(["--headless", "--scene", "Finish", option, Path.Combine(dir, file)]);
        Assert.Equal(1, r.Code);
        Assert.Contains(file, r.Err[0]);
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--dev")]
    public void A_record_path_that_cannot_be_written_is_refused_before_the_run_in_one_line(string mode)
    {
        // An ordinary file stands where the record path needs a folder, so creating run.replay
        // beneath it must fail. Both modes are tried because one leads to the headless run and the
        // other to the window host.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        var host = new RecordingHost();
        var r = Run([mode, "--scene", "Finish", "--frames", "5", "--record", Path.Combine(blocker, "run.replay")], host: host);
        Assert.Equal(2, r.Code);
        // Single also proves that no usage text follows, unlike the option errors above.
        Assert.StartsWith("rollbound: --record: cannot write", Assert.Single(r.Err));
        Assert.Empty(r.Out);
        Assert.Null(host.Got);
        // A path that can be written is left as it was found: no empty replay after a failed run.
        Assert.Equal(0, Run(["--headless", "--scene", "Finish", "--frames", "5", "--record", Path.Combine(dir, "new", "r.replay")]).Code);
        // The "new" folder was missing as well, so a successful run creates the folder along with
        // the replay.
        Assert.True(File.Exists(Path.Combine(dir, "new", "r.replay")));
    }

    [Fact]
    public void A_trace_of_an_object_that_is_not_there_says_so_once()
    {
        var r = Run(["--headless", "--scene", "Finish", "--frames", "90", "--trace", "Nobody"]);
        // Trace lines come every 30 frames, so 90 frames give three chances to complain, yet only
        // the first may print.
        Assert.Equal(["trace 30 t=0.50 Nobody not found: there is no active object named \"Nobody\" in Finish"], r.Out.Where(l => l.StartsWith("trace ")));
        var found = Run(["--headless", "--scene", "Finish", "--frames", "60", "--trace", "Level"]);
        // An object that exists is traced each time: frame 30 / 60 = 0.50 s and frame 60 / 60 =
        // 1.00 s.
        Assert.Equal(["trace 30 t=0.50 Level x=0.00 y=0.00", "trace 60 t=1.00 Level x=0.00 y=0.00"], found.Out.Where(l => l.StartsWith("trace ")));
    }

    [Fact]
    public void The_log_goes_to_standard_error_from_its_first_line_and_standard_output_holds_events_and_the_summary()
    {
        // Broken on purpose: opening the settings store must log something, and that happens
        // early, before the scene runs.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ not json");
        var r = Run(["--headless", "--scene", "Finish", "--frames", "5", "--data-dir", dir],
            openSettings: (d, log) => SettingsStore.Open(Path.Combine(d!, "settings.json"), log));
        Assert.Equal(0, r.Code);
        Assert.Contains(r.Err, l => l.StartsWith("log: Settings file ") && l.Contains("moved it aside"));
        // Only event lines and the JSON summary may appear here, so that a program reading
        // standard output never meets log text.
        Assert.All(r.Out, l => Assert.True(l.StartsWith("frame ") || l.StartsWith('{'), l));
    }

    [Fact]
    public void A_bad_script_line_fails_with_file_and_line()
    {
        var script = Path.Combine(dir, "Level1VQM.txt");
        File.WriteAllText(script, "0-1 right\n\n# then\n2 jmp\n");
        var r = Run(["--headless", "--scene", "Finish", "--script", script]);
        Assert.Equal(1, r.Code);
        Assert.Equal("rollbound: Level1VQM.txt:4: unknown key \"jmp\"", r.Err[0]);
    }
}
