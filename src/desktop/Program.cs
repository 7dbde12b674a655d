using Rollbound.Desktop.Cli;
using Rollbound.Desktop.Host;
using Rollbound.Game.Setup;
using Rollbound.Platform;

// A fault on a worker thread ends the run the same way as one on the main thread: one line, the log, exit 1.
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    if (e.ExceptionObject is Exception fault) App.Crashed(fault, App.Current, Console.Out, Console.Error);
    Environment.Exit(App.Failed);
};

string? contentRoot = null;
string Root() => contentRoot ??= ContentPaths.Locate();
ServiceSettingsRead? serviceSettings = null;

var wiring = new AppWiring
{
    ContentRoot = Root,
    OpenScenes = root => GameSetup.OpenContent(root),
    CheckContent = GameSetup.CheckContent,
    OpenSettings = (dir, log) => SettingsStore.Open(Path.Combine(DataFolder.Resolve(dir), DataFolder.SettingsFileName), log),
    Prepare = launch => serviceSettings = ServiceSettingsRead.Start(Root(), launch),
    Configure = engine => GameSetup.Configure(engine, Root(), serviceSettings),
    WindowHost = new RaylibHost(),
};
return App.Run(args, Console.Out, Console.Error, wiring);
