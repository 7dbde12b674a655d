/*
 * Plays short text scripts through the settings screen, the menus and a level, and checks which
 * keys act afterwards and what is saved. Play feeds a script to the engine frame by frame, while
 * Steps and Times write such scripts. For replays, Recorded makes a run under given bindings and
 * EndOf plays it back for a player with other stored bindings; the ball's final position is what
 * gets compared. The last tests skip the screen and read stored JSON directly, both sound and
 * damaged.
 */
using System.Text;
using System.Text.Json;
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Frontend;

/// <summary>Rebinding the keys on the settings screen by script, and what a binding changes (the steering) and does not (replays, menus).</summary>
public sealed class RebindingTests
{
    /// <summary>
    /// Looks the screen up afresh on every call, because a loaded level has a settings panel of its
    /// own and a reference kept from the menu would point at the wrong one.
    /// </summary>
    private static SettingsScreen Screen(FrontEndFixture f) => f.Engine.Find(SettingsScreen.ObjectName)!.GetComponent<SettingsScreen>()!;

    /// <summary>Plays an input script through the fixture's frame loop, from its first line to a little past its last.</summary>
    private static void Play(FrontEndFixture f, string script, Action? eachFrame = null)
    {
        var s = InputScript.Parse(script, "rebind.txt");
        // Time starts at zero on every call, so script times count from the start of that call,
        // not from the start of the test. The extra 0.2 s lets a press on the last line run its
        // course.
        for (double t = 0; t < s.Duration + 0.2; t += FrontEndFixture.Dt)
        {
            // The input for this slice of time has to be filled in before Frame runs, since that
            // frame is the one meant to act on it.
            s.Fill(t, FrontEndFixture.Dt, f.Engine.Input.Next);
            f.Engine.Frame(FrontEndFixture.Dt);
            eachFrame?.Invoke();
        }
        // Clears what the script left held and plays one frame without it, so that the next
        // script's first press counts as a new one.
        f.Engine.Input.Next.Clear();
        f.Frames(1);
    }

    /// <summary>A script line per step: "0.2 tab", "0.4 tab", … so each is a press of its own.</summary>
    private static string Steps(params string[] keys) =>
        string.Concat(keys.Select((k, i) => $"{0.2 * (i + 1):0.0#} {k}\n"));

    /// <summary>
    /// Ten repeats end at 2.0 s, which is why a caller can append a line of its own at 2.4.
    /// </summary>
    private static string Times(string key, int n) => Steps(Enumerable.Repeat(key, n).ToArray());

    /// <summary>
    /// Reads the keys back from the saved record rather than from the running engine, so it shows
    /// that a change was written. The record must already exist.
    /// </summary>
    private static ulong Stored(RecordStore records, InputAction action, InputDevice device) =>
        GameOptions.Parse(records.Read(GameOptions.RecordName)!).Bindings.KeysOf(action, device);

