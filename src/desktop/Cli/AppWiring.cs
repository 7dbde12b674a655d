using Rollbound.Platform;

namespace Rollbound.Desktop.Cli;

/// <summary>
/// Where the program gets its parts: the scene catalogue, the settings store, the content check,
/// the window. Program.cs wires the real ones; tests wire fixtures.
/// </summary>
public sealed class AppWiring
{
    /// <summary>The content folder; asked for only when the catalogue is first needed.</summary>
    public Func<string> ContentRoot { get; init; } = ContentPaths.Locate;

    /// <summary>Builds the catalogue from the content folder.</summary>
    public required Func<string, ISceneSource> OpenScenes { get; init; }

    /// <summary>Loads every scene and template; returns one message per fault, none when all is well.</summary>
    public Func<ISceneSource, IReadOnlyList<string>> CheckContent { get; init; } = LoadEveryScene;

    /// <summary>Opens the file-backed store in the data folder; the argument is --data-dir or null for the usual place.</summary>
    public required Func<string?, GameLog, SettingsStore> OpenSettings { get; init; }

    public IWindowHost? WindowHost { get; init; }

    /// <summary>Where a run without --scene begins: the first of these the catalogue holds, else its first scene.</summary>
    public IReadOnlyList<string> StartScene { get; init; } = ["Main", "Level1VQM"];

    /// <summary>
    /// Called by the window host once the run's options are known, before the window opens, so
    /// the game can start on a worker what <see cref="Configure"/> will need.
    /// </summary>
    public Action<LaunchOptions>? Prepare { get; init; }

    /// <summary>The game's hook: services and options registered on every engine before its first scene.</summary>
    public Action<Engine>? Configure { get; init; }

    /// <summary>The check any scene source supports: every scene loads. A catalogue with templates checks those too.</summary>
    public static IReadOnlyList<string> LoadEveryScene(ISceneSource scenes)
    {
        var faults = new List<string>();
        foreach (var name in scenes.SceneNames)
        {
            try { scenes.LoadScene(name); }
            catch (ContentException e) { faults.Add(e.Message); }
        }
        return faults;
    }
}
