using System.Text;
using System.Text.Json;

namespace Rollbound.Platform;

/// <summary>What a run came to: printed as one JSON line, the last of the output, for scripts and tuning.</summary>
public sealed class RunSummary
{
    public string Scene { get; init; } = "";
    public long Frames { get; init; }

    /// <summary>Game time simulated, in seconds (scaled: a pause does not count).</summary>
    public double Seconds { get; init; }

    public IReadOnlyList<GameEvent> Events { get; init; } = [];
    public bool Completed => Events.Any(e => e.Kind == "completed");

    /// <summary>Everything the game put in <see cref="Engine.SummaryValues"/>, "levelTime" among them.</summary>
    public IReadOnlyDictionary<string, object> Values { get; init; } = new Dictionary<string, object>();

    public object? LevelTime => Values.TryGetValue("levelTime", out var v) ? v : null;

    public static RunSummary Of(Engine engine) => new()
    {
        Scene = engine.ActiveSceneName,
        Frames = engine.Time.FrameCount,
        Seconds = engine.Time.Time,
        Events = engine.Reports.ToArray(),
        Values = engine.SummaryValues.ToDictionary(p => p.Key, p => (object)p.Value, StringComparer.Ordinal),
    };

    /// <summary>One line, no line breaks inside, keys in a fixed order then the game's values by name.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("seconds", Math.Round(Seconds, 6));
            w.WriteBoolean("completed", Completed);
            w.WritePropertyName("levelTime");
            WriteValue(w, LevelTime);
            w.WriteStartArray("events");
            foreach (var e in Events)
            {
                w.WriteStartObject();
                w.WriteNumber("frame", e.Frame);
                w.WriteString("kind", e.Kind);
                w.WriteString("detail", e.Detail);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (key is "levelTime" or "scene" or "frames" or "seconds" or "completed" or "events") continue;
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue(); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            // Anything else (a vector, a list) goes the serializer's way; a value it cannot write becomes text.
            default:
                try { JsonSerializer.Serialize(w, value, value.GetType()); }
                catch (NotSupportedException) { w.WriteStringValue(value.ToString()); }
                break;
        }
    }
}