    /// <summary>
    /// One long session: every stage relies on the focus, bindings and open screen left by the
    /// stage before, so the steps cannot be reordered or dropped singly.
    /// </summary>
    [Fact]
    public void A_script_binds_a_key_has_a_taken_key_refused_and_resets_to_the_defaults()
    {
        var records = RecordStore.InMemory();
        using var f = new FrontEndFixture(records: records);
        f.Load("Main");
        Play(f, Steps("down", "down", "enter"));
        var screen = Screen(f);
        Assert.True(screen.IsOpen);

        // Tab order: the two sliders, the four switches, then Left/Right/Jump by keyboard and pad.
        Play(f, Times("tab", 10) + "2.4 enter\n");
        // With the focus starting on the first slider, ten Tabs reach the eleventh item: six
        // sliders and switches, four cells for Left and Right, then Jump by keyboard.
        Assert.Equal((InputAction.Jump, InputDevice.Keyboard), screen.Capturing);

        // The order matters: a refused press leaves the prompt open for the next case, and only
        // the accepted J closes it.
        var cases = new (string Press, string Message, bool StillWaiting)[]
        {
            ("a", "A is already bound to Left; press another", true),
            ("padnorth", "That is a gamepad button; press a key for Jump", true),
            ("j", "Jump: J", false),
        };
        foreach (var (press, message, waiting) in cases)
        {
            Play(f, $"0.1 {press}\n");
            Assert.True(message == screen.Message, $"after {press}: \"{screen.Message}\"");
            Assert.True(waiting == (screen.Capturing != null), $"after {press}: still waiting is {screen.Capturing != null}");
        }
        // Equality with the mask of J alone shows that the new key replaces Jump's earlier keys
        // instead of joining them.
        Assert.Equal(KeyBindings.Mask(Key.J), f.Engine.Input.Bindings.KeysOf(InputAction.Jump, InputDevice.Keyboard));
        // The record already holds the change while the screen is still open.
        Assert.Equal(KeyBindings.Mask(Key.J), Stored(records, InputAction.Jump, InputDevice.Keyboard));

        // The pad cell beside it: the start button is never bound, the south button is Jump's own (no conflict).
        Play(f, Steps("tab", "enter"));
        Assert.Equal((InputAction.Jump, InputDevice.Gamepad), screen.Capturing);
        Play(f, "0.1 padstart\n");
        Assert.Equal("The pad's start button always pauses; press another", screen.Message);
        Play(f, "0.1 padleft\n");
        // Conflicts are looked for within the pad's buttons too, and the refusal names the action
        // that holds the button.
        Assert.Equal("D-pad left is already bound to Left; press another", screen.Message);
        Play(f, "0.1 padwest\n");
        Assert.Equal(KeyBindings.Mask(Key.PadWest), f.Engine.Input.Bindings.KeysOf(InputAction.Jump, InputDevice.Gamepad));

        // Escape leaves a prompt, not the screen.
        Play(f, Steps("tab", "enter", "escape"));
        Assert.Null(screen.Capturing);
        Assert.True(screen.IsOpen);
        // The message names Pause, the cell that follows Jump's pad cell in Tab order.
        Assert.Equal("Pause keeps its keys", screen.Message);

        // The new keys steer in a level, and the one they replaced no longer does.
        Play(f, Steps("escape"));
        Assert.False(screen.IsOpen);
        f.Load("Level1VQM");
        // Gives the ball time to settle after the level loads, before its upward speed is
        // measured.
        f.Seconds(1.5f);
        var ball = f.Engine.Find("Kuglo")!.GetComponent<Rigidbody2D>()!;
        // Returns the highest upward speed seen in any frame while the script plays, then waits a
        // second so that one jump does not run into the next measurement.
        float Rise(string press)
        {
            var fastest = float.MinValue;
            Play(f, press, () => fastest = MathF.Max(fastest, ball.Velocity.Y));
            f.Seconds(1f);
            return fastest;
        }
        // Up is tried first, while the ball has not yet jumped. The limits lie apart, under 0.5
        // for no jump and over 1 for a jump, so small bounces do not decide the result.
        Assert.True(Rise("0.0-0.2 up\n") < 0.5f, "Up still jumps");
        Assert.True(Rise("0.0-0.1 j\n") > 1f, "J does not jump");
        f.Seconds(1.5f);

        // Reset from the pause panel's settings: "Default keys" is one step back from Back, the last in Tab order.
        Play(f, Steps("escape", "right", "enter"));
        screen = Screen(f); // the level's own panel
        Assert.True(screen.IsOpen);
        // From the first item, one step back wraps round to Back and the second reaches "Default
        // keys".
        Play(f, Steps("shift tab", "shift tab", "enter"));
        Assert.Equal("Keys and buttons are back to their defaults", screen.Message);
        Assert.True(f.Engine.Input.Bindings.IsDefault);
        // The reset has to reach the saved record as well as the running input.
        Assert.True(GameOptions.Parse(records.Read(GameOptions.RecordName)!).Bindings.IsDefault);
    }

