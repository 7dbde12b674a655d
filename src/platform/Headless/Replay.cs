using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Rollbound.Platform;

/// <summary>One frame of a replay: how long it lasted and the input it saw.</summary>
public sealed class ReplayFrame
{
    public ReplayFrame(float duration) => Duration = duration;
    public float Duration { get; set; }
    public InputFrame Input { get; } = new();

    internal bool SameAs(ReplayFrame other)
    {
        if (Duration != other.Duration) return false;
        var a = Input; var b = other.Input;
        if (a.Held != b.Held || a.MousePosition != b.MousePosition || a.MouseLeftHeld != b.MouseLeftHeld || a.Touches.Count != b.Touches.Count) return false;
        for (var i = 0; i < a.Touches.Count; i++) if (a.Touches[i] != b.Touches[i]) return false;
        return true;
    }
}

/// <summary>The stored entries a run starts from, sorted so the same store always writes the same text.</summary>
public sealed class SettingsSnapshot
{
    public SortedDictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public static SettingsSnapshot Capture(SettingsStore store)
    {
        var s = new SettingsSnapshot();
        foreach (var (k, v) in store.IntEntries) s.Ints[k] = v;
        foreach (var (k, v) in store.TextEntries) s.Texts[k] = v;
        return s;
    }

    /// <summary>A fresh in-memory store holding exactly these entries, so a replay never touches the player's saves.</summary>
    public SettingsStore ToStore(GameLog? log = null)
    {
        var store = SettingsStore.InMemory(log);
        foreach (var (k, v) in Ints) store.SetInt(k, v);
        foreach (var (k, v) in Texts) store.SetString(k, v);
        return store;
    }
}

/// <summary>
/// A recorded run: the scene, the seed, the settings it started from, the window size and clock,
/// and every frame's duration and input. Stored as JSON lines: a header, then one line per run of
/// identical frames (<c>"n"</c> counts them), so a minute of holding right is one line.
/// </summary>
public sealed class Replay
{
    public const string FormatName = "rollbound-replay";
    public const int FormatVersion = 1;

