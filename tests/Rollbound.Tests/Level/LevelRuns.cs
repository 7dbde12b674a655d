using System.Text.RegularExpressions;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// A level played headless by one of its scripts with the program's own wiring, and what the run
/// came to at the moment the flag was reached (the next level, loading 2 s later, restarts the clock).
/// </summary>
internal sealed record LevelRun(bool Completed, string? Flag, int? LevelTimeAtFlag, IReadOnlyList<int> Checkpoints, int Deaths, string? Medal, RunSummary Summary)
{
    public static string SolutionsFolder => ContentPaths.Solutions(ContentPaths.Locate());

    public static LevelRun Play(string scene, string scriptPath, bool look3d)
    {
        var root = ContentPaths.Locate();
        var script = InputScript.Load(scriptPath);
        string? flag = null;
        int? timeAtFlag = null;
        var seen = 0;
        void Watch(Engine engine)
        {
            for (; seen < engine.Reports.Count; seen++)
            {
                var e = engine.Reports[seen];
                if (e.Kind != "completed" || flag != null) continue;
                flag = e.Detail;
                timeAtFlag = engine.SummaryValues.TryGetValue("levelTime", out var t) ? Convert.ToInt32(t) : null;
            }
        }

        var summary = HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Scene = scene,
            Launch = new LaunchOptions { Headless = true, Look3d = look3d },
            Script = script,
            Configure = engine => GameSetup.Configure(engine, root),
            AfterFrame = Watch,
            Verbose = false,
        }, TextWriter.Null);

        var upToFlag = summary.Events.TakeWhile(e => e.Kind != "completed").ToList();
        return new LevelRun(
            flag != null,
            flag,
            timeAtFlag,
            upToFlag.Where(e => e.Kind == "checkpoint").Select(e => int.Parse(e.Detail)).ToList(),
            upToFlag.Count(e => e.Kind == "death"),
            // The flag's award comes just before its "completed".
            upToFlag.LastOrDefault(e => e.Kind == "medal").Detail,
            summary);
    }

    public string Describe() =>
        $"flag {Flag ?? "not reached"}, clock {LevelTimeAtFlag?.ToString() ?? "-"}, medal {Medal ?? "-"}, checkpoints [{string.Join(",", Checkpoints)}], deaths {Deaths}; events: "
        + string.Join(" ", Summary.Events.Select(e => $"{e.Frame}:{e.Kind}:{e.Detail}"));
}

/// <summary>The "# expect key=value …" lines a level script carries: what the run must come to.</summary>
internal static class ScriptExpectations
{
    public static Dictionary<string, string> Read(string path)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            var m = Regex.Match(line, @"^\s*#\s*expect\s+(.*)$");
            if (!m.Success) continue;
            foreach (Match kv in Regex.Matches(m.Groups[1].Value, @"(\w+)=(\S*)"))
                found[kv.Groups[1].Value] = kv.Groups[2].Value;
        }
        return found;
    }

    public static IReadOnlyList<int> Numbers(string list) =>
        list.Length == 0 ? [] : list.Split(',').Select(int.Parse).ToList();
}
