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

    /// <summary>The game speed the frame ran at (assist mode), 1 at full speed: see <see cref="GameTime.GameSpeed"/>.</summary>
    public float Speed { get; set; } = 1f;
    public InputFrame Input { get; } = new();

    internal bool SameAs(ReplayFrame other)
    {
        if (Duration != other.Duration || Speed != other.Speed) return false;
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

    /// <summary>
    /// Version 2 adds each frame's game speed and the key bindings. A run played at full speed
    /// throughout with the default keys is still written as version 1, byte for byte as before; one
    /// with slowed frames or other keys says 2, so a build that knows nothing of them refuses it
    /// rather than playing it at full speed or with the default keys and getting it wrong.
    /// </summary>
    public const int FormatVersion = 2;
    private const int FullSpeedVersion = 1;

    /// <summary>The longest replay read: two hours at 60 frames a second.</summary>
    public const int MaxFrames = 2 * 60 * 60 * 60;

    /// <summary>The longest frame a replay may hold; the engine simulates at most a third of a second of it anyway.</summary>
    public const float MaxFrameSeconds = 1f;

    private const long MaxFileBytes = 256L * 1024 * 1024;
    private const int MaxWindowPixels = 16384;
    private const float MaxPixel = 1e6f;
    private const int MaxTouches = 10;

    public string Scene { get; set; } = "";
    public int Seed { get; set; } = 1;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The local clock when the run began; a headless replay's clock runs on from it.</summary>
    public DateTime StartClock { get; set; } = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Unspecified);

    public SettingsSnapshot Settings { get; set; } = new();

    /// <summary>The key bindings the run was played with; a replay from before bindings (none in its header) played with the defaults.</summary>
    public KeyBindings Bindings { get; set; } = KeyBindings.Defaults();

    /// <summary>The version of the scene's content the run was recorded against (see <see cref="ContentCatalog.ContentVersion"/>); null in replays from before it was kept.</summary>
    public string? ContentVersion { get; set; }

    /// <summary>
    /// Game seconds the engine had gathered toward its next physics step when the first frame began
    /// (0 for a run recorded from the engine's start). A level recorded in the middle of a session
    /// starts with some; without it the re-play would step on other frames and part ways with the run.
    /// </summary>
    public double StepCarry { get; set; }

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
        if (Directory.Exists(path)) throw new ContentException($"{path}: is a folder, not a replay");
        using var r = new StreamReader(path);
        // Even a two-hour replay of one line per frame stays far below this.
        if (r.BaseStream.Length > MaxFileBytes)
            throw new ContentException($"{Path.GetFileName(path)}: {r.BaseStream.Length} bytes is too long for a replay (at most {MaxFileBytes})");
        return Read(r, Path.GetFileName(path));
    }

    public void Write(TextWriter writer)
    {
        writer.Write(Line(w =>
        {
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Frames.Exists(f => f.Speed != 1f) || !Bindings.IsDefault ? FormatVersion : FullSpeedVersion);
            w.WriteString("scene", Scene);
            if (ContentVersion != null) w.WriteString("content", ContentVersion);
            w.WriteNumber("seed", Seed);
            if (StepCarry != 0) w.WriteNumber("carry", StepCarry);
            w.WriteNumber("width", ScreenWidth);
            w.WriteNumber("height", ScreenHeight);
            w.WriteString("clock", StartClock.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture));
            w.WriteStartObject("ints");
            foreach (var (k, v) in Settings.Ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (var (k, v) in Settings.Texts) w.WriteString(k, v);
            w.WriteEndObject();
            // Only when they differ: a replay with the default keys is the version 1 it always was.
            if (!Bindings.IsDefault)
            {
                w.WritePropertyName("bindings");
                Bindings.Write(w);
            }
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
        if (f.Speed != 1f) w.WriteNumber("speed", f.Speed);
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
        if (!o.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            throw new ContentException($"{where}: not a replay (the first line must say \"format\": \"{FormatName}\")");
        var version = Int(o, "version", where, int.MinValue, int.MaxValue);
        if (version is not (FullSpeedVersion or FormatVersion))
            throw new ContentException($"{where}: replay version {version} is not one this build reads (it reads {FullSpeedVersion} and {FormatVersion})");
        replay.Scene = Text(o, "scene", where);
        replay.Seed = Int(o, "seed", where, int.MinValue, int.MaxValue);
        if (o.TryGetProperty("content", out _)) replay.ContentVersion = Text(o, "content", where);
        if (o.TryGetProperty("carry", out var carry))
        {
            if (carry.ValueKind != JsonValueKind.Number || !carry.TryGetDouble(out var c) || !(c >= 0 && c < GameTime.FixedDeltaTime))
                throw new ContentException($"{where}: \"carry\" must be a number of seconds from 0 to under one physics step ({GameTime.FixedDeltaTime} s)");
            replay.StepCarry = c;
        }
        if (o.TryGetProperty("width", out _)) replay.ScreenWidth = Int(o, "width", where, 1, MaxWindowPixels);
        if (o.TryGetProperty("height", out _)) replay.ScreenHeight = Int(o, "height", where, 1, MaxWindowPixels);
        if (o.TryGetProperty("clock", out _))
        {
            var clock = Text(o, "clock", where);
            if (!DateTime.TryParseExact(clock, "yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var start))
                throw new ContentException($"{where}: \"clock\" must be a local time like 2024-01-01T12:00:00.0000000");
            replay.StartClock = start;
        }
        if (o.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: \"ints\" must be an object of whole numbers");
            foreach (var p in ints.EnumerateObject())
                replay.Settings.Ints[p.Name] = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v
                    : throw new ContentException($"{where}: ints.{p.Name} must be a whole number");
        }
        if (o.TryGetProperty("bindings", out var bindings))
        {
            try { replay.Bindings = KeyBindings.Read(bindings); }
            catch (InvalidDataException e) { throw new ContentException($"{where}: \"bindings\": {e.Message}"); }
        }
        if (o.TryGetProperty("texts", out var texts))
        {
            if (texts.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: \"texts\" must be an object of texts");
            foreach (var p in texts.EnumerateObject())
                replay.Settings.Texts[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()!
                    : throw new ContentException($"{where}: texts.{p.Name} must be a text");
        }
    }

    private static void ReadFrames(Replay replay, JsonElement o, string where)
    {
        var room = MaxFrames - replay.Frames.Count;
        var n = o.TryGetProperty("n", out _) ? Int(o, "n", where, 1, int.MaxValue) : 1;
        // Checked before anything is built: a 30-byte line must not be able to ask for gigabytes.
        if (n > room)
            throw new ContentException($"{where}: \"n\" = {n} makes the replay longer than {MaxFrames} frames (two hours at 60 per second)");
        var dt = Number(o, "dt", where, 0, MaxFrameSeconds);
        var template = new ReplayFrame(dt);
        if (o.TryGetProperty("speed", out _))
        {
            var speed = Number(o, "speed", where, 0, 1);
            template.Speed = speed > 0 ? speed : throw new ContentException($"{where}: \"speed\" = 0 would stop the game; a frame's speed is above 0 and at most 1");
        }
        var input = template.Input;
        if (o.TryGetProperty("keys", out var keys))
            input.Held = keys.ValueKind == JsonValueKind.Number && keys.TryGetUInt64(out var held) ? held : throw new ContentException($"{where}: \"keys\" must be a bit mask (a whole number from 0)");
        if (o.TryGetProperty("mx", out _) || o.TryGetProperty("my", out _))
            input.MousePosition = new Vector2(Number(o, "mx", where, -MaxPixel, MaxPixel), Number(o, "my", where, -MaxPixel, MaxPixel));
        if (o.TryGetProperty("mb", out var mb))
            input.MouseLeftHeld = mb.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ContentException($"{where}: \"mb\" must be true or false"),
            };
        if (o.TryGetProperty("touches", out var touches))
        {
            if (touches.ValueKind != JsonValueKind.Array || touches.GetArrayLength() > MaxTouches)
                throw new ContentException($"{where}: \"touches\" must be a list of at most {MaxTouches} touches");
            foreach (var t in touches.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Array || t.GetArrayLength() != 4 || t[0].ValueKind != JsonValueKind.Number || !t[0].TryGetInt32(out var id)
                    || !TryPixel(t[1], out var x) || !TryPixel(t[2], out var y) || t[3].ValueKind != JsonValueKind.String)
                    throw new ContentException($"{where}: a touch is [id, x, y, phase]");
                var phaseName = t[3].GetString();
                if (!Enum.TryParse<TouchPhase>(phaseName, out var phase) || !Enum.IsDefined(phase))
                    throw new ContentException($"{where}: unknown touch phase \"{phaseName}\"");
                input.Touches.Add(new Touch(id, new Vector2(x, y), phase));
            }
        }
        for (var i = 0; i < n; i++)
        {
            var f = new ReplayFrame(dt) { Speed = template.Speed };
            f.Input.CopyFrom(input);
            replay.Frames.Add(f);
        }
    }

    private static JsonElement Field(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out var v) ? v : throw new ContentException($"{where}: \"{name}\" is missing");

    private static int Int(JsonElement o, string name, string where, int min, int max)
    {
        var v = Field(o, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n))
            throw new ContentException($"{where}: \"{name}\" must be a whole number");
        if (n < min || n > max) throw new ContentException($"{where}: \"{name}\" = {n} is out of range ({min} to {max})");
        return (int)n;
    }

    private static float Number(JsonElement o, string name, string where, float min, float max)
    {
        var v = Field(o, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d))
            throw new ContentException($"{where}: \"{name}\" must be a number");
        if (!double.IsFinite(d) || d < min || d > max)
            throw new ContentException($"{where}: \"{name}\" = {v.GetRawText()} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        return (float)d;
    }

    private static string Text(JsonElement o, string name, string where)
    {
        var v = Field(o, name, where);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException($"{where}: \"{name}\" must be a text");
    }

    private static bool TryPixel(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxPixel) return false;
        value = (float)d;
        return true;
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
            Bindings = engine.Input.Bindings.Copy(),
            ContentVersion = engine.Scenes is ContentCatalog catalog && catalog.HasScene(scene) ? catalog.ContentVersion(scene) : null,
            // Made inside the frame that loads the scene, before that frame's time is added: the carry it starts from.
            StepCarry = engine.StepCarry,
        };
        engine.FrameEnded += OnFrameEnded;
    }

    public Replay Replay { get; }

    private void OnFrameEnded()
    {
        // The input as it was given, before any overlay took a press: played back, the overlays
        // take their presses again.
        var f = new ReplayFrame(engine.Time.UnscaledDeltaTime) { Speed = engine.Time.FrameSpeed };
        f.Input.CopyFrom(engine.Input.Next);
        Replay.Frames.Add(f);
    }

    public void Dispose() => engine.FrameEnded -= OnFrameEnded;
}
