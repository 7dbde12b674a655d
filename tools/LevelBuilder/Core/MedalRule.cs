using System.Text.RegularExpressions;
using System.Text.Json.Nodes;

namespace Rollbound.LevelBuilder;

/// <summary>
/// The medal times every flag carries, set by one rule from the time the level's expert solution
/// records (its "# expect levelTime=N" line): gold within 10 % of the expert run, silver within
/// 25 %, bronze within 50 %, each rounded up to a whole second, and each at least a second above
/// the one before. A flag tagged as level 16's shortcut takes its times from the shortcut's own
/// solution, so the quick way round is not a free gold.
/// </summary>
public static class MedalRule
{
    // Percent of the expert time: in reach of a player who has learnt the level, not only of the script.
    public const int GoldPercent = 110, SilverPercent = 125, BronzePercent = 150;

    public const string ShortcutTag = "ShortCutFinalLevel";

    /// <summary>Whole seconds. Integer sums, so 110 % of 30 s is exactly 33, never 34 by float noise.</summary>
    public static (int Gold, int Silver, int Bronze) From(int solutionSeconds)
    {
        if (solutionSeconds < 1) throw new ArgumentOutOfRangeException(nameof(solutionSeconds), solutionSeconds, "a solution takes at least a second");
        var gold = PercentRoundedUp(solutionSeconds, GoldPercent);
        var silver = Math.Max(PercentRoundedUp(solutionSeconds, SilverPercent), gold + 1);
        var bronze = Math.Max(PercentRoundedUp(solutionSeconds, BronzePercent), silver + 1);
        return (gold, silver, bronze);
    }

    private static int PercentRoundedUp(int seconds, int percent) => (seconds * percent + 99) / 100;

    /// <summary>The solution a flag is timed by: "Scene.txt", or "Scene-shortcut.txt" for the shortcut's flag.</summary>
    public static string SolutionPath(string contentRoot, string scene, bool shortcut) =>
        Path.Combine(contentRoot, "solutions", scene + (shortcut ? "-shortcut" : "") + ".txt");

    /// <summary>The recorded time of that solution; a level without one cannot be given medals, and says so.</summary>
    public static int SolutionSeconds(string contentRoot, string scene, bool shortcut)
    {
        var path = SolutionPath(contentRoot, scene, shortcut);
        var shown = Path.GetRelativePath(contentRoot, path);
        if (!File.Exists(path))
            throw new InvalidOperationException($"{scene}: the medal times come from the expert solution's recorded time, and there is no content/{shown}");
        foreach (var line in File.ReadLines(path))
        {
            var m = ExpectTime.Match(line);
            if (m.Success) return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"{scene}: content/{shown} has no \"# expect levelTime=N\" line to set the medal times from");
    }

    private static readonly Regex ExpectTime = new(@"^\s*#\s*expect\b.*\blevelTime=(\d+)\b", RegexOptions.CultureInvariant);

    /// <summary>The flag's "MedalTimes" component.</summary>
    public static JsonObject Component(string scene, string? flagTag)
    {
        var (gold, silver, bronze) = From(SolutionSeconds(Catalogue.ContentRoot(), scene, flagTag == ShortcutTag));
        return Obj.Component("MedalTimes", ("gold", gold), ("silver", silver), ("bronze", bronze));
    }
}
