using Rollbound.Desktop.Cli;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Headless;

/// <summary>The desktop program's own wiring over the shipped content, without a window.</summary>
internal static class GameWiring
{
    public static AppWiring Headless(string root) => new()
    {
        ContentRoot = () => root,
        OpenScenes = GameSetup.OpenContent,
        CheckContent = GameSetup.CheckContent,
        OpenSettings = (dir, log) => SettingsStore.Open(Path.Combine(DataFolder.Resolve(dir), DataFolder.SettingsFileName), log),
        Configure = engine => GameSetup.Configure(engine, root),
    };
}