    [Fact]
    public void The_menus_answer_to_the_arrows_and_escape_whatever_the_bindings()
    {
        using var f = new FrontEndFixture();
        f.Load("Main");
        // These are the engine's live bindings, so the changes below take effect at once without
        // the settings screen.
        var b = f.Engine.Input.Bindings;
        // Steering bound away from the arrows and WASD altogether.
        Assert.Equal(BindRefusal.None, b.TryBind(InputAction.Left, InputDevice.Keyboard, Key.J, out _));
        Assert.Equal(BindRefusal.None, b.TryBind(InputAction.Right, InputDevice.Keyboard, Key.L, out _));
        Assert.Equal(BindRefusal.None, b.TryBind(InputAction.Jump, InputDevice.Keyboard, Key.I, out _));
        Play(f, Steps("down", "down", "enter"));
        Assert.True(Screen(f).IsOpen);
        Play(f, Steps("escape"));
        Assert.False(Screen(f).IsOpen);
        // Closing the screen leaves the focus where it was opened from, so two steps up undo the
        // two steps down.
        Play(f, Steps("up", "up", "enter")); // back up to Play 2D
        f.Frames(2);
        Assert.Equal("LevelSelect", f.Engine.ActiveSceneName);
    }

    /// <summary>
    /// Records a run that holds right for 4 s and presses J twice. Whether J jumps depends on the
    /// bindings passed in, which are put on the input after the normal setup so that they win over
    /// it.
    /// </summary>
    private static Replay Recorded(KeyBindings bindings)
    {
        var root = ContentPaths.Locate();
        // The unique name keeps tests running at the same time from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"rollbound-rebind-{Guid.NewGuid():N}.replay");
        try
        {
            HeadlessRunner.Run(new HeadlessRunOptions
            {
                Scenes = GameSetup.OpenContent(root),
                Scene = "Level1VQM",
                Launch = new LaunchOptions { Headless = true },
                Script = InputScript.Parse("0.0-4.0 right\n1.5 j\n2.6 j\n", "jumps.txt"),
                Configure = engine => { GameSetup.Configure(engine, root); engine.Input.Bindings = bindings.Copy(); },
                RecordPath = path,
                Frames = 300,
                Verbose = false,
            }, TextWriter.Null);
            // The replay is read into memory before the finally block deletes its file.
            return Replay.Load(path);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Plays a replay for a player whose own keys are in the options record, and returns where the
    /// ball ended.
    /// </summary>
    private static (float X, float Y) EndOf(Replay replay, KeyBindings players)
    {
        var root = ContentPaths.Locate();
        var records = RecordStore.InMemory();
        var options = new GameOptions { Bindings = players };
        // The record has to be written before the run, because the player's keys are read from it
        // at the start.
        records.Write(GameOptions.RecordName, options.Serialize());
        (float, float) end = default;
        HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Replay = replay,
            Records = records,
            // As a player's own run would start: the player's keys are put on the input, then the replay's replace them.
            Launch = new LaunchOptions { Headless = true },
            Configure = engine => GameSetup.Configure(engine, root),
            AfterFrame = engine =>
            {
                // Overwritten in every frame that has a ball, so the last such position is what
                // remains.
                if (engine.Find("Kuglo") is { } k) end = (k.Transform.Position.X, k.Transform.Position.Y);
            },
            Verbose = false,
        }, TextWriter.Null);
        return end;
    }

    [Fact]
    public void A_replay_plays_the_same_whatever_the_players_bindings()
    {
        var jumpOnJ = KeyBindings.Defaults();
        Assert.Equal(BindRefusal.None, jumpOnJ.TryBind(InputAction.Jump, InputDevice.Keyboard, Key.J, out _));
        var recorded = Recorded(jumpOnJ);
        // Through the file's own text, as a replay is kept and sent.
        var text = new StringWriter();
        recorded.Write(text);
        // The bindings travel in the first line of the text, the JSON header.
        Assert.Contains("\"bindings\"", text.ToString().Split('\n')[0]);
        var replay = Replay.Read(new StringReader(text.ToString()), "jumps.replay");

        var jumpOnK = KeyBindings.Defaults();
        Assert.Equal(BindRefusal.None, jumpOnK.TryBind(InputAction.Jump, InputDevice.Keyboard, Key.K, out _));
        // The run with the recorder's own keys is the yardstick. The positions are compared
        // exactly, without tolerance, because a replay must not drift at all.
        var asRecorded = EndOf(replay, jumpOnJ);
        Assert.Equal(asRecorded, EndOf(replay, KeyBindings.Defaults()));
        Assert.Equal(asRecorded, EndOf(replay, jumpOnK));

        // Without its bindings the same frames play otherwise (J jumps no more): the header is what keeps it exact.
        var bare = Replay.Read(new StringReader(string.Join('\n', text.ToString().Split('\n').Select((l, i) => i == 0 ? WithoutBindings(l) : l))), "bare.replay");
        // This player's own Jump is on J, yet the result differs: the player's keys do not stand
        // in for bindings missing from the header. It also proves that the equalities above depend
        // on the jumps.
        Assert.NotEqual(asRecorded, EndOf(bare, jumpOnJ));
    }

