namespace Rollbound.Platform;

/// <summary>What a headless run plays and how.</summary>
public sealed class HeadlessRunOptions
{
    public required ISceneSource Scenes { get; init; }

    /// <summary>The scene to start in; a replay brings its own and this is ignored.</summary>
    public string Scene { get; init; } = "";

    public int Seed { get; init; } = 1;

    /// <summary>The store the run reads and writes; null for a fresh in-memory one. A replay always starts from its own snapshot.</summary>
    public SettingsStore? Settings { get; init; }
    /// <summary>Record files for the run; a fresh in-memory store when not given (a replay never reads the player's).</summary>
    public RecordStore? Records { get; init; }

    public LaunchOptions Launch { get; init; } = new() { Headless = true };
    public InputScript? Script { get; init; }
    public Replay? Replay { get; init; }

    /// <summary>Frames to play; null plays to the end of the replay, or of the script plus <see cref="HeadlessRunner.TailSeconds"/>.</summary>
    public int? Frames { get; init; }

    public float FrameDuration { get; init; } = 1f / 60f;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Where to write a replay of this run, or null for none.</summary>
    public string? RecordPath { get; init; }

    /// <summary>The game's hook: register services and options before the scene loads.</summary>
    public Action<Engine>? Configure { get; init; }

    /// <summary>Called after every frame, for tests and for printing the ball's path.</summary>
    public Action<Engine>? AfterFrame { get; init; }

    /// <summary>The run's log; null for a fresh one. Pass the one the settings store was opened with.</summary>
    public GameLog? Log { get; init; }

    /// <summary>Echo the reported events as they happen, before the summary line.</summary>
    public bool Verbose { get; init; } = true;

    /// <summary>
    /// Where the log's lines go as "log: …", starting with those written before the run began
    /// (a damaged settings file set aside, say); null keeps them out of sight. Never the output
    /// writer: that holds only the events and the summary, for scripts to read.
    /// </summary>
    public TextWriter? LogOutput { get; init; }
}

/// <summary>
/// Plays a scene with no window: builds an engine, loads the scene, feeds it scripted or
/// replayed input frame by frame, and writes the <see cref="RunSummary"/> as the last output line.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>How long a scripted run goes on after its last input, so landings and finishes show.</summary>
    public const double TailSeconds = 2.0;

    /// <summary>How long past its own lines a section of a script waits for the next one's scene.</summary>
    public const double SectionWaitSeconds = 30.0;

    // A clock that is the same on every run, so a game that reads the date replays the same way.
    private static readonly DateTime FixedStartClock = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Throws <see cref="ContentException"/> for a scene that is not in the catalogue or does not load.</summary>
    // Compiled optimised up front: the runtime swaps a long loop still at its first tier for
    // optimised code while it runs, and that swap allocates on this thread in the middle of a
    // run, where it reads as the frame's own bytes to anyone counting them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static RunSummary Run(HeadlessRunOptions options, TextWriter output)
    {
        var replay = options.Replay;
        var scene = replay?.Scene ?? options.Scene;
        if (!options.Scenes.HasScene(scene)) throw new ContentException($"There is no scene named \"{scene}\" in the catalogue.");

        var log = options.Log ?? new GameLog();
        if (options.LogOutput is { } logOutput)
        {
            foreach (var earlier in log.Recent) logOutput.WriteLine($"log: {earlier}");
            log.Line += line => logOutput.WriteLine($"log: {line}");
        }
        var startClock = replay?.StartClock ?? FixedStartClock;
        Engine? engineRef = null;
        var platform = new PlatformInfo
        {
            IsDevelopment = options.Launch.Dev,
            Now = () => startClock + TimeSpan.FromSeconds(engineRef?.Time.UnscaledTime ?? 0),
            ScreenWidth = replay?.ScreenWidth ?? options.ScreenWidth,
            ScreenHeight = replay?.ScreenHeight ?? options.ScreenHeight,
        };
        var engine = new Engine(new EngineOptions
        {
            Scenes = options.Scenes,
            Settings = replay != null ? replay.Settings.ToStore(log) : options.Settings ?? SettingsStore.InMemory(log),
            Records = options.Records ?? RecordStore.InMemory(log),
            Platform = platform,
            Seed = replay?.Seed ?? options.Seed,
            Log = log,
        });
        engineRef = engine;
        if (replay != null) engine.StepCarry = replay.StepCarry;
        engine.Services.Set(options.Launch);
        options.Configure?.Invoke(engine);
        // A replay steers with the keys it was recorded with, whatever the player's are now.
        if (replay != null) engine.Input.Bindings = replay.Bindings.Copy();

        using var recorder = options.RecordPath != null ? new ReplayRecorder(engine, scene, startClock) : null;
        engine.LoadScene(scene);

        var frames = options.Frames ?? DefaultFrames(options);
        // A script in scene sections runs until its last section has played, however long the
        // levels between took; a run whose next scene never comes stops after a generous wait.
        var sectioned = options.Frames == null && replay == null && options.Script is { HasSections: true };
        var waitCap = sectioned ? options.Script!.Duration + SectionWaitSeconds * options.Script.SectionScenes.Count : 0;
        var input = engine.Input.Next;
        var overlays = engine.Services.Get<IOverlayButtons>();
        var reported = 0;
        double clock = 0;
        for (var k = 0; sectioned || k < frames; k++)
        {
            if (sectioned && (clock >= options.Script!.EndTime + TailSeconds || clock >= waitCap)) break;
            float dt;
            if (replay != null && k < replay.Frames.Count)
            {
                var f = replay.Frames[k];
                input.CopyFrom(f.Input);
                dt = f.Duration;
                engine.Time.ReplaySpeed = f.Speed;
            }
            else
            {
                engine.Time.ReplaySpeed = null;
                dt = options.FrameDuration;
                if (options.Script != null)
                {
                    if (engine.PendingSceneName is { } loading) options.Script.SceneLoading(loading, clock);
                    options.Script.Fill(clock, dt, input, overlays);
                }
                else if (replay != null) input.Clear(); // past the replay's end nobody touches anything
            }
            engine.Frame(dt);
            clock += dt;
            options.AfterFrame?.Invoke(engine);
            if (options.Verbose)
                for (; reported < engine.Reports.Count; reported++)
                {
                    var e = engine.Reports[reported];
                    output.WriteLine(e.Detail.Length > 0 ? $"frame {e.Frame}: {e.Kind} {e.Detail}" : $"frame {e.Frame}: {e.Kind}");
                }
        }

        engine.Close();
        engine.Settings.Save();
        if (recorder != null) recorder.Replay.Save(options.RecordPath!);
        var summary = RunSummary.Of(engine);
        output.WriteLine(summary.ToJson());
        output.Flush();
        return summary;
    }

    private static int DefaultFrames(HeadlessRunOptions options)
    {
        if (options.Replay != null) return options.Replay.Frames.Count;
        var seconds = (options.Script?.Duration ?? 0) + TailSeconds;
        return (int)Math.Ceiling(seconds / options.FrameDuration - 1e-6);
    }
}
