/*
 * Each test breaks one thing in a temporary content folder and runs the program on it through
 * App.Run. The constructor prepares a folder with one scene, one sound and the service settings,
 * and Run wires the game's real loading and checking code to it, with only the settings store kept
 * in memory. The content check is expected to exit with 1 and name the fault. The class shares the
 * "Level" collection, so xUnit does not run it in parallel with the other tests there.
 */
using Rollbound.Desktop.Cli;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Headless;

/// <summary>
/// Faults in a content folder as the program meets them: the real wiring (catalogue, clips,
/// service settings) over a small copy of the shipped content with one thing broken.
/// </summary>
[Collection("Level")]
public sealed class ContentFaultRunTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("rollbound-content-").FullName;

    public ContentFaultRunTests()
    {
        var shipped = ContentPaths.Locate();
        Directory.CreateDirectory(ContentPaths.Scenes(root));
        Directory.CreateDirectory(ContentPaths.Audio(root));
        // The scene's only object plays the clip "broken" as soon as it wakes. No file of that
        // name is made here; the test that needs one writes it.
        File.WriteAllText(Path.Combine(ContentPaths.Scenes(root), "Tiny.json"), """
            { "objects": [ { "name": "Beeper", "components": [ { "type": "AudioSource", "clip": "broken", "playOnAwake": true } ] } ] }
            """);
        // Taken from the shipped content, so these two follow its current format and need no
        // upkeep here.
        File.Copy(Path.Combine(shipped, ServiceSettings.FileName), Path.Combine(root, ServiceSettings.FileName));
        File.Copy(Path.Combine(ContentPaths.Audio(shipped), "click.wav"), Path.Combine(ContentPaths.Audio(root), "click.wav"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The same root goes to the catalogue and to the engine set-up; if they differed, scenes and
    /// clips would come from different folders.
    /// </summary>
    private (int Code, string[] Out, string[] Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var wiring = new AppWiring
        {
            ContentRoot = () => root,
            OpenScenes = GameSetup.OpenContent,
            CheckContent = GameSetup.CheckContent,
            OpenSettings = (_, log) => SettingsStore.InMemory(log),
            Configure = engine => GameSetup.Configure(engine, root),
        };
        var code = App.Run(args, output, error, wiring);
        return (code, HeadlessFixtures.Lines(output), HeadlessFixtures.Lines(error));
    }

    [Fact]
    public void A_clip_that_is_not_a_wav_is_a_content_fault_naming_it_and_play_goes_on_silent()
    {
        // The extension is right but the bytes are not, so only reading the file can reveal the
        // fault.
        File.WriteAllText(Path.Combine(ContentPaths.Audio(root), "broken.wav"), "this is a text file, not a sound");

        var check = Run("--check-content");
        Assert.Equal(1, check.Code);
        Assert.Contains(check.Err, l => l.StartsWith(Path.Combine(ContentPaths.Audio(root), "broken.wav") + ": not a RIFF/WAVE file", StringComparison.Ordinal));

        // Listing needs the scene names only, so the bad clip does not matter to it.
        var list = Run("--list-scenes");
        Assert.Equal(0, list.Code);
        Assert.Equal(["Tiny"], list.Out);
        // The scene asks for the clip at its start, so these 30 frames do meet the bad file; the
        // run must succeed with nothing on standard error.
        var play = Run("--headless", "--scene", "Tiny", "--frames", "30");
        Assert.Equal(0, play.Code);
        Assert.Empty(play.Err);
    }

    [Theory]
    [InlineData("not json", "services.json: not valid JSON")]
    [InlineData("""{ "advertising": {} }""", "services.json")]
    public void A_broken_service_settings_file_fails_the_content_check(string text, string expected)
    {
        // Overwrites the good copy made by the constructor. The second case is valid JSON with
        // unusable content, so only the file name is expected in its message.
        File.WriteAllText(Path.Combine(root, ServiceSettings.FileName), text);
        var check = Run("--check-content");
        Assert.Equal(1, check.Code);
        Assert.Contains(check.Err, l => l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_content_folder_without_scenes_is_not_content_ok()
    {
        // The scenes folder stays but is now empty; a check that merely found no bad scene would
        // wrongly pass.
        File.Delete(Path.Combine(ContentPaths.Scenes(root), "Tiny.json"));
        var check = Run("--check-content");
        Assert.Equal(1, check.Code);
        Assert.Contains(check.Err, l => l.EndsWith("scenes: no scenes", StringComparison.Ordinal));
    }
}
