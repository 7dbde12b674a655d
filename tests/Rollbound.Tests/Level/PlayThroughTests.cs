using System.Text.Json;
using Rollbound.Desktop.Cli;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// A new player's whole game through the command line, from a fresh data folder: the main menu
/// and the level select by keys, then every level by its solution, one script section each, each
/// flag leading to the next level (through the full-screen ad after the early ones, closed by a
/// press on its close button), the progress and the best times stored, and once all sixteen
/// levels have a time, the total-time score reported.
/// </summary>
[Collection("Level")]
public class PlayThroughTests
{
    private const int LastLevel = 16;

    [Fact]
    public void A_new_player_plays_from_the_main_menu_through_every_level_in_turn()
    {
        var root = ContentPaths.Locate();
        var solutions = ContentPaths.Solutions(root);
        var levels = Enumerable.Range(1, LastLevel).ToList();
        foreach (var n in levels) Assert.True(File.Exists(Path.Combine(solutions, $"Level{n}VQM.txt")), $"level {n} has no solution to play");

        var script = new System.Text.StringBuilder();
        script.AppendLine("0.5 enter   # Play 2D");
        script.AppendLine("1.0 enter   # level 1, the one open button");
        foreach (var n in levels)
        {
            var file = Path.Combine(solutions, $"Level{n}VQM.txt");
            script.AppendLine($"scene Level{n}VQM");
            foreach (var line in File.ReadLines(file)) script.AppendLine(line);
            // The ad after the early levels shows 2 s after the flag; close it once it can be closed.
            script.AppendLine($"0-{InputScript.Load(file).Duration + 20:0.00} press close");
        }
        var dir = Directory.CreateTempSubdirectory("rollbound-playthrough-");
        try
        {
            var scriptPath = Path.Combine(dir.FullName, "playthrough.txt");
            File.WriteAllText(scriptPath, script.ToString());
            var data = Path.Combine(dir.FullName, "data");
            var wiring = Rollbound.Tests.Headless.GameWiring.Headless(root);
            var output = new StringWriter();
            var error = new StringWriter();

            var code = App.Run(["--headless", "--data-dir", data, "--script", scriptPath, "--summary"], output, error, wiring);

            Assert.True(code == App.Ok, error.ToString());
            var last = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
            using var summary = JsonDocument.Parse(last);
            var events = summary.RootElement.GetProperty("events").EnumerateArray()
                .Select(e => (Kind: e.GetProperty("kind").GetString()!, Detail: e.GetProperty("detail").GetString()!)).ToList();
            var loads = events.Where(e => e.Kind == "sceneLoaded").Select(e => e.Detail).ToList();
            Assert.Equal(["Main", "LevelSelect", .. levels.Select(n => $"Level{n}VQM")], loads);
            Assert.DoesNotContain(events, e => e.Kind == "death");
            Assert.Equal(levels.Count, events.Count(e => e.Kind == "completed"));

            var stored = SettingsStore.Open(Path.Combine(data, DataFolder.SettingsFileName));
            Assert.Equal(levels[^1] + 1, stored.GetInt("maxlevel"));
            foreach (var n in levels) Assert.True(stored.HasKey($"leveltime{n}"), $"no best time for level {n}");
            // Signed in from the main menu: every level's time reported, and once all sixteen have
            // one, the total of the best times. The scores are in the data folder's database.
            using var db = new ScoreDatabase(Path.Combine(data, OutsideServices.DatabaseFileName));
            var reports = db.Reports();
            var total = levels.Sum(n => stored.GetInt($"leveltime{n}")) * 1000L;
            Assert.True(reports.Count == levels.Count + 1,
                $"{reports.Count} scores reported for {levels.Count} levels: {string.Join(", ", reports.Select(r => $"{r.LeaderboardId} {r.Score}"))}");
            Assert.Contains(reports, r => r.Score == total);
            Assert.Equal(17, stored.GetInt("maxlevel"));
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
