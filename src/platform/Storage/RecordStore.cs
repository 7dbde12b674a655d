using System.Globalization;
using System.Text.Json;

namespace Rollbound.Platform;

/// <summary>
/// The game's own record files (ghosts, split times, medals, options), kept beside the settings
/// in the data folder, or only in memory for runs that must never touch a player's files
/// (scripted, replayed and headless runs without a data folder). Every write is atomic and a
/// file that no longer reads is set aside, so a crash or a damaged file costs one record at most,
/// never the others and never the settings.
/// </summary>
public sealed class RecordStore
{
    private readonly GameLog log;
    private readonly Dictionary<string, byte[]>? memory;
    private readonly object gate = new();

    private RecordStore(GameLog log, string? folder)
    {
        this.log = log;
        Folder = folder;
        if (folder == null) memory = new Dictionary<string, byte[]>(StringComparer.Ordinal);
    }

    /// <summary>Records that live as long as the store: nothing is read from or written to the disk.</summary>
    public static RecordStore InMemory(GameLog? log = null) => new(log ?? new GameLog(), null);

    /// <summary>Records in <paramref name="folder"/> (made when the first record is written).</summary>
    public static RecordStore InFolder(string folder, GameLog? log = null) => new(log ?? new GameLog(), Path.GetFullPath(folder));

    /// <summary>The data folder the records live in; null when they are kept in memory.</summary>
    public string? Folder { get; }

    /// <summary>The record's bytes, or null when there is none (or it cannot be read; that is logged).</summary>
    public byte[]? Read(string name)
    {
        CheckName(name);
        lock (gate)
        {
            if (memory != null) return memory.TryGetValue(name, out var kept) ? (byte[])kept.Clone() : null;
            var path = PathOf(name);
            try
            {
                return File.Exists(path) ? File.ReadAllBytes(path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Info($"Record file {path} could not be read ({e.Message}); going on without it.");
                return null;
            }
        }
    }

    /// <summary>
    /// The record parsed by <paramref name="parse"/>, or null when there is none. A record the
    /// parser refuses is damaged: it is set aside (kept for a look, out of the game's way) and
    /// null comes back, so the caller starts without it.
    /// </summary>
    public T? ReadParsed<T>(string name, Func<byte[], T> parse) where T : class
    {
        var bytes = Read(name);
        if (bytes == null) return null;
        try
        {
            return parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or EndOfStreamException
                                       or ArgumentException or KeyNotFoundException or InvalidOperationException or OverflowException)
        {
            SetAside(name, e.Message);
            return null;
        }
    }

    /// <summary>Replaces the record as a whole or not at all. A failure is logged and gives false; the old record stays.</summary>
    public bool Write(string name, ReadOnlySpan<byte> bytes)
    {
        CheckName(name);
        lock (gate)
        {
            if (memory != null)
            {
                memory[name] = bytes.ToArray();
                return true;
            }
            var path = PathOf(name);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, bytes);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Info($"Record file {path} could not be saved ({e.Message}); the one there is kept.");
                return false;
            }
        }
    }

    /// <summary>Moves a damaged record out of the way under a dated name, so a fresh one can be written.</summary>
    public void SetAside(string name, string reason)
    {
        CheckName(name);
        lock (gate)
        {
            if (memory != null)
            {
                if (memory.Remove(name, out var bytes)) memory[AtomicFile.AsidePathOf(name, memory.ContainsKey)] = bytes;
                log.Info($"Record {name} could not be read ({reason}); set it aside and started without it.");
                return;
            }
            var path = PathOf(name);
            if (!File.Exists(path)) return;
            var aside = AtomicFile.AsidePathOf(path, File.Exists);
            try
            {
                File.Move(path, aside);
                log.Info($"Record file {path} could not be read ({reason}); moved it aside to {aside} and started without it.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Info($"Record file {path} could not be read ({reason}) nor moved aside ({e.Message}); starting without it.");
            }
        }
    }

    /// <summary>Whether a record of that name is kept (damaged or not).</summary>
    public bool Has(string name)
    {
        CheckName(name);
        lock (gate) return memory != null ? memory.ContainsKey(name) : File.Exists(PathOf(name));
    }

    private string PathOf(string name) => Path.Combine(Folder!, name.Replace('/', Path.DirectorySeparatorChar));


    /// <summary>
    /// Names come from the game (a scene's name, a fixed file), but a scene name is content: a name
    /// is kept to plain segments so no record can land outside the data folder or in a hidden file.
    /// </summary>
    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A record needs a name.", nameof(name));
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment[0] == '.')
                throw new ArgumentException($"\"{name}\" is not a record name: each part between slashes must be non-empty and must not start with a dot.", nameof(name));
            foreach (var c in segment)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                    throw new ArgumentException($"\"{name}\" is not a record name: only letters, digits, '_', '-', '.' and '/' may appear.", nameof(name));
        }
    }
}

/// <summary>The one way the game replaces a file: beside it, flushed, renamed over it, the folder synced.</summary>
internal static class AtomicFile
{
    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>Where a damaged file is moved: beside it, dated, numbered when that name is taken.</summary>
    public static string AsidePathOf(string path, Func<string, bool> taken)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        for (var n = 2; taken(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
        return aside;
    }

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPathOf(path);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        // The rename lives in the folder's entry; without this a power cut can still bring back the old file, or none.
        DirectorySync.Flush(Path.GetDirectoryName(path)!);
    }
}
