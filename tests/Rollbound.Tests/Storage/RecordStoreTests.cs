/*
 * Exercises RecordStore on a folder and in memory, then GameOptions as a user of it. The folder
 * tests write through one store and look at the files directly or through a new store, so they
 * prove what reached the disk. A record that its parser refuses is renamed rather than deleted,
 * and its reader carries on as if there were none. The options tests build a new Engine on the
 * same store for each load, which makes GameOptions read the record again.
 */
using System.Text;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Tests.Storage;

public class RecordStoreTests
{
    [Fact]
    public void A_record_written_in_a_folder_reads_back_in_a_new_store_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        var store = RecordStore.InFolder(dir.Path);
        Assert.Null(store.Read("ghosts/Level1VQM.ghost"));
        Assert.True(store.Write("ghosts/Level1VQM.ghost", [1, 2, 3]));
        Assert.True(store.Write("ghosts/Level1VQM.ghost", [4, 5]));

        Assert.Equal(new byte[] { 4, 5 }, RecordStore.InFolder(dir.Path).Read("ghosts/Level1VQM.ghost"));
        // The listing must hold the record alone: a temporary file left by either write, or a
        // second copy from the overwrite, would show up here.
        Assert.Equal(["Level1VQM.ghost"], Directory.GetFiles(Path.Combine(dir.Path, "ghosts")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_record_the_parser_refuses_is_set_aside_and_reads_as_none()
    {
        using var dir = new TempDir();
        var log = new GameLog();
        var store = RecordStore.InFolder(dir.Path, log);
        // Write stores the bytes without judging them; only the parser given to ReadParsed finds
        // the damage.
        store.Write("runs.json", "{ broken"u8);

        // JsonDocument.Parse throws on this text, and ReadParsed turns that into null instead of
        // letting it through.
        Assert.Null(store.ReadParsed("runs.json", b => System.Text.Json.JsonDocument.Parse(b)));
        Assert.False(store.Has("runs.json"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path));
        Assert.Equal("{ broken", File.ReadAllText(aside));
        Assert.StartsWith(dir.File("runs.json.broken-"), aside);
        Assert.Contains(log.Recent, l => l.Contains("moved it aside to") && l.Contains("runs.json"));
    }

    [Fact]
    public void A_store_in_memory_keeps_records_for_its_life_and_writes_no_file()
    {
        var store = RecordStore.InMemory();
        var bytes = new byte[] { 9 };
        store.Write("medals.json", bytes);
        // The caller's array changes after the write, yet 9 is read back, so the store must hold
        // its own copy.
        bytes[0] = 0;
        Assert.Equal(new byte[] { 9 }, store.Read("medals.json"));
        Assert.Null(store.Folder);
        // With no folder there is nothing to rename, so setting aside simply makes the record read
        // as absent.
        store.SetAside("medals.json", "test");
        Assert.Null(store.Read("medals.json"));
    }

    /// <summary>
    /// Refused are the empty name, parent steps, a rooted path, an empty segment, a leading dot, a
    /// backslash and a space. Reading and writing apply the same rule.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../settings.json")]
    [InlineData("ghosts/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("ghosts//a")]
    [InlineData(".hidden")]
    [InlineData("a\\b")]
    [InlineData("a b")]
    public void Names_that_could_leave_the_folder_or_hide_are_refused(string name)
    {
        var store = RecordStore.InMemory();
        Assert.Throws<ArgumentException>(() => store.Write(name, [1]));
        Assert.Throws<ArgumentException>(() => store.Read(name));
    }

    [Fact]
    public void Options_round_trip_and_a_damaged_options_file_gives_defaults_without_touching_settings()
    {
        using var dir = new TempDir();
        var records = RecordStore.InFolder(dir.Path);
        var first = GameOptions.Of(new Engine(new EngineOptions { Records = records }));
        Assert.Equal((1f, 1f, false, true, 100), (first.MusicVolume, first.EffectsVolume, first.Fullscreen, first.GhostsOn, first.GameSpeedPercent));
        first.MusicVolume = 0.25f;
        // Volumes are held to at most 1, so this 7 comes back as 1 below.
        first.EffectsVolume = 7f;
        first.GhostsOn = false;
        first.GameSpeedPercent = 75;
        first.Save();

        var back = GameOptions.Of(new Engine(new EngineOptions { Records = records }));
        Assert.Equal((0.25f, 1f, false, false, 75), (back.MusicVolume, back.EffectsVolume, back.Fullscreen, back.GhostsOn, back.GameSpeedPercent));

        // One field of the wrong type spoils the whole record: both options return to their
        // defaults, not to the false and 75 saved before.
        File.WriteAllText(dir.File(GameOptions.RecordName), """{ "version": 1, "ghostsOn": "yes" }""");
        var reset = GameOptions.Of(new Engine(new EngineOptions { Records = records }));
        Assert.True(reset.GhostsOn);
        Assert.Equal(100, reset.GameSpeedPercent);
        Assert.False(File.Exists(dir.File(GameOptions.RecordName)));
        Assert.False(File.Exists(dir.File(DataFolder.SettingsFileName)));
    }

    /// <summary>
    /// An unlisted speed such as 33 falls back to 100 and an unknown field is skipped, so neither
    /// costs the player the rest of the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1 }""", 100, true)]
    [InlineData("""{ "version": 1, "gameSpeedPercent": 33, "future": [1] }""", 100, true)]
    [InlineData("""{ "version": 1, "gameSpeedPercent": 50, "ghostsOn": false }""", 50, false)]
    public void Options_files_from_other_builds_read_with_defaults_for_what_they_lack(string json, int speed, bool ghosts)
    {
        var options = GameOptions.Parse(Encoding.UTF8.GetBytes(json));
        Assert.Equal((speed, ghosts), (options.GameSpeedPercent, options.GhostsOn));
    }
}
