/*
 * Carries a run from raw arguments to an exit code. The public Run parses the words and calls the
 * private Run, which answers the options that need no game, settles which scene to play, and
 * passes the settings to the window host or to RunHeadless. Expected faults become one line on the
 * error writer at the place they occur; other exceptions climb to the public Run and end in
 * Crashed. Settings are never changed in place: each adjustment makes a copy, so later steps must
 * use the local variable and not Current.
 */
using Rollbound.Platform;

namespace Rollbound.Desktop.Cli;

/// <summary>The program: parses the command line and hands the run to the headless runner or the window.</summary>
public static class App
{
    /// <summary>
    /// Exit codes: Usage answers a refused command line, Failed a run or content check that went
    /// wrong. A windowed run returns whatever code its host gives.
    /// </summary>
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    /// <summary>The settings of the run under way, for a crash on another thread to find the log.</summary>
    public static LaunchSettings Current { get; private set; } = new();

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, AppWiring wiring)
    {
        var (parsed, problem) = Arguments.Parse(args);
        // The parser can return settings and a problem together, when each option is fine but the
        // combination is not, so the problem decides.
        if (problem != null || parsed == null) return UsageError(error, problem ?? "bad command line");
        // Set before the run starts, and as typed: a scene chosen later for a run without --scene
        // does not show up here.
        Current = parsed;
        try
        {
            return Run(parsed, output, error, wiring);
        }
        catch (Exception e)
        {
            return Crashed(e, parsed, output, error);
        }
    }

    /// <summary>A fault that escaped everything: one line for the player, the details in the log, exit 1.</summary>
    public static int Crashed(Exception e, LaunchSettings settings, TextWriter output, TextWriter error)
    {
        // Pushes out what the run had printed before the crash line is written. A closed or broken
        // output must not stop the report, so those two failures are swallowed.
        try { output.Flush(); }
        catch (Exception flush) when (flush is IOException or ObjectDisposedException) { }
        var log = CrashReport.Write(e, settings.DataDir, settings.Headless);
        error.WriteLine(CrashReport.Line(e, log));
        return Failed;
    }

    /// <summary>
    /// The order matters: help and the --record check need no catalogue, listing and checking need
    /// no scene, and a ghost may supply the scene that is then validated.
    /// </summary>
    private static int Run(LaunchSettings parsed, TextWriter output, TextWriter error, AppWiring wiring)
    {
        var settings = parsed;
        if (settings.Help)
        {
            output.Write(Arguments.Usage);
            return Ok;
        }
        // Found out now, not after a whole run that then cannot be kept.
        if (settings.RecordPath != null && RecordTarget.Problem(settings.RecordPath) is { } unwritable)
        {
            error.WriteLine($"rollbound: --record: {unwritable}");
            return Usage;
        }

        ISceneSource scenes;
        try { scenes = wiring.OpenScenes(wiring.ContentRoot()); }
        catch (Exception e) when (e is ContentException or IOException)
        {
            error.WriteLine($"rollbound: {e.Message}");
            return Failed;
        }

        if (settings.ListScenes)
        {
            foreach (var name in scenes.SceneNames) output.WriteLine(name);
            return Ok;
        }
        // Comes before any scene is chosen, so content can be checked whatever --scene says.
        if (settings.CheckContent) return CheckContent(scenes, wiring, output, error);

        if (settings.GhostPath != null)
        {
            var (ghostScene, unplayable) = GhostCheck.SceneOf(settings.GhostPath, settings.Scene);
            if (unplayable != null) return UsageError(error, $"--ghost: {unplayable}");
            // The ghost's scene only fills a gap; --scene or --replay takes precedence. A scene
            // filled in here still passes the catalogue check below.
            if (settings.Scene == null && settings.ReplayPath == null) settings = settings with { Scene = ghostScene };
        }

        if (settings.Scene != null)
        {
            var refusal = Arguments.CheckSceneName(settings.Scene, scenes.SceneNames);
            if (refusal != null) return UsageError(error, refusal);
        }
        else if (settings.ReplayPath == null)
        {
            if (scenes.SceneNames.Count == 0)
            {
                error.WriteLine("rollbound: the catalogue has no scenes");
                return Failed;
            }
            // If the catalogue holds Level1VQM but not Main, the default list yields Level1VQM; if
            // it holds neither, the first scene is used, which the count check above guarantees
            // exists. With --replay this branch is skipped and Scene may stay null.
            settings = settings with { Scene = wiring.StartScene.FirstOrDefault(scenes.HasScene) ?? scenes.SceneNames[0] };
        }

        if (!settings.Headless)
        {
            var host = wiring.WindowHost ?? new MissingWindowHost(error);
            return host.Run(settings, wiring);
        }
        return RunHeadless(settings, scenes, wiring, output, error);
    }

    private static int RunHeadless(LaunchSettings settings, ISceneSource scenes, AppWiring wiring, TextWriter output, TextWriter error)
    {
        try
        {
            var log = new GameLog();
            var script = settings.ScriptPath != null ? InputScript.Load(settings.ScriptPath) : null;
            var replay = settings.ReplayPath != null ? Replay.Load(settings.ReplayPath) : null;
            // The replay names its own scene, which the --scene check has not seen.
            if (replay != null && !scenes.HasScene(replay.Scene))
            {
                error.WriteLine($"rollbound: the replay plays scene \"{replay.Scene}\", which is not in the catalogue");
                return Failed;
            }
            // Headless runs leave the player's saves alone unless a data folder is named.
            var store = settings.DataDir != null ? wiring.OpenSettings(settings.DataDir, log) : null;
            // Scene is empty only when a replay supplies it. Without --seed the seed is 1, so
            // repeated runs start from the same number. With no settings store, records stay in
            // memory too.
            HeadlessRunner.Run(new HeadlessRunOptions
            {
                Scenes = scenes,
                Scene = settings.Scene ?? "",
                Seed = settings.Seed ?? 1,
                Settings = store,
                Records = RecordsBeside(store, log),
                Launch = settings.ToLaunchOptions(),
                Script = script,
                Replay = replay,
                Frames = settings.Frames,
                ScreenWidth = settings.Width,
                ScreenHeight = settings.Height,
                RecordPath = settings.RecordPath,
                Configure = wiring.Configure,
                AfterFrame = settings.TraceObject is { } traced ? new ObjectTrace(traced, output).AfterFrame : null,
                Log = log,
                LogOutput = error,
            }, output);
            return Ok;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            // Flushed first so the lines already printed come out ahead of the error.
            output.Flush();
            error.WriteLine($"rollbound: {e.Message}");
            return Failed;
        }
    }

    /// <summary>
    /// Faults go to the error writer, one per line with a count after them, and make the exit code
    /// 1, so a script can rely on the code alone.
    /// </summary>
    private static int CheckContent(ISceneSource scenes, AppWiring wiring, TextWriter output, TextWriter error)
    {
        var faults = wiring.CheckContent(scenes);
        foreach (var f in faults) error.WriteLine(f);
        if (faults.Count > 0)
        {
            error.WriteLine($"rollbound: {faults.Count} content fault(s)");
            return Failed;
        }
        output.WriteLine($"content ok: {scenes.SceneNames.Count} scene(s)");
        return Ok;
    }

    private static int UsageError(TextWriter error, string message)
    {
        error.WriteLine($"rollbound: {message}");
        error.Write(Arguments.Usage);
        return Usage;
    }

    /// <summary>Record files live beside the settings file; a run without one keeps them in memory.</summary>
    internal static RecordStore RecordsBeside(SettingsStore? settings, GameLog log) =>
        settings?.FilePath is { } file ? RecordStore.InFolder(Path.GetDirectoryName(file)!, log) : RecordStore.InMemory(log);
}
