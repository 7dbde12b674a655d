/*
 * Damages a valid input at one of three levels: JSON nodes, lines of text or raw bytes.
 * JsonMutator parses the document, edits the tree in place and serialises it, and hands text that
 * does not parse to TextMutator; ByteMutator works alone. All randomness comes from the caller's
 * Random, so a seed repeats a run only while the draws keep their number and order, and one extra
 * draw changes every later case. A result may still be valid, or even equal to the input.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollbound.Tests.Fuzz;

/// <summary>Changes to a JSON document a hand edit, a bad tool or a hostile file could make.</summary>
internal static class JsonMutator
{
    // JSON numbers a float or a double cannot hold are written in by text after serialising.
    private const string HugeMarker = "\"\\u0001huge\"";

    /// <summary>
    /// The six strings must stay in front, since Change draws property names from the first six
    /// entries. The nodes are shared by all calls and a JsonNode can have only one parent, so they
    /// are cloned before they go into a tree.
    /// </summary>
    private static readonly JsonNode?[] Odd = ["", "../../outside/Evil", "/etc/passwd", "Nope", "#ZZZZZZ", new string('w', 5000),
        0, -1, 0.5, 1e39, -1e39, 1e300, 2147483647, -2147483648, 4294967296, 1e-45, true, false, null];

    public static string Mutate(string json, Random random, bool polygons)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return TextMutator.Mutate(json, random); }
        // The JSON text "null" parses to a null node, which leaves nothing to edit.
        if (root == null) return json;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var changes = 1 + random.Next(3);
        // Index 0 is the root, which has no parent to be replaced in, so targets start at 1 and a
        // lone root is left as it is. The list is collected once: a later change may pick a node
        // that an earlier one detached, and then has no effect on the output.
        for (var c = 0; c < changes && nodes.Count > 1; c++)
        {
            // A polygon edit uses up this change. When the document has no suitable outline the
            // call returns false and an ordinary change is made instead.
            if (polygons && PolygonChange(nodes, random)) continue;
            var target = nodes[1 + random.Next(nodes.Count - 1)];
            Change(target, random);
        }
        // The serialiser writes the control character as an escape, so the marker text matches
        // with its quotes and a bare number literal takes its place. One draw decides for all
        // markers in the document.
        return root.ToJsonString().Replace(HugeMarker, random.Next(2) == 0 ? "1e400" : "-1e999", StringComparison.Ordinal);
    }

    /// <summary>A replay or any JSON-lines text: a few of its lines mutated as documents.</summary>
    public static string MutateLines(string text, Random random)
    {
        var lines = text.Split('\n').ToList();
        // The limit is drawn again on each pass, which gives one to three passes: the second
        // happens two times in three, and a third follows that one time in three. A pass that hits
        // an empty line changes nothing.
        for (var c = 0; c < 1 + random.Next(3); c++)
        {
            var i = random.Next(lines.Count);
            if (lines[i].Length > 0) lines[i] = Mutate(lines[i], random, polygons: false);
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Lists a parent before its children, so the root comes first. JSON nulls have no node here
    /// and so can't become targets.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v != null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v != null) Collect(v, into); }
    }

    private static void Change(JsonNode target, Random random)
    {
        var parent = target.Parent;
        // A draw whose guard fails falls to the default branch: a 3 on a number, for example, puts
        // a different shape in its place.
        switch (random.Next(6))
        {
            case 0 or 1:
                Replace(target, random.Next(8) == 0 ? JsonValue.Create("\u0001huge") : Odd[random.Next(Odd.Length)]?.DeepClone());
                break;
            case 2 when parent is JsonObject po:
                po.Remove(target.GetPropertyName());
                break;
            case 3 when target is JsonArray arr && arr.Count > 0:
                // Either drops one element or appends clones of random ones. The limit is redrawn
                // on each pass, so growth usually stops well short of 40.
                if (random.Next(2) == 0) arr.RemoveAt(random.Next(arr.Count));
                else for (var k = 0; k < 1 + random.Next(40); k++) arr.Add(arr[random.Next(arr.Count)]?.DeepClone());
                break;
            case 4 when target is JsonObject obj:
                // The empty string among the six names becomes "extra". A name the object already
                // has is overwritten.
                obj[Odd[random.Next(6)]?.ToString() is { Length: > 0 } key ? key : "extra"] = Odd[random.Next(Odd.Length)]?.DeepClone();
                break;
            default:
                // A different shape where a value stood.
                Replace(target, random.Next(3) switch { 0 => new JsonArray(1, 2), 1 => new JsonObject { ["x"] = 1 }, _ => JsonValue.Create("text") });
                break;
        }
    }

    private static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o: o[target.GetPropertyName()] = with; break;
            case JsonArray a: a[target.GetElementIndex()] = with; break;
        }
    }

    // Outlines the physics splitter is known to choke on: far points, crossings, flat or huge lists.
    private static bool PolygonChange(List<JsonNode> nodes, Random random)
    {
        // The parent test must come first, because GetPropertyName throws for a node that is not
        // an object's member.
        var outlines = nodes.OfType<JsonArray>().Where(a => a.Parent is JsonObject && a.GetPropertyName() == "points" && a.Count >= 3).ToList();
        if (outlines.Count == 0) return false;
        var points = outlines[random.Next(outlines.Count)];
        switch (random.Next(5))
        {
            case 0: points[random.Next(points.Count)] = new JsonArray(random.Next(2) == 0 ? 2147483647 : 1e8, -14); break;
            // Makes the outline cross itself: the edge from (5, 0) to (0, 5) cuts the one from (0,
            // 0) to (5, 5) at (2.5, 2.5). Points after the first two stay in between.
            case 1: (points[0], points[1]) = (null, null); points[0] = new JsonArray(0, 0); points[1] = new JsonArray(5, 5); points.Add(new JsonArray(5, 0)); points.Add(new JsonArray(0, 5)); break;
            case 2: while (points.Count > 2) points.RemoveAt(points.Count - 1); break;
            case 3: for (var i = 0; i < 400; i++) points.Add(new JsonArray(random.NextDouble() * 50, random.NextDouble() * 50)); break;
            // Puts all points on y = 0, so the outline encloses no area.
            default: foreach (var p in points) if (p is JsonArray xy && xy.Count > 1) xy[1] = 0; break;
        }
        return true;
    }
}

/// <summary>Line and character edits for text formats: input scripts, replays.</summary>
internal static class TextMutator
{
    private static readonly string[] OddWords = ["1e400", "-5", "NaN", "99999999999", "0-0", "3-1", "click", "touch 1e39 5", "jmp", "\u0000", "#", "{", "}", "\"n\":2000000000"];

    public static string Mutate(string text, Random random)
    {
        var lines = text.Split('\n').ToList();
        for (var c = 0; c < 1 + random.Next(4) && lines.Count > 0; c++)
        {
            var i = random.Next(lines.Count);
            switch (random.Next(6))
            {
                case 0: lines.RemoveAt(i); break;
                // With the limit redrawn on each pass the copies usually number some dozens,
                // though up to 2000 are possible.
                case 1: for (var k = 0; k < 1 + random.Next(2000); k++) lines.Insert(i, lines[i]); break;
                case 2:
                    var words = lines[i].Split(' ');
                    words[random.Next(words.Length)] = OddWords[random.Next(OddWords.Length)];
                    lines[i] = string.Join(' ', words);
                    break;
                // The + 1 lets the cut keep the whole line, as the upper bound of Next is
                // exclusive.
                case 3: lines[i] = lines[i][..random.Next(lines[i].Length + 1)]; break;
                case 4: lines.Insert(i, OddWords[random.Next(OddWords.Length)] + " " + OddWords[random.Next(OddWords.Length)]); break;
                default:
                    var sb = new StringBuilder(lines[i]);
                    // Draws from 1 to 127, which includes the newline, so one edit can also split
                    // a line.
                    if (sb.Length > 0) sb[random.Next(sb.Length)] = (char)random.Next(1, 128);
                    lines[i] = sb.ToString();
                    break;
            }
        }
        return string.Join('\n', lines);
    }
}

/// <summary>Damage below the level of text: flipped bytes, cuts, marks and noise.</summary>
internal static class ByteMutator
{
    public static byte[] Mutate(byte[] bytes, Random random)
    {
        var b = bytes.ToList();
        switch (random.Next(5))
        {
            // Flips a single bit per pass, and may flip the same one back.
            case 0: for (var k = 0; k < 1 + random.Next(8) && b.Count > 0; k++) b[random.Next(b.Count)] ^= (byte)(1 << random.Next(8)); break;
            // The result is at least one byte shorter, because Next excludes the full length.
            case 1: b = b.Take(random.Next(b.Count)).ToList(); break;
            case 2: b.InsertRange(0, [0xEF, 0xBB, 0xBF]); break;
            case 3: b.Insert(random.Next(b.Count), 0); break;
            default: var noise = new byte[random.Next(1, 256)]; random.NextBytes(noise); b = noise.ToList(); break;
        }
        return b.ToArray();
    }
}
