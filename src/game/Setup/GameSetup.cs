using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Game.Setup;

/// <summary>How the program puts the game together: its content catalogue and its services.</summary>
public static class GameSetup
{
    /// <summary>The catalogue of scenes and templates, with the game's components and clips known to the loader.</summary>
    public static ContentCatalog OpenContent(string contentRoot) => new(contentRoot, LoaderOptions(contentRoot));

    /// <summary>
    /// Every fault a run could meet in the content folder: scenes, templates and clips, and the
    /// service settings every run reads at start.
    /// </summary>
    public static IReadOnlyList<string> CheckContent(ISceneSource scenes)
    {
        if (scenes is not ContentCatalog catalog) return AppWiringCheck(scenes);
        var faults = catalog.CheckAll();
        try { ServiceSettings.Load(catalog.Root, null); }
        catch (ContentException e) { faults.Add(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add($"{Path.Combine(catalog.Root, ServiceSettings.FileName)}: {e.Message}");
        }
        return faults;
    }

    private static List<string> AppWiringCheck(ISceneSource scenes)
    {
        var faults = new List<string>();
        foreach (var name in scenes.SceneNames)
        {
            try { scenes.LoadScene(name); }
            catch (ContentException e) { faults.Add(e.Message); }
        }
        return faults;
    }

    public static SceneLoaderOptions LoaderOptions(string contentRoot) => new()
    {
        Assemblies = [typeof(GameSetup).Assembly],
        Clips = new WavClipLibrary(ContentPaths.Audio(contentRoot)),
        TwinFollower = new(typeof(Proxy3d), nameof(Proxy3d.proxy3d)),
        Checks = [CheckPoint.NumberFaults],
    };

    /// <summary>
    /// Registers the outside services on a new engine (the <see cref="OutsideServices"/> too, for
    /// the host that draws their overlays) and applies how the program was started. A run the
    /// player plays, or one given --data-dir, keeps scores in the data folder; scripted, replayed
    /// and headless runs without one, and the overlay demo, keep them in a throwaway folder, so
    /// they never touch the player's leaderboards.
    /// </summary>
    /// <param name="prepared">The service settings already being read for this run, if the host started that early; a read of other files is ignored.</param>
    public static void Configure(Engine engine, string contentRoot, ServiceSettingsRead? prepared = null)
    {
        var launch = engine.Services.Get<LaunchOptions>();
        if (launch != null) ApplyLaunch(engine, launch);
        if (launch is { Dev: true, Headless: false }) WatchContent(engine);
        var dataDir = SettingsFolder(launch);
        var settings = prepared != null && prepared.ContentRoot == contentRoot && prepared.DataDir == dataDir
            ? prepared.Take()
            : ServiceSettings.Load(contentRoot, dataDir);
        engine.Services.Set(OutsideServices.Install(engine, settings, dataDir ?? ThrowawayFolder()));
    }

    /// <summary>The data folder whose scores and services.json a run uses; null for a run that keeps nothing there.</summary>
    internal static string? SettingsFolder(LaunchOptions? launch) =>
        launch is { ThrowawayScores: false } ? DataFolder.Resolve(launch.DataDir) : null;

    /// <summary>What the command line sets for the run (the look, both sound switches off with --mute) over the player's stored options.</summary>
    public static void ApplyLaunch(Engine engine, LaunchOptions launch)
    {
        var options = GameOptions.Of(engine);
        // Asked-for 3D is 3D however it was asked; otherwise the command line's look, else the stored one.
        engine.RunState.Get<RunStatics>().is3d = launch.Look3d || (!launch.LookGiven && options.Look3d);
        if (launch.SwitchesOff) SoundSwitches.MuteForRun(engine);
        OptionsApplied.AtStart(engine, options, launch.ScriptedInput);
        if (launch.SpeedPercent is { } speed) AssistSpeed.ForRun(engine, speed);
    }

    /// <summary>
    /// Development runs in the window: a saved scene or template rebuilds the running scene, the
    /// ball kept where it was. Never in other runs: a player's game, a scripted or replayed run
    /// and a headless one play the content as it was when they began.
    /// </summary>
    public static LiveReload? WatchContent(Engine engine) =>
        engine.Scenes is ContentCatalog catalog ? LiveReload.Install(engine, catalog, new LevelReloadCarry()) : null;

    private static string ThrowawayFolder()
    {
        var dir = Directory.CreateTempSubdirectory("rollbound-run-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { } // still in use or already gone: the system's temp cleaning takes it
            catch (UnauthorizedAccessException) { }
        };
        return dir;
    }
}
