using Rollbound.Desktop.Cli;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Fuzz;

/// <summary>
/// A content folder of the shipped templates, clips and service settings (linked, not copied)
/// beside one scene file the fuzzer writes, and the program's real wiring over it. Each case
/// gets its own data folder, so saves of one never meet another.
/// </summary>
internal sealed class FuzzContent : IDisposable
{
    public const string FuzzedScene = "Fuzzed";

    /// <summary>The kept inputs as the test run sees them (copied beside the tests).</summary>
    public static string FixtureFolder => Path.Combine(AppContext.BaseDirectory, "Fuzz", "fixtures");

    /// <summary>The kept inputs in the checkout, where a newly found one is written so it can be committed.</summary>
    public static string FixtureSourceFolder => Path.Combine(Path.GetDirectoryName(ContentPaths.Locate())!, "tests", "Rollbound.Tests", "Fuzz", "fixtures");

    private readonly string work = Directory.CreateTempSubdirectory("rollbound-fuzz-").FullName;
    private int cases;

    public FuzzContent()
    {
        Shipped = ContentPaths.Locate();
        Root = Path.Combine(work, "content");
        Directory.CreateDirectory(ContentPaths.Scenes(Root));
        foreach (var folder in new[] { "templates", "audio", "fonts", "images", "solutions" })
            if (Directory.Exists(Path.Combine(Shipped, folder))) Directory.CreateSymbolicLink(Path.Combine(Root, folder), Path.Combine(Shipped, folder));
        foreach (var scene in new[] { "Sandbox", "Level1VQM" })
            File.Copy(Path.Combine(ContentPaths.Scenes(Shipped), scene + ".json"), Path.Combine(ContentPaths.Scenes(Root), scene + ".json"));
        File.Copy(Path.Combine(Shipped, ServiceSettings.FileName), Path.Combine(Root, ServiceSettings.FileName));
        Wiring = new AppWiring
        {
            ContentRoot = () => Root,
            OpenScenes = GameSetup.OpenContent,
            CheckContent = GameSetup.CheckContent,
            OpenSettings = (dir, log) => SettingsStore.Open(Path.Combine(DataFolder.Resolve(dir), DataFolder.SettingsFileName), log),
            Configure = engine => GameSetup.Configure(engine, Root),
        };
    }

    public string Shipped { get; }
    public string Root { get; }
    public AppWiring Wiring { get; }

    public string ShippedScene(string name) => File.ReadAllText(Path.Combine(ContentPaths.Scenes(Shipped), name + ".json"));

    /// <summary>A short run of the first level's solution, recorded by the program itself.</summary>
    public string RecordedReplay()
    {
        var path = Path.Combine(work, "recorded.replay");
        var script = Path.Combine(ContentPaths.Solutions(Shipped), "Level1VQM.txt");
        var code = App.Run(["--headless", "--scene", "Level1VQM", "--script", script, "--frames", "180", "--record", path], TextWriter.Null, TextWriter.Null, Wiring);
        if (code != 0) throw new InvalidOperationException($"recording the fuzz replay failed with {code}");
        return File.ReadAllText(path);
    }

    /// <summary>Lays the input where a run of its kind reads it; returns the run's arguments.</summary>
    public FuzzRun Prepare(string kind, byte[] input)
    {
        var data = Path.Combine(work, $"data-{cases++}");
        Directory.CreateDirectory(data);
        string[] Headless(params string[] rest) => ["--headless", "--data-dir", data, .. rest];
        switch (kind)
        {
            case "scene":
                File.WriteAllBytes(Path.Combine(ContentPaths.Scenes(Root), FuzzedScene + ".json"), input);
                return new FuzzRun(Headless("--scene", FuzzedScene, "--frames", "20"), data, input);
            case "script":
                var script = Path.Combine(data, "fuzz.txt");
                File.WriteAllBytes(script, input);
                return new FuzzRun(Headless("--scene", "Sandbox", "--script", script, "--frames", "60"), data, input);
            case "replay":
                var replay = Path.Combine(data, "fuzz.replay");
                File.WriteAllBytes(replay, input);
                return new FuzzRun(Headless("--replay", replay, "--frames", "60"), data, input);
            case "settings":
                File.WriteAllBytes(Path.Combine(data, DataFolder.SettingsFileName), input);
                return new FuzzRun(Headless("--scene", "Sandbox", "--frames", "10"), data, input);
            case "services":
                File.WriteAllBytes(Path.Combine(data, ServiceSettings.FileName), input);
                return new FuzzRun(Headless("--scene", "Sandbox", "--frames", "10"), data, input);
            default:
                throw new ArgumentException($"unknown fuzz kind {kind}");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>One case's arguments and data folder.</summary>
internal sealed record FuzzRun(string[] Args, string DataDir, byte[] Input)
{
    /// <summary>Null when the player's settings survived the run: kept as they were, carried into the saved file, or moved aside whole.</summary>
    public string? SettingsLost()
    {
        foreach (var aside in Directory.GetFiles(DataDir, DataFolder.SettingsFileName + ".broken-*"))
            if (File.ReadAllBytes(aside).AsSpan().SequenceEqual(Input)) return null;
        var path = Path.Combine(DataDir, DataFolder.SettingsFileName);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(Input)) return null;
        // The file was read: every entry it held must be in what was saved.
        var original = Path.Combine(DataDir, "original", DataFolder.SettingsFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(original)!);
        File.WriteAllBytes(original, Input);
        using var before = SettingsStore.Open(original);
        before.FlushOnExit = false;
        if (!File.Exists(path)) return "the settings file is gone and nothing was moved aside";
        using var after = SettingsStore.Open(path);
        after.FlushOnExit = false;
        foreach (var (k, v) in before.IntEntries)
            if (after.GetInt(k, v ^ 1) != v) return $"\"{k}\" = {v} was lost";
        foreach (var (k, v) in before.TextEntries)
            if (after.GetString(k, v + "?") != v) return $"\"{k}\" = \"{v}\" was lost";
        return null;
    }
}
