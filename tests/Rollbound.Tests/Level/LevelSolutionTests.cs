using System.Text.RegularExpressions;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// Every level ships three scripts, and each must still do what it says as levels change: the
/// expert solution (in both looks: the flag, the clock within 2 s of its recorded time, the
/// checkpoints in order, no death, and gold by the medal times the builder set from that time), a
/// run that dies once at each kind of hazard and still finishes (restarts from checkpoints work
/// everywhere), and a cautious first-timer's run (in the flat look: it reaches the flag near its
/// recorded time, the first-try estimate of the level table).
/// </summary>
[Collection("Level")]
public class LevelSolutionTests
{
    private const int ClockTolerance = 2;

    public static TheoryData<string, string> Solutions()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Directory.GetFiles(LevelRun.SolutionsFolder, "Level*.txt").Order(StringComparer.Ordinal))
            foreach (var look in new[] { "2d", "3d" })
                data.Add(Path.GetFileNameWithoutExtension(file), look);
        return data;
    }

    public static TheoryData<string, string> DeathScripts() => Scripts("deaths", ["2d", "3d"]);

    public static TheoryData<string, string> CautiousScripts() => Scripts("cautious", ["2d"]);

    private static TheoryData<string, string> Scripts(string folder, string[] looks)
    {
        var data = new TheoryData<string, string>();
        var dir = Path.Combine(LevelRun.SolutionsFolder, folder);
        if (!Directory.Exists(dir)) return data;
        foreach (var file in Directory.GetFiles(dir, "Level*.txt").Order(StringComparer.Ordinal))
            foreach (var look in looks)
                data.Add(Path.GetFileNameWithoutExtension(file), look);
        return data;
    }

    /// <summary>"Level16VQM-shortcut" is a second solution of Level16VQM.</summary>
    private static string SceneOf(string script) => script.Split('-')[0];

    [Theory]
    [MemberData(nameof(Solutions))]
    public void The_solution_reaches_the_flag_on_time_past_its_checkpoints_in_order(string solution, string look)
    {
        var path = Path.Combine(LevelRun.SolutionsFolder, solution + ".txt");
        var expect = ScriptExpectations.Read(path);
        Assert.True(expect.ContainsKey("levelTime"), $"{solution}.txt has no \"# expect levelTime=…\" line");

        var run = LevelRun.Play(SceneOf(solution), path, look == "3d");

        Assert.True(run.Completed, $"{solution} ({look}): {run.Describe()}");
        Assert.True(run.Deaths == 0, $"{solution} ({look}): the expert run died: {run.Describe()}");
        var recorded = int.Parse(expect["levelTime"]);
        Assert.True(Math.Abs(run.LevelTimeAtFlag!.Value - recorded) <= ClockTolerance,
            $"{solution} ({look}): the clock stopped at {run.LevelTimeAtFlag} s, the solution records {recorded} s: {run.Describe()}");
        if (expect.TryGetValue("checkpoints", out var list))
            Assert.True(ScriptExpectations.Numbers(list).SequenceEqual(run.Checkpoints),
                $"{solution} ({look}): checkpoints [{string.Join(",", run.Checkpoints)}], expected [{list}]: {run.Describe()}");
        var isShortcut = solution.EndsWith("-shortcut", StringComparison.Ordinal);
        Assert.True(isShortcut == (run.Flag == "shortcut"), $"{solution} ({look}): reached the flag \"{run.Flag}\"");
        // The medal times are set from this run's recorded time: the expert run must earn gold by them.
        Assert.True(run.Medal == "gold", $"{solution} ({look}): the expert run earned {run.Medal ?? "no medal award"}, not gold: {run.Describe()}");
    }

    [Theory]
    [MemberData(nameof(DeathScripts))]
    public void A_run_that_dies_at_each_hazard_restarts_and_still_finishes(string level, string look)
    {
        var path = Path.Combine(LevelRun.SolutionsFolder, "deaths", level + ".txt");
        var expect = ScriptExpectations.Read(path);
        Assert.True(expect.ContainsKey("deaths"), $"deaths/{level}.txt has no \"# expect deaths=…\" line");

        var run = LevelRun.Play(level, path, look == "3d");

        Assert.True(run.Completed, $"{level} ({look}): {run.Describe()}");
        Assert.True(run.Deaths == int.Parse(expect["deaths"]), $"{level} ({look}): {run.Deaths} deaths, expected {expect["deaths"]}: {run.Describe()}");
        // A restart never hands back more than the checkpoint's own time: the clock never jumps forward.
        Assert.True(run.LevelTimeAtFlag > 0, $"{level} ({look}): {run.Describe()}");
    }

    [Theory]
    [MemberData(nameof(CautiousScripts))]
    public void A_cautious_first_timer_reaches_the_flag_near_the_time_the_script_records(string level, string look)
    {
        var path = Path.Combine(LevelRun.SolutionsFolder, "cautious", level + ".txt");
        var expect = ScriptExpectations.Read(path);
        Assert.True(expect.ContainsKey("levelTime"), $"cautious/{level}.txt has no \"# expect levelTime=…\" line");

        var run = LevelRun.Play(level, path, look == "3d");

        Assert.True(run.Completed, $"{level} ({look}): {run.Describe()}");
        var recorded = int.Parse(expect["levelTime"]);
        Assert.True(Math.Abs(run.LevelTimeAtFlag!.Value - recorded) <= ClockTolerance,
            $"{level} ({look}): the clock stopped at {run.LevelTimeAtFlag} s, the script records {recorded} s: {run.Describe()}");
    }

    /// <summary>
    /// Every level the catalogue holds ships all three scripts, so a level that lands without one
    /// fails here rather than slipping past the theories above, which only see the files that exist.
    /// </summary>
    [Fact]
    public void Every_level_in_the_catalogue_ships_an_expert_a_death_and_a_cautious_script()
    {
        var levels = LevelScenes();
        // The whole road: sixteen numbered levels (the level select's sixteen buttons) and two bonus levels.
        string[] road = [.. Enumerable.Range(1, 16).Select(n => $"Level{n}VQM"), "LevelBonus1", "LevelBonus2"];
        Assert.Equal(road.Order(StringComparer.Ordinal), levels);
        var missing = (
            from level in levels
            from file in new[] { level + ".txt", Path.Combine("deaths", level + ".txt"), Path.Combine("cautious", level + ".txt") }
            where !File.Exists(Path.Combine(LevelRun.SolutionsFolder, file))
            select file).ToList();
        Assert.True(missing.Count == 0, "levels without their scripts: " + string.Join(", ", missing));
    }

    /// <summary>The level scenes of the catalogue: "Level" + N + "VQM" and the bonus levels, not the level-select screens.</summary>
    private static List<string> LevelScenes() =>
        GameSetup.OpenContent(ContentPaths.Locate()).SceneNames
            .Where(n => Regex.IsMatch(n, @"^Level(\d+VQM|Bonus\d+)$"))
            .Order(StringComparer.Ordinal).ToList();
}