    public string Scene { get; set; } = "";
    public int Seed { get; set; } = 1;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The local clock when the run began; a headless replay's clock runs on from it.</summary>
    public DateTime StartClock { get; set; } = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Unspecified);

    public SettingsSnapshot Settings { get; set; } = new();

    /// <summary>The version of the scene's content the run was recorded against (see <see cref="ContentCatalog.ContentVersion"/>); null in replays from before it was kept.</summary>
    public string? ContentVersion { get; set; }

    public List<ReplayFrame> Frames { get; } = new();

    public double TotalSeconds => Frames.Sum(f => (double)f.Duration);

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        Write(w);
    }

    public static Replay Load(string path)
    {
        using var r = new StreamReader(path);
        return Read(r, Path.GetFileName(path));
    }

    public void Write(TextWriter writer)
    {
        writer.Write(Line(w =>
        {
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteString("scene", Scene);
            if (ContentVersion != null) w.WriteString("content", ContentVersion);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("width", ScreenWidth);
            w.WriteNumber("height", ScreenHeight);
            w.WriteString("clock", StartClock.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture));
            w.WriteStartObject("ints");
            foreach (var (k, v) in Settings.Ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (var (k, v) in Settings.Texts) w.WriteString(k, v);
            w.WriteEndObject();
        }));
        writer.Write('\n');
        for (var i = 0; i < Frames.Count;)
        {
            var f = Frames[i];
            var n = 1;
            while (i + n < Frames.Count && Frames[i + n].SameAs(f)) n++;
            writer.Write(Line(w => WriteFrame(w, f, n)));
            writer.Write('\n');
            i += n;
        }
    }

    private static void WriteFrame(Utf8JsonWriter w, ReplayFrame f, int n)
    {
        if (n > 1) w.WriteNumber("n", n);
        // Shortest round-trip text of the float: read back, it is the same bits.
        w.WriteNumber("dt", f.Duration);
        var input = f.Input;
        if (input.Held != 0) w.WriteNumber("keys", input.Held);
        if (input.MousePosition != Vector2.Zero)
        {
            w.WriteNumber("mx", input.MousePosition.X);
            w.WriteNumber("my", input.MousePosition.Y);
        }
        if (input.MouseLeftHeld) w.WriteBoolean("mb", true);
        if (input.Touches.Count > 0)
        {
            w.WriteStartArray("touches");
            foreach (var t in input.Touches)
            {
                w.WriteStartArray();
                w.WriteNumberValue(t.Id);
                w.WriteNumberValue(t.Position.X);
                w.WriteNumberValue(t.Position.Y);
                w.WriteStringValue(t.Phase.ToString());
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
    }

    private static string Line(Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Throws <see cref="ContentException"/> with "file:line: message" for a malformed replay.</summary>
    public static Replay Read(TextReader reader, string sourceName)
    {
        var replay = new Replay();
        var lineNo = 0;
        var sawHeader = false;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            var where = $"{sourceName}:{lineNo}";
            try
            {
                using var doc = JsonDocument.Parse(line);
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: expected a JSON object");
                if (!sawHeader) { ReadHeader(replay, o, where); sawHeader = true; }
                else ReadFrames(replay, o, where);
            }
            catch (JsonException e) { throw new ContentException($"{where}: {JsonProblem(e)}"); }
            catch (InvalidOperationException e) { throw new ContentException($"{where}: {e.Message}"); }
            catch (FormatException e) { throw new ContentException($"{where}: {e.Message}"); }
            catch (KeyNotFoundException) { throw new ContentException($"{where}: a required field is missing (a frame needs \"dt\"; the header needs \"scene\" and \"seed\")"); }
            catch (IndexOutOfRangeException) { throw new ContentException($"{where}: a touch is [id, x, y, phase]"); }
        }
        if (!sawHeader) throw new ContentException($"{sourceName}: empty replay");
        return replay;
    }

    /// <summary>
    /// The parser's complaint without its own position, which counts from 0 within the one line it
    /// was given and would contradict the file's line number: the column instead, counted from 1.
    /// </summary>
    private static string JsonProblem(JsonException e)
    {
        var message = e.Message;
        foreach (var tail in new[] { " Path: ", " LineNumber: " })
        {
            var at = message.IndexOf(tail, StringComparison.Ordinal);
            if (at >= 0) message = message[..at];
        }
        message = message.TrimEnd(' ', '.', '|');
        return e.BytePositionInLine is { } column ? $"not valid JSON at column {column + 1}: {message}" : $"not valid JSON: {message}";
    }

    private static void ReadHeader(Replay replay, JsonElement o, string where)
    {
        if (!o.TryGetProperty("format", out var format) || format.GetString() != FormatName)
            throw new ContentException($"{where}: not a replay (the first line must say \"format\": \"{FormatName}\")");
        var version = o.GetProperty("version").GetInt32();
        if (version != FormatVersion)
            throw new ContentException($"{where}: replay version {version} is not one this build reads (it reads {FormatVersion})");
        replay.Scene = o.GetProperty("scene").GetString() ?? "";
        replay.Seed = o.GetProperty("seed").GetInt32();
        if (o.TryGetProperty("content", out var content)) replay.ContentVersion = content.GetString();
        if (o.TryGetProperty("width", out var w)) replay.ScreenWidth = w.GetInt32();
        if (o.TryGetProperty("height", out var h)) replay.ScreenHeight = h.GetInt32();
        if (o.TryGetProperty("clock", out var c))
            replay.StartClock = DateTime.ParseExact(c.GetString() ?? "", "yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture);
        if (o.TryGetProperty("ints", out var ints))
            foreach (var p in ints.EnumerateObject()) replay.Settings.Ints[p.Name] = p.Value.GetInt32();
        if (o.TryGetProperty("texts", out var texts))
            foreach (var p in texts.EnumerateObject()) replay.Settings.Texts[p.Name] = p.Value.GetString() ?? "";
    }

    private static void ReadFrames(Replay replay, JsonElement o, string where)
    {
        var n = o.TryGetProperty("n", out var count) ? count.GetInt32() : 1;
        if (n < 1) throw new ContentException($"{where}: \"n\" must be at least 1");
        var dt = o.GetProperty("dt").GetSingle();
        if (!(dt >= 0) || !float.IsFinite(dt)) throw new ContentException($"{where}: \"dt\" must be a duration in seconds");
        var template = new ReplayFrame(dt);
        var input = template.Input;
        if (o.TryGetProperty("keys", out var keys)) input.Held = keys.GetUInt32();
        if (o.TryGetProperty("mx", out var mx)) input.MousePosition = new Vector2(mx.GetSingle(), o.GetProperty("my").GetSingle());
        if (o.TryGetProperty("mb", out var mb)) input.MouseLeftHeld = mb.GetBoolean();
        if (o.TryGetProperty("touches", out var touches))
            foreach (var t in touches.EnumerateArray())
            {
                var phaseName = t[3].GetString();
                if (!Enum.TryParse<TouchPhase>(phaseName, out var phase) || !Enum.IsDefined(phase))
                    throw new ContentException($"{where}: unknown touch phase \"{phaseName}\"");
                input.Touches.Add(new Touch(t[0].GetInt32(), new Vector2(t[1].GetSingle(), t[2].GetSingle()), phase));
            }
        for (var i = 0; i < n; i++)
        {
            var f = new ReplayFrame(dt);
            f.Input.CopyFrom(input);
            replay.Frames.Add(f);
        }
    }
}

/// <summary>
/// Records a run as it is played, headless or in the window: after each frame it keeps the input
/// that frame saw and its real duration.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly Engine engine;

    /// <summary>Call before the first frame: the settings snapshot is taken now.</summary>
    public ReplayRecorder(Engine engine, string scene, DateTime startClock)
    {
        this.engine = engine;
        Replay = new Replay
        {
            Scene = scene,
            Seed = engine.Seed,
            ScreenWidth = engine.Platform.ScreenWidth,
            ScreenHeight = engine.Platform.ScreenHeight,
            StartClock = startClock,
            Settings = SettingsSnapshot.Capture(engine.Settings),
            ContentVersion = engine.Scenes is ContentCatalog catalog && catalog.HasScene(scene) ? catalog.ContentVersion(scene) : null,
        };
        engine.FrameEnded += OnFrameEnded;
    }

    public Replay Replay { get; }

    private void OnFrameEnded()
    {
        // The input as it was given, before any overlay took a press: played back, the overlays
        // take their presses again.
        var f = new ReplayFrame(engine.Time.UnscaledDeltaTime);
        f.Input.CopyFrom(engine.Input.Next);
        Replay.Frames.Add(f);
    }

    public void Dispose() => engine.FrameEnded -= OnFrameEnded;
}
