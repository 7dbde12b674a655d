using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Writes scene JSON the way a person would lay it out: one key per line, but a point, a colour
/// list or an outline on one line, so a built scene stays readable and small enough to edit.
/// The output is byte-for-byte stable, which is what lets a test compare it with the shipped file.
/// </summary>
public static class SceneJson
{
    public static string Write(JsonNode node)
    {
        var sb = new StringBuilder();
        WriteNode(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void WriteNode(StringBuilder sb, JsonNode? node, int depth)
    {
        switch (node)
        {
            case null: sb.Append("null"); break;
            case JsonObject o when IsFlat(o): WriteInline(sb, o); break;
            case JsonObject o: WriteObject(sb, o, depth); break;
            case JsonArray a when IsFlat(a): WriteInline(sb, a); break;
            case JsonArray a: WriteArray(sb, a, depth); break;
            case JsonValue v: WriteValue(sb, v); break;
        }
    }

    private static void WriteObject(StringBuilder sb, JsonObject o, int depth)
    {
        if (o.Count == 0) { sb.Append("{}"); return; }
        sb.Append("{\n");
        var i = 0;
        foreach (var (key, value) in o)
        {
            Indent(sb, depth + 1);
            sb.Append(Quote(key)).Append(": ");
            WriteNode(sb, value, depth + 1);
            sb.Append(++i < o.Count ? ",\n" : "\n");
        }
        Indent(sb, depth);
        sb.Append('}');
    }

    private static void WriteArray(StringBuilder sb, JsonArray a, int depth)
    {
        if (a.Count == 0) { sb.Append("[]"); return; }
        sb.Append("[\n");
        for (var i = 0; i < a.Count; i++)
        {
            Indent(sb, depth + 1);
            WriteNode(sb, a[i], depth + 1);
            sb.Append(i + 1 < a.Count ? ",\n" : "\n");
        }
        Indent(sb, depth);
        sb.Append(']');
    }

    /// <summary>Short leaves on one line: numbers, points, small component stubs.</summary>
    private static bool IsFlat(JsonNode node) => node switch
    {
        JsonArray a => a.All(e => e is JsonValue || (e is JsonArray inner && inner.All(x => x is JsonValue))),
        JsonObject o => o.Count <= 4 && o.All(p => p.Value is JsonValue || (p.Value is JsonArray pa && pa.All(x => x is JsonValue) && pa.Count <= 3)),
        _ => true,
    };

    private static void WriteInline(StringBuilder sb, JsonNode? node)
    {
        switch (node)
        {
            case null: sb.Append("null"); break;
            case JsonArray a:
                sb.Append('[');
                for (var i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    WriteInline(sb, a[i]);
                }
                sb.Append(']');
                break;
            case JsonObject o:
                sb.Append("{ ");
                var first = true;
                foreach (var (key, value) in o)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(Quote(key)).Append(": ");
                    WriteInline(sb, value);
                }
                sb.Append(" }");
                break;
            case JsonValue v: WriteValue(sb, v); break;
        }
    }

    private static void WriteValue(StringBuilder sb, JsonValue v)
    {
        if (v.TryGetValue<string>(out var s)) sb.Append(Quote(s));
        else if (v.TryGetValue<bool>(out var b)) sb.Append(b ? "true" : "false");
        else if (v.TryGetValue<int>(out var i)) sb.Append(i.ToString(CultureInfo.InvariantCulture));
        else if (v.TryGetValue<double>(out var d)) sb.Append(Number(d));
        else if (v.TryGetValue<float>(out var f)) sb.Append(Number(f));
        else sb.Append(v.ToJsonString());
    }

    /// <summary>Coordinates to a thousandth: finer than any pixel, and no float noise in the file.</summary>
    public static string Number(double d) => Round(d).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>To a thousandth, and never "-0".</summary>
    public static double Round(double d)
    {
        var r = Math.Round(d, 3, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r;
    }

    private static readonly System.Text.Json.JsonSerializerOptions quoting = new()
    {
        // Signs say "Don't fall!" in the file, not "Don\u0027t fall!".
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s, quoting);

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);
}
