using Rollbound.LevelBuilder;
using Rollbound.Platform;

namespace Rollbound.Tests.Scenes;

/// <summary>
/// Levels written in code ship as the JSON the builder emits; a hand edit of a built scene, or a
/// builder change nobody re-ran, shows here rather than as a level that quietly differs from its code.
/// </summary>
public class LevelBuilderTests
{
    [Fact]
    public void Every_shipped_level_scene_is_exactly_what_the_builder_emits()
    {
        var root = ContentPaths.Locate();
        var faults = new List<string>();
        foreach (var scene in Catalogue.SceneNames)
        {
            var path = Catalogue.ScenePath(root, scene);
            var rerun = $"run `dotnet run --project tools/LevelBuilder -c Release -- {scene}`";
            if (!File.Exists(path)) { faults.Add($"{scene}: the builder has a design but content/scenes/{scene}.json does not exist; {rerun}"); continue; }
            var shipped = File.ReadAllText(path);
            var emitted = Catalogue.Emit(scene);
            if (shipped == emitted) continue;
            var a = shipped.Split('\n');
            var b = emitted.Split('\n');
            var line = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length));
            faults.Add($"{scene}.json differs from the builder's output from line {line + 1}: shipped \"{Line(a, line)}\", built \"{Line(b, line)}\"; {rerun}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static string Line(string[] lines, int i) => i < lines.Length ? lines[i].Trim() : "(end of file)";

    [Fact]
    public void Output_is_stable_and_readable()
    {
        var s = new LevelScene("Probe", 3, Theme.GreenHills);
        s.Ground("Ground1", -4, 10.1 + 0.2, 0.30000000000000004);
        s.Checkpoint(1, 0, 0);
        s.Sign("Sign", 1, 0, "Don't fall!");
        var json = s.ToJson();

        Assert.Equal(json, s.ToJson());
        Assert.Contains("[10.3, 0.3]", json);      // no float noise in the file
        Assert.Contains("\"Don't fall!\"", json);  // text as written, not escaped
        Assert.Contains("\"currentLevelNum\": 3", json);
    }

    [Theory]
    // solution seconds, gold, silver, bronze: 110 %, 125 %, 150 % rounded up, each a second above the last
    [InlineData(30, 33, 38, 45)]   // exactly 110 %: no float noise pushing gold to 34
    [InlineData(22, 25, 28, 33)]
    [InlineData(37, 41, 47, 56)]
    [InlineData(2, 3, 4, 5)]       // a short run still gets three different times
    public void Medal_times_follow_the_solution_time_by_one_rule(int solution, int gold, int silver, int bronze) =>
        Assert.Equal((gold, silver, bronze), MedalRule.From(solution));

    [Fact]
    public void A_level_without_a_recorded_solution_time_cannot_be_given_medals()
    {
        var root = Directory.CreateTempSubdirectory("rollbound-medalrule-").FullName;
        try
        {
            var missing = Assert.Throws<InvalidOperationException>(() => MedalRule.SolutionSeconds(root, "Level99VQM", shortcut: false));
            Assert.Contains("no content/solutions/Level99VQM.txt", missing.Message);
            Directory.CreateDirectory(Path.Combine(root, "solutions"));
            File.WriteAllText(MedalRule.SolutionPath(root, "Level99VQM", shortcut: true), "# expect checkpoints=2\n0-3 right\n");
            var noTime = Assert.Throws<InvalidOperationException>(() => MedalRule.SolutionSeconds(root, "Level99VQM", shortcut: true));
            Assert.Contains("Level99VQM-shortcut.txt has no \"# expect levelTime=N\" line", noTime.Message);
            File.WriteAllText(MedalRule.SolutionPath(root, "Level99VQM", shortcut: true), "# the quick way\n# expect levelTime=26 checkpoints=2,3\n");
            Assert.Equal(26, MedalRule.SolutionSeconds(root, "Level99VQM", shortcut: true));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Two_objects_of_one_name_are_refused()
    {
        var s = new LevelScene("Probe", 3, Theme.GreenHills);
        s.Ground("Ground1", 0, 5, 0);
        s.Ground("Ground1", 5, 9, 0);
        var e = Assert.Throws<InvalidOperationException>(() => s.ToJson());
        Assert.Contains("Ground1", e.Message);
    }
}
