using System.Globalization;
using System.Text.Json;

namespace Rollbound.Platform;

/// <summary>
/// Persistent integer and text entries under case-sensitive keys. Writes stay in memory until
/// <see cref="Save"/>; a save replaces the file atomically, so a crash at any moment leaves
/// either the old file or the new one, never a torn one. No call reports an error to the game:
/// trouble with the disk goes to the log and the values in memory stay as they are.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private const int FormatVersion = 1;

    // Room for every entry the game keeps (a best time per level, the switches, the progress),
    // so the first best time written at a flag does not grow the table mid-frame.
    private const int ExpectedEntries = 64;
    private readonly Dictionary<string, int> ints = new(ExpectedEntries, StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(ExpectedEntries, StringComparer.Ordinal);
    private readonly GameLog log;
    private readonly object gate = new();
    private bool exitHooked;
    private bool disposed;
    // Set when the file exists but could not be read (permissions, a folder in its place): it is
    // not known to be broken, so it is neither moved aside nor saved over.
    private bool keepOffDisk;

    // A settings file is a few kilobytes; anything this big is not one of ours.
    private const int MaxFileBytes = 4 * 1024 * 1024;

    // How long start-up waits for the file's bytes: a FIFO or a hung disk in its place never answers.
    private static readonly TimeSpan ReadDeadline = TimeSpan.FromSeconds(3);

    /// <summary>Copies of the entries, for a replay's snapshot of the settings it starts from.</summary>
    public IEnumerable<KeyValuePair<string, int>> IntEntries { get { lock (gate) return ints.ToArray(); } }
    public IEnumerable<KeyValuePair<string, string>> TextEntries { get { lock (gate) return texts.ToArray(); } }

    private SettingsStore(GameLog log, string? filePath)
    {
        this.log = log;
        FilePath = filePath;
    }

    /// <summary>A store that lives only as long as the process (tests, replays).</summary>
    public static SettingsStore InMemory(GameLog? log = null) => new(log ?? new GameLog(), null);

    /// <summary>
    /// The store kept in <paramref name="filePath"/>. A missing file is an empty store; a file that
    /// cannot be read is moved aside and the store starts empty, saying so in the log. Pending
    /// writes are saved when the process ends normally.
    /// </summary>
    public static SettingsStore Open(string filePath, GameLog? log = null)
    {
        var full = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        DataFolderLock.Acquire(Path.GetDirectoryName(full)!);
        var store = new SettingsStore(log ?? new GameLog(), full);
        try { store.Load(); }
        catch
        {
            DataFolderLock.Release(Path.GetDirectoryName(full)!);
            throw;
        }
        store.FlushOnExit = true;
        return store;
    }

    /// <summary>The backing file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True while some write has not reached the file.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>How many saves have reached the disk (for tests and the run's summary).</summary>
    public int SaveCount { get; private set; }

    /// <summary>When set, pending writes are saved as the process exits normally.</summary>
    public bool FlushOnExit
    {
        get => exitHooked;
        set
        {
            if (value == exitHooked || FilePath == null) return;
            exitHooked = value;
            if (value) AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
            else AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>A key holds one value: writing an integer replaces a text under the same key.</summary>
    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (ints.TryGetValue(key, out var old) && old == value) return;
            texts.Remove(key);
            ints[key] = value;
            IsDirty = true;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return texts.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        lock (gate)
        {
            if (texts.TryGetValue(key, out var old) && old == value) return;
            ints.Remove(key);
            texts[key] = value;
            IsDirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || texts.ContainsKey(key);
    }

    /// <summary>Writes every entry to the file now, whether or not anything changed.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (FilePath == null) { IsDirty = false; SaveCount++; return; }
            if (keepOffDisk)
            {
                // Saving now would replace a file that holds the player's progress with defaults.
                log.Info($"Settings are not saved to {FilePath}: the file there could not be read, so it is left as it is");
                IsDirty = false;
                return;
            }
            try
            {
                WriteAtomically(FilePath, Serialize());
                IsDirty = false;
                SaveCount++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left dirty on purpose: the next save or the exit hook tries again.
                log.Info($"Settings could not be saved to {FilePath}: {e.Message}");
            }
        }
    }

    /// <summary>Saves only when a write is pending; the host calls this on a normal shutdown.</summary>
    public void SaveIfDirty()
    {
        lock (gate) if (IsDirty) Save();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        SaveIfDirty();
        FlushOnExit = false;
        if (FilePath != null) DataFolderLock.Release(Path.GetDirectoryName(FilePath)!);
    }

    private void OnProcessExit(object? sender, EventArgs e) => SaveIfDirty();

    // ---------------------------------------------------------------- file

    private void Load()
    {
        var path = FilePath!;
        // A temporary file left by a crash mid-save is never the truth: the rename had not happened.
        // No other process writes one: the data folder's lock is ours.
        TryDelete(TempPathOf(path));
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = ReadWithDeadline(path);
        }
        catch (InvalidDataException e)
        {
            // Read, but far too big to be settings: broken, not unreadable.
            MoveAside(path, e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            keepOffDisk = true;
            log.Info($"Settings file {path} could not be read ({e.Message}); it is kept as it is, and this run starts from defaults and saves nothing there.");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            ints.Clear();
            texts.Clear();
            MoveAside(path, e.Message);
        }
    }

    private static byte[] ReadWithDeadline(string path)
    {
        var read = Task.Run(() =>
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxFileBytes) throw new InvalidDataException($"longer than {MaxFileBytes} bytes");
            }
            return buffer.ToArray();
        });
        try
        {
            if (!read.Wait(ReadDeadline)) throw new TimeoutException($"no answer within {ReadDeadline.TotalSeconds:0} s: it is not a plain file");
            return read.Result;
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private void Parse(byte[] bytes)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark; it is still our file.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != FormatVersion)
            throw new InvalidDataException("unknown format version");
        if (root.TryGetProperty("ints", out var intsElement))
        {
            if (intsElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"ints\" is not an object");
            foreach (var p in intsElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var n))
                    throw new InvalidDataException($"ints.{p.Name} is not a 32-bit integer");
                ints[p.Name] = n;
            }
        }
        if (root.TryGetProperty("texts", out var textsElement))
        {
            if (textsElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"texts\" is not an object");
            foreach (var p in textsElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"texts.{p.Name} is not text");
                if (ints.ContainsKey(p.Name)) throw new InvalidDataException($"\"{p.Name}\" is both an integer and a text");
                texts[p.Name] = p.Value.GetString()!;
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            // Sorted so two saves of the same entries give the same bytes.
            foreach (var key in SortedKeys(ints.Keys)) w.WriteNumber(key, ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (var key in SortedKeys(texts.Keys)) w.WriteString(key, texts[key]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static string[] SortedKeys(IEnumerable<string> keys)
    {
        var arr = keys.ToArray();
        Array.Sort(arr, StringComparer.Ordinal);
        return arr;
    }

    private static void WriteAtomically(string path, byte[] bytes) => AtomicFile.Write(path, bytes);

    private static string TempPathOf(string path) => AtomicFile.TempPathOf(path);

    private void MoveAside(string path, string reason)
    {
        var aside = AtomicFile.AsidePathOf(path, File.Exists);
        try
        {
            File.Move(path, aside);
            log.Info($"Settings file {path} could not be read ({reason}); moved it aside to {aside} and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"Settings file {path} could not be read ({reason}) nor moved aside ({e.Message}); starting from defaults.");
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public override string ToString()
    {
        lock (gate) return $"{ints.Count} ints, {texts.Count} texts";
    }
}
