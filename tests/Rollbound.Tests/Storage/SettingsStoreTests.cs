/*
 * Covers SettingsStore, a keyed store of integers and texts kept in one JSON file. Set calls
 * change memory only and mark the store dirty; Save, SaveIfDirty or Dispose carries the changes to
 * disk, so the tests open a second store on the same path to see what was really written. Opening
 * sorts files into three kinds: readable ones are loaded, damaged ones are moved aside and logged,
 * and ones that cannot be read are left alone and never overwritten. In the last two cases the
 * store still opens and answers with the defaults its callers pass.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.Storage;

public class SettingsStoreTests
{
    [Fact]
    public void An_empty_store_returns_each_readers_default()
    {
        using var dir = new TempDir();
        using var store = SettingsStore.Open(dir.File("settings.json"));
        // The defaults the game's readers pass: music and sound on, normal layout, level 1 open.
        Assert.Equal(1, store.GetInt("musicon", 1));
        Assert.Equal(1, store.GetInt("soundon", 1));
        Assert.Equal(0, store.GetInt("swap", 0));
        Assert.Equal(1, store.GetInt("maxlevel", 1));
        Assert.Equal(99999, store.GetInt("leveltime7", 99999));
        Assert.Equal("", store.GetString("DateInitialized"));
        Assert.False(store.HasKey("leveltime1"));
        // Opening and reading must not create the file; it appears with the first save.
        Assert.False(File.Exists(dir.File("settings.json")));
    }

    [Fact]
    public void Saved_entries_come_back_after_reopening_with_their_types_and_exact_keys()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        // The block disposes the first store before the path is opened again, so the values below
        // can only come from the file.
        using (var store = SettingsStore.Open(path))
        {
            store.SetInt("maxlevel", 17);
            // A stored zero must differ from a missing key: read back with default 9999 it has to
            // give 0.
            store.SetInt("leveltime12", 0);
            store.SetInt("neg", int.MinValue);
            store.SetString("DateInitialized", "3/14/2024 9:26:53 PM");
            store.SetString("quotes", "a \"b\"\n\u00e9\u4e2d");
            // A key made of digits stays a key, and its text is not turned into a number.
            store.SetString("7", "seven as text");
            store.Save();
        }
        using var back = SettingsStore.Open(path);
        Assert.Equal(17, back.GetInt("maxlevel", 1));
        Assert.Equal(0, back.GetInt("leveltime12", 9999));
        Assert.Equal(int.MinValue, back.GetInt("neg"));
        Assert.Equal("3/14/2024 9:26:53 PM", back.GetString("DateInitialized"));
        Assert.Equal("a \"b\"\n\u00e9\u4e2d", back.GetString("quotes"));
        // Integers and texts stay apart: a text never reads as an integer, nor the other way.
        Assert.Equal(5, back.GetInt("7", 5));
        Assert.Equal("", back.GetString("maxlevel"));
        Assert.True(back.HasKey("7"));
        // Keys are case-sensitive, so MaxLevel is a different, absent key and gives its default.
        Assert.False(back.HasKey("MaxLevel"));
        Assert.Equal(1, back.GetInt("MaxLevel", 1));
    }

    [Fact]
    public void Writes_stay_pending_until_save_and_a_later_write_of_the_other_kind_replaces_the_key()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        using var store = SettingsStore.Open(path);
        store.SetInt("musicon", 0);
        Assert.Equal(0, store.GetInt("musicon", 1));
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(path));
        // The second store reads the disk, not the first one's memory, and so cannot see the
        // pending write.
        using (var peek = SettingsStore.Open(path)) Assert.False(peek.HasKey("musicon"));

        store.Save();
        Assert.False(store.IsDirty);
        // These two writes stay unsaved while the next store looks: it must still find the 0 saved
        // earlier and no swap key.
        store.SetInt("musicon", 1);
        store.SetString("swap", "1");
        using (var peek = SettingsStore.Open(path))
        {
            Assert.Equal(0, peek.GetInt("musicon", 1));
            Assert.False(peek.HasKey("swap"));
        }

        // The key now holds the text from above; writing an integer has to remove that text, or
        // both kinds would answer for one key.
        store.SetInt("swap", 1);
        store.SaveIfDirty();
        using var after = SettingsStore.Open(path);
        Assert.Equal(1, after.GetInt("musicon", 0));
        Assert.Equal(1, after.GetInt("swap", 0));
        Assert.Equal("", after.GetString("swap"));
    }

    [Fact]
    public void Dispose_saves_pending_writes_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        // Save is not called here, so the value reaches the file through Dispose alone.
        using (var store = SettingsStore.Open(path)) store.SetString("DateInitialized", "today");
        // The folder's lock file stays (deleting it would race a copy starting up); no temporary file does.
        Assert.Equal(new[] { path, dir.File(DataFolderLock.FileName) }.Order(), Directory.GetFiles(dir.Path).Order());
        using var back = SettingsStore.Open(path);
        Assert.Equal("today", back.GetString("DateInitialized"));
    }

    /// <summary>
    /// In most rows that hold valid JSON, a store that ignored the fault would find a level; the
    /// checks expect the default 1 instead. The value 4294967296 is 2 to the power 32, which a
    /// careless cast to int would wrap to 0.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated", "{\"version\":1,\"ints\":{\"maxlevel\":" },
        { "not json", "maxlevel=5" },
        { "empty", "" },
        { "wrong shape", "[1,2,3]" },
        { "text where an integer belongs", "{\"version\":1,\"ints\":{\"maxlevel\":\"5\"}}" },
        { "integer out of range", "{\"version\":1,\"ints\":{\"maxlevel\":4294967296}}" },
        { "unknown version", "{\"version\":9,\"ints\":{\"maxlevel\":5}}" },
        { "binary noise", "\u0000\u00ff\u0013garbage" },
        { "version as text", "{\"version\":\"text\",\"ints\":{\"maxlevel\":5}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_logged_and_the_store_starts_from_defaults(string kind, string content)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        var log = new GameLog();

        using var store = SettingsStore.Open(path, log);

        Assert.Equal(1, store.GetInt("maxlevel", 1));
        Assert.False(store.HasKey("maxlevel"));
        Assert.False(File.Exists(path));
        // The damaged content is kept for the player under a new name, once and unchanged.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.broken-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // One fault gives one log line, and it names the new path so the player can find the old
        // file.
        var line = Assert.Single(log.Recent);
        Assert.Contains(aside, line);
        Assert.Contains("defaults", line);

        // The store carries on normally: the next save writes a fresh, readable file.
        store.SetInt("maxlevel", 3);
        store.Save();
        using var back = SettingsStore.Open(path);
        Assert.Equal(3, back.GetInt("maxlevel", 1));
        // The label only tells the rows apart in the test results; the discard counts as its use.
        _ = kind;
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_cleared()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        using (var store = SettingsStore.Open(path)) { store.SetInt("maxlevel", 4); store.Save(); }
        // This is what a process killed during a save leaves: a half-written temporary file beside
        // the last whole one. The whole one has to win.
        File.WriteAllText(path + ".tmp", "{\"version\":1,\"ints\":{\"maxlev");

        using var back = SettingsStore.Open(path);
        Assert.Equal(4, back.GetInt("maxlevel", 1));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_saves_nowhere()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("soundon", 0);
        // Save has no file to write, yet it still clears the dirty flag.
        store.Save();
        Assert.Equal(0, store.GetInt("soundon", 1));
        Assert.False(store.IsDirty);
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read_as_the_players_own()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        // The first three bytes are the UTF-8 byte order mark. JSON does not allow it as content,
        // so it must be skipped before parsing, or a good file would be taken for a damaged one.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"version\":1,\"ints\":{\"maxlevel\":7}}"u8]);
        var log = new GameLog();
        using var store = SettingsStore.Open(path, log);
        Assert.Equal(7, store.GetInt("maxlevel", 1));
        Assert.Empty(log.Recent);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
    }

    [Fact]
    public void A_settings_path_that_cannot_be_read_is_kept_as_it_is_and_never_saved_over()
    {
        // A folder where the file should be stands for any file this process may not read.
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
        var log = new GameLog();

        using (var store = SettingsStore.Open(path, log))
        {
            Assert.Equal(1, store.GetInt("maxlevel", 1));
            store.SetInt("maxlevel", 2);
            // Neither this save nor the dispose that follows may throw or replace what stands at
            // the path.
            store.Save();
        }

        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        // Moving aside is for content that was read and found damaged; here nothing was read, so
        // nothing is moved.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        Assert.Contains(log.Recent, l => l.Contains("could not be read", StringComparison.Ordinal) && l.Contains("kept as it is", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_file_does_not_hold_up_start()
    {
        // Windows has no mkfifo command, so the test passes there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) await mkfifo.WaitForExitAsync();
        var log = new GameLog();

        // Opening a FIFO for reading normally blocks until someone opens it for writing, and
        // nobody does here. A task of its own lets the test notice the hang instead of sharing it.
        var open = Task.Run(() => SettingsStore.Open(path, log));
        // Guarded by a deadline only because the fault it checks for is a hang.
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(30))) == open, "start-up waited on the FIFO");
        // The task has finished by now, so this takes its store at once, or rethrows what Open
        // threw.
        using var store = await open;
        Assert.Equal(1, store.GetInt("maxlevel", 1));
        Assert.True(File.Exists(path), "the FIFO is left where it was");
        Assert.Contains(log.Recent, l => l.Contains("kept as it is", StringComparison.Ordinal));
    }
}
