using System.Text;
using System.Text.Json.Nodes;
using Rollbound.Desktop.Cli;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Fuzz;

/// <summary>
/// Seeded fuzzing of everything the program reads from outside: scenes (values, structure,
/// polygons), input scripts, replays, settings files and service settings. Each input goes through
/// the real command line, loader and a few frames of play; a case passes when the run ends with
/// exit 0, 1 or 2, says what went wrong in one line and no stack trace, and stays inside a time
/// and an allocation bound. Inputs that ever failed are kept under Fuzz/fixtures and replayed first.
/// </summary>
[Collection("Level")]
public sealed class FuzzTests : IDisposable
{
    private const int Seed = 20261223;
    private static readonly TimeSpan CaseDeadline = TimeSpan.FromSeconds(20);
    private const long CaseAllocationBound = 1L << 30;

    private readonly FuzzContent content = new();

    public void Dispose() => content.Dispose();

    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(FuzzContent.FixtureFolder).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>Every input the fuzzer (or a probe by hand) ever found failing, by its kind from the file name.</summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public async Task Kept_failing_inputs_end_cleanly(string fixture)
    {
        var bytes = File.ReadAllBytes(Path.Combine(FuzzContent.FixtureFolder, fixture));
        var kind = fixture[..fixture.IndexOf('-')];
        await Check(fixture, kind, bytes);
    }

    [Fact]
    public async Task Mutated_scenes_end_cleanly()
    {
        var random = new Random(Seed);
        var sources = new[] { "Sandbox", "Level1VQM" }.Select(n => (n, content.ShippedScene(n))).ToArray();
        for (var i = 0; i < 400; i++)
        {
            var (name, json) = sources[i % sources.Length];
            var mutated = JsonMutator.Mutate(json, random, polygons: i % 3 == 0);
            await Check($"scene {name} #{i} (seed {Seed})", "scene", Encoding.UTF8.GetBytes(mutated));
        }
    }

    [Fact]
    public async Task Mutated_scripts_replays_settings_and_service_settings_end_cleanly()
    {
        var random = new Random(Seed + 1);
        var script = File.ReadAllText(Path.Combine(ContentPaths.Solutions(content.Shipped), "Level1VQM.txt"));
        var replay = content.RecordedReplay();
        var settings = """{ "version": 1, "ints": { "maxlevel": 5, "musicon": 1, "leveltime1": 47 }, "texts": { "DateInitialized": "2024-01-01" } }""";
        var services = File.ReadAllText(Path.Combine(content.Shipped, ServiceSettings.FileName));
        for (var i = 0; i < 150; i++)
        {
            await Check($"script #{i}", "script", Encoding.UTF8.GetBytes(TextMutator.Mutate(script, random)));
            await Check($"replay #{i}", "replay", Encoding.UTF8.GetBytes(i % 2 == 0 ? TextMutator.Mutate(replay, random) : JsonMutator.MutateLines(replay, random)));
            await Check($"settings #{i}", "settings", i % 3 == 0 ? ByteMutator.Mutate(Encoding.UTF8.GetBytes(settings), random) : Encoding.UTF8.GetBytes(JsonMutator.Mutate(settings, random, polygons: false)));
            if (i % 2 == 0) await Check($"services #{i}", "services", Encoding.UTF8.GetBytes(JsonMutator.Mutate(services, random, polygons: false)));
        }
    }

    private async Task Check(string name, string kind, byte[] input)
    {
        var run = content.Prepare(kind, input);
        var task = Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var output = new StringWriter();
            var error = new StringWriter();
            var code = App.Run(run.Args, output, error, content.Wiring);
            return (code, error.ToString(), GC.GetAllocatedBytesForCurrentThread() - before);
        });
        var first = await Task.WhenAny(task, Task.Delay(CaseDeadline));
        if (first != task) Keep(kind, input, name, $"no end within {CaseDeadline.TotalSeconds} s");
        var (exit, err, allocated) = await task;
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string? fault = null;
        if (exit is not (0 or 1 or 2)) fault = $"exit {exit}";
        else if (exit != 0 && (lines.Length == 0 || !lines[0].StartsWith("rollbound: ", StringComparison.Ordinal))) fault = "no one-line message";
        else if (err.Contains("   at ", StringComparison.Ordinal) || err.Contains("internal error", StringComparison.Ordinal)) fault = "a crash reached the player:\n" + err;
        else if (allocated > CaseAllocationBound) fault = $"allocated {allocated >> 20} MB";
        else if (kind == "settings") fault = run.SettingsLost();
        if (fault != null) Keep(kind, input, name, fault);
    }

    // A failing input is written into the fixtures, so it is kept (once committed) and replayed first.
    private static void Keep(string kind, byte[] input, string name, string fault)
    {
        var file = Path.Combine(FuzzContent.FixtureSourceFolder, $"{kind}-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(input))[..12].ToLowerInvariant()}");
        if (Directory.Exists(FuzzContent.FixtureSourceFolder)) File.WriteAllBytes(file, input);
        Assert.Fail($"{name}: {fault}\n(input kept as {file})");
    }
}
