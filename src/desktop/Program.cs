using Rollbound.Desktop.Cli;
using Rollbound.Desktop.Host;
using Rollbound.Game.Level;
using Rollbound.Platform;

// The catalogue knows the game's components and its twin follower; the store lives in the data folder.
var wiring = new AppWiring
{
    OpenScenes = root => new ContentCatalog(root, new SceneLoaderOptions
    {
        Assemblies = [typeof(Proxy3d).Assembly],
        Clips = new WavClipLibrary(Path.Combine(root, "audio")),
        TwinFollower = new TwinFollowerOptions(typeof(Proxy3d), nameof(Proxy3d.proxy3d)),
    }),
    OpenSettings = (dir, log) => SettingsStore.Open(Path.Combine(DataFolder.Resolve(dir), DataFolder.SettingsFileName), log),
    WindowHost = new RaylibHost(),
};
return App.Run(args, Console.Out, Console.Error, wiring);
