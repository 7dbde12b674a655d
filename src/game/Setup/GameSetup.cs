using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Setup;

/// <summary>How the program puts the game together: its content catalogue and its services.</summary>
public static class GameSetup
{
    /// <summary>The catalogue of scenes and templates, with the game's components and clips known to the loader.</summary>
    public static ContentCatalog OpenContent(string contentRoot) => new(contentRoot, LoaderOptions(contentRoot));

    public static SceneLoaderOptions LoaderOptions(string contentRoot) => new()
    {
        Assemblies = [typeof(GameSetup).Assembly],
        Clips = new WavClipLibrary(ContentPaths.Audio(contentRoot)),
        TwinFollower = new(typeof(Proxy3d), nameof(Proxy3d.proxy3d)),
    };

    /// <summary>
    /// Registers the outside services on a new engine and applies how the program was started.
    /// A run without a data folder keeps its scores in a throwaway folder, so scripted runs never
    /// touch the player's leaderboards.
    /// </summary>
    public static void Configure(Engine engine, string contentRoot)
    {
        var launch = engine.Services.Get<LaunchOptions>();
        if (launch != null) LevelController.is3d = launch.Look3d;
        // The window host installs the services itself, since it draws their overlays.
        if (engine.Services.Get<IGameServices>() != null) return;
        var dataDir = launch?.DataDir;
        var scoresDir = dataDir ?? ThrowawayFolder();
        var settings = ServiceSettings.Load(contentRoot, dataDir);
        OutsideServices.Install(engine, settings, scoresDir);
    }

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