    /// <summary>
    /// Copies the header's top-level properties except the bindings. The writer does not indent by
    /// default, so the result stays on one line, as the line-based replay text needs.
    /// </summary>
    private static string WithoutBindings(string header)
    {
        using var doc = JsonDocument.Parse(header);
        using var buffer = new MemoryStream();
        // The writer has to be disposed, which flushes it, before the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Name != "bindings") p.WriteTo(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// A null fault marks JSON that must be accepted; otherwise the text must occur in the error.
    /// The "7" row matters because .NET's own enum parsing would take a number as a value.
    /// </summary>
    [Theory]
    [InlineData("""{"jump": {"keys": ["Q"]}}""", null)]                                   // what it lacks keeps its defaults
    [InlineData("""{"jump": {"keys": ["Bogus"]}}""", "not a key")]
    [InlineData("""{"jump": {"keys": ["7"]}}""", "not a key")]
    [InlineData("""{"jump": {"keys": ["Escape"]}}""", "cannot be bound there")]
    [InlineData("""{"jump": {"pad": ["J"]}}""", "cannot be bound there")]
    [InlineData("""{"jump": {"keys": ["A"]}}""", "share a key")]                           // A is still Left's
    [InlineData("""{"jump": {"keys": "A"}}""", "not a list")]
    [InlineData("""["A"]""", "not an object")]
    public void Stored_bindings_read_back_or_are_refused_as_damage(string json, string? fault)
    {
        using var doc = JsonDocument.Parse(json);
        if (fault == null)
        {
            var b = KeyBindings.Read(doc.RootElement);
            // A list that is given replaces the default keys entirely, while the same action's pad
            // buttons and the other actions keep theirs.
            Assert.Equal(KeyBindings.Mask(Key.Q), b.KeysOf(InputAction.Jump, InputDevice.Keyboard));
            Assert.Equal(KeyBindings.Defaults().KeysOf(InputAction.Jump, InputDevice.Gamepad), b.KeysOf(InputAction.Jump, InputDevice.Gamepad));
            Assert.Equal(KeyBindings.Defaults().KeysOf(InputAction.Left, InputDevice.Keyboard), b.KeysOf(InputAction.Left, InputDevice.Keyboard));
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => KeyBindings.Read(doc.RootElement));
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// A single bad entry costs the whole file: the valid music volume of 0.3 is dropped along with
    /// the bindings.
    /// </summary>
    [Fact]
    public void Damaged_bindings_in_the_options_file_are_set_aside_and_the_game_starts_from_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("rollbound-options-").FullName;
        try
        {
            // Right is given A, which Left still holds by default, so this is valid JSON that
            // breaks the rule against sharing a key.
            File.WriteAllText(Path.Combine(dir, GameOptions.RecordName), """{"version": 1, "musicVolume": 0.3, "bindings": {"right": {"keys": ["A"]}}}""");
            var engine = new Engine(new EngineOptions { Records = RecordStore.InFolder(dir) });
            GameSetup.ApplyLaunch(engine, new LaunchOptions());
            Assert.True(engine.Input.Bindings.IsDefault);
            // Full volume, not the stored 0.3, shows that nothing was taken from the damaged file.
            Assert.Equal(1f, engine.Audio.MusicVolume);
            // The damaged file is kept under a new name instead of being lost, and exactly one
            // such copy is made.
            Assert.Single(Directory.GetFiles(dir, GameOptions.RecordName + ".broken-*"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
