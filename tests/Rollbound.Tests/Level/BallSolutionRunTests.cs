/*
 * Runs the headless command line on the level once per look, then reads the JSON summary it prints
 * to check for completion, no death and four checkpoint events.
 */
using System.Text.Json;
using Rollbound.Desktop.Cli;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>Level 1 played by its solution script through the program's own command line and wiring.</summary>
[Collection("Level")]
public class BallSolutionRunTests
{
    [Theory]
    [InlineData("2d")]
    [InlineData("3d")]
    public void The_solution_of_level_1_finishes_it_in_both_looks(string look)
    {
        var root = ContentPaths.Locate();
        // Steps up from the root to its parent and down into content; a root ending in a separator
        // would lose only that separator.
        var script = Path.Combine(Path.GetDirectoryName(root)!, "content", "solutions", "Level1VQM.txt");
        // The same wiring as the desktop program.
        var wiring = Rollbound.Tests.Headless.GameWiring.Headless(root);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = App.Run(["--headless", "--scene", "Level1VQM", "--script", script, "--look", look, "--summary"], output, error, wiring);

        // Checked before parsing, so a failed run shows its own error text.
        Assert.True(code == App.Ok, error.ToString());
        // The summary must be the last non-empty line; dropping empty entries skips the piece
        // after the final newline.
        var last = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        using var summary = JsonDocument.Parse(last);
        Assert.True(summary.RootElement.GetProperty("completed").GetBoolean(), last);
        var kinds = summary.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("kind").GetString()).ToList();
        Assert.DoesNotContain("death", kinds);
        Assert.Equal(4, kinds.Count(k => k == "checkpoint")); // 2 to 5: the run starts at 1
    }
}
