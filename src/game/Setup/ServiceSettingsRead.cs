using Rollbound.Platform;

namespace Rollbound.Game.Setup;

/// <summary>
/// The service settings read on a worker while the window opens: their first read costs 35–42 ms
/// cold (the JSON reader's first use), which the first frame does not need to wait for.
/// <see cref="GameSetup.Configure(Engine, string, ServiceSettingsRead?)"/> takes them on the main
/// thread, so the game sees them, or the fault in their file, as if it had read them there.
/// </summary>
public sealed class ServiceSettingsRead
{
    private readonly Task<ServiceSettings> reading;

    private ServiceSettingsRead(string contentRoot, string? dataDir)
    {
        ContentRoot = contentRoot;
        DataDir = dataDir;
        reading = Task.Run(() => ServiceSettings.Load(contentRoot, dataDir));
    }

    public string ContentRoot { get; }

    /// <summary>The data folder whose services.json is laid over the content's, or null for none.</summary>
    public string? DataDir { get; }

    /// <summary>Starts reading the files a run started with <paramref name="launch"/> will use.</summary>
    public static ServiceSettingsRead Start(string contentRoot, LaunchOptions launch) =>
        new(contentRoot, GameSetup.SettingsFolder(launch));

    /// <summary>Waits for the read if it is still going; a fault in the files is thrown here, as the read itself threw it.</summary>
    public ServiceSettings Take() => reading.GetAwaiter().GetResult();
}
