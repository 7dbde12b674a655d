using Rollbound.Desktop.Cli;
using Rollbound.Desktop.Host;
using Rollbound.Game.Setup;
using Rollbound.Platform;

string? contentRoot = null;
string Root() => contentRoot ??= ContentPaths.Locate();

var wiring = new AppWiring
{
    ContentRoot = Root,
    OpenScenes = root => GameSetup.OpenContent(root),
    CheckContent = scenes => scenes is ContentCatalog catalog ? catalog.CheckAll() : AppWiring.LoadEveryScene(scenes),
    OpenSettings = (dir, log) => SettingsStore.Open(Path.Combine(DataFolder.Resolve(dir), DataFolder.SettingsFileName), log),
    Configure = engine => GameSetup.Configure(engine, Root()),
    WindowHost = new RaylibHost(),
};
return App.Run(args, Console.Out, Console.Error, wiring);
