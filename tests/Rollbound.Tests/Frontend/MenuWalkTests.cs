using System.Text.RegularExpressions;
using Rollbound.Desktop.Cli;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Frontend;

/// <summary>
/// The program as a player starts it, with no options but a fresh data folder, walked through
/// the menus by the committed input scripts: keys and pad buttons only, never a pointer.
/// </summary>
public sealed class MenuWalkTests
{
    private static string Script(string name) =>
        Path.Combine(Path.GetDirectoryName(ContentPaths.Locate())!, "tools", "menus", name);

    /// <summary>The scenes the walk loaded, in order; <paramref name="inspect"/> sees the data folder before it goes.</summary>
    internal static List<string> Walk(string script, Action<string>? inspect = null)
    {
        var data = Directory.CreateTempSubdirectory("rollbound-walk-").FullName;
        try
        {
            var root = ContentPaths.Locate();
            var wiring = Rollbound.Tests.Headless.GameWiring.Headless(root);
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal("", File.ReadAllLines(Script(script)).FirstOrDefault(l => Regex.IsMatch(l, @"\b(click|touch)\b")) ?? "");
            var code = App.Run(["--headless", "--data-dir", data, "--script", Script(script)], output, error, wiring);
            Assert.True(code == App.Ok, error.ToString());
            inspect?.Invoke(data);
            return Regex.Matches(output.ToString(), @"^frame \d+: sceneLoaded (\S+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("walk-keyboard-2d.txt", "LevelSelect")]
    [InlineData("walk-keyboard-3d.txt", "LevelSelect3d")]
    [InlineData("walk-gamepad.txt", "LevelSelect3d")]
    public void A_walk_from_the_menu_through_a_level_and_back_needs_no_pointer(string script, string select) =>
        Assert.Equal(["Main", select, "Level1VQM", select, "Main"], Walk(script));
}
