using System.Text;
using System.Text.Json;
using Rollbound.Desktop.Cli;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// The two bonus levels as a player reaches them from a fresh data folder through the command
/// line: the main menu by keys, a bonus button, the rewarded video watched to its end, the bonus
/// level played by its solution, and its flag back to "Main", with nothing stored or reported.
/// The player has chosen a look first and come back to the menu, and has looked round the watch
/// shop and come back: bonus levels play in the flat look whichever look was chosen.
/// </summary>
[Collection("Level")]
public class BonusPlayThroughTests
{
    [Theory]
    [InlineData("2d", "LevelSelect")]
    [InlineData("3d", "LevelSelect3d")]
    public void Both_bonus_levels_open_from_the_menu_by_keys_play_flat_and_lead_back_to_the_menu(string chosenLook, string select)
    {
        var root = ContentPaths.Locate();
        var solutions = ContentPaths.Solutions(root);
        var script = new StringBuilder();
        // The menu's focus starts on Play 2D: Play 3D lies to its right, the watch shop's button
        // to its left, the two bonus buttons under the two play buttons. Before each bonus level
        // the player picks a look and comes back, so each bonus button meets that look.
        ChooseLook(script, chosenLook);
        script.AppendLine("2.4 left");
        script.AppendLine("2.7 enter    # the watch shop");
        script.AppendLine("3.6 escape   # and back");
        script.AppendLine("4.4 down");
        script.AppendLine("4.7 enter    # bonus 1: the video loads, shows and is watched to its end");
        Level(script, "LevelBonus1", solutions);
        script.AppendLine("scene Main");
        ChooseLook(script, chosenLook);
        script.AppendLine("2.4 down");
        script.AppendLine("2.7 right");
        script.AppendLine("3.0 enter    # bonus 2");
        Level(script, "LevelBonus2", solutions);
        script.AppendLine("scene Main");
        script.AppendLine("0.5 down");

        var dir = Directory.CreateTempSubdirectory("rollbound-bonus-");
        try
        {
            var scriptPath = Path.Combine(dir.FullName, "bonus.txt");
            File.WriteAllText(scriptPath, script.ToString());
            var data = Path.Combine(dir.FullName, "data");
            // What the run-wide values say as each scene loads: the look and the bonus flag the level starts with.
            var loaded = new List<(string Scene, bool Is3d, bool Bonus)>();
            var wiring = Rollbound.Tests.Headless.GameWiring.Headless(root, engine => engine.SceneLoaded += name =>
            {
                var run = engine.RunState.Get<RunStatics>();
                loaded.Add((name, run.is3d, run.bonusLevel));
            });
            var output = new StringWriter();
            var error = new StringWriter();

            var code = App.Run(["--headless", "--data-dir", data, "--script", scriptPath, "--summary"], output, error, wiring);

            Assert.True(code == App.Ok, error.ToString());
            var last = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
            using var summary = JsonDocument.Parse(last);
            var events = summary.RootElement.GetProperty("events").EnumerateArray()
                .Select(e => (Kind: e.GetProperty("kind").GetString()!, Detail: e.GetProperty("detail").GetString()!)).ToList();
            Assert.Equal(["Main", select, "Main", "BuyWatchScene", "Main", "LevelBonus1", "Main", select, "Main", "LevelBonus2", "Main"],
                events.Where(e => e.Kind == "sceneLoaded").Select(e => e.Detail));
            Assert.Equal(2, events.Count(e => e.Kind == "completed"));
            Assert.DoesNotContain(events, e => e.Kind == "death");
            Assert.All(loaded.Where(l => l.Scene == select), l => Assert.Equal(chosenLook == "3d", l.Is3d));
            foreach (var bonus in loaded.Where(l => l.Scene.StartsWith("LevelBonus", StringComparison.Ordinal)))
                Assert.True(bonus is { Is3d: false, Bonus: true }, $"{bonus.Scene} loaded with is3d {bonus.Is3d}, bonusLevel {bonus.Bonus}");

            // Bonus levels record nothing: no progress, no best time (their level number is 0), no score.
            var stored = SettingsStore.Open(Path.Combine(data, DataFolder.SettingsFileName));
            Assert.False(stored.HasKey("maxlevel"));
            Assert.False(stored.HasKey("leveltime0"));
            using var db = new ScoreDatabase(Path.Combine(data, OutsideServices.DatabaseFileName));
            Assert.Empty(db.Reports());
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A play button for the look, that look's level select, and Escape back to the menu.</summary>
    private static void ChooseLook(StringBuilder script, string look)
    {
        if (look == "3d") script.AppendLine("0.5 right");
        script.AppendLine("0.8 enter");
        script.AppendLine("1.6 escape");
    }

    /// <summary>
    /// A level's solution as one section of the run, from the frame its scene loads. The video's
    /// end screen still lies over the level as it loads: the player closes it first.
    /// </summary>
    private static void Level(StringBuilder script, string scene, string solutions)
    {
        script.AppendLine($"scene {scene}");
        script.AppendLine("0-0.5 press close");
        foreach (var line in File.ReadLines(Path.Combine(solutions, scene + ".txt"))) script.AppendLine(line);
    }
}
