using Rollbound.Desktop.Cli;
using Rollbound.Platform;

// Until the content catalogue and the file-backed store are merged in, the wiring below uses
// what the platform has now; the integrator swaps in ContentCatalog, SettingsStore.Open and the window host.
var wiring = new AppWiring
{
    OpenScenes = _ => new InMemorySceneSource(),
    OpenSettings = (_, log) => SettingsStore.InMemory(log),
};
return App.Run(args, Console.Out, Console.Error, wiring);
