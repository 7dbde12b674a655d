using Rollbound.Desktop.Cli;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Headless;

/// <summary>The desktop program's own wiring over the shipped content, without a window.</summary>
internal static class GameWiring
{
    /// <param name="watch">also handed each engine once the game has configured it, for a test to watch the run</param>
    public static AppWiring Headless(string root, Action<Engine>? watch = null) => new()
    {
        ContentRoot = () => root,
        OpenScenes = GameSetup.OpenContent,
        CheckContent = GameSetup.CheckContent,
        OpenSettings = (dir, log) => SettingsStore.Open(Path.Combine(DataFolder.Resolve(dir), DataFolder.SettingsFileName), log),
        Configure = engine =>
        {
            GameSetup.Configure(engine, root);
            watch?.Invoke(engine);
        },
    };
}
