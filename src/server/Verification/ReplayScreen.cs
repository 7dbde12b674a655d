using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rollbound.Platform;

namespace Rollbound.Server.Verification;

/// <summary>What the first look at a submitted replay found: the scene, or why it is refused before any play.</summary>
public sealed record ScreenResult(string Scene, string? Reason)
{
    public bool Passed => Reason == null;
}

/// <summary>
/// The checks a replay must pass before a worker spends time on it: the game's replay format, a
/// level with a board, content the same as the server's, a length within the level's cap, and
/// every frame at full speed (assist-mode runs are never ranked).
/// Frames are only counted here, never expanded, so a line claiming a billion frames costs nothing.
/// </summary>
public sealed partial class ReplayScreen(ContentCatalog catalog, ServerOptions options)
{
    // A frame never lasts longer than the engine simulates in one go; anything more is not a real frame.
    private const double LongestFrame = 1.0;
    // Frames per second of play a run may use at most: a monitor of 240 Hz and some slack.
    private const double MostFramesPerSecond = 250;

    [GeneratedRegex("^Level([1-9][0-9]?)VQM$")]
    private static partial Regex LevelScene();

    public ScreenResult Check(string text)
    {
        var reader = new StringReader(text);
        string? line;
        var lineNo = 0;
        JsonElement? header = null;
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            if (line.Length == 0) continue;
            header = ParseLine(line);
            break;
        }
        if (header is not { } h) return new("", "malformed replay: it is empty");
        if (h.ValueKind != JsonValueKind.Object || !h.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || format.GetString() != Replay.FormatName)
            return new("", $"malformed replay: line {lineNo} is not a replay header");
        var scene = h.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
        var level = LevelScene().Match(scene);
        if (!catalog.HasScene(scene)) return new(scene, $"scene \"{scene}\" is not in the catalogue");
        if (!level.Success || int.Parse(level.Groups[1].Value, CultureInfo.InvariantCulture) > 16)
            return new(scene, $"scene \"{scene}\" has no leaderboard");
        if (h.TryGetProperty("content", out var content))
        {
            var ours = catalog.ContentVersion(scene);
            if (content.ValueKind != JsonValueKind.String || content.GetString() != ours)
                return new(scene, $"recorded against other content of {scene} ({(content.ValueKind == JsonValueKind.String ? content.GetString() : "?")}; this server has {ours})");
        }

        long frames = 0;
        double seconds = 0;
        var cap = options.CapFor(scene);
        var maxFrames = (long)(cap * MostFramesPerSecond);
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            if (line.Length == 0) continue;
            var f = ParseLine(line);
            if (f is not { ValueKind: JsonValueKind.Object } o) return new(scene, $"malformed replay: line {lineNo} is not a JSON object");
            long n = 1;
            if (o.TryGetProperty("n", out var nv) && (nv.ValueKind != JsonValueKind.Number || !nv.TryGetInt64(out n) || n < 1))
                return new(scene, $"malformed replay: line {lineNo}: \"n\" must be a whole number of at least 1");
            if (!o.TryGetProperty("dt", out var dv) || dv.ValueKind != JsonValueKind.Number || !dv.TryGetDouble(out var dt) || !(dt >= 0) || dt > LongestFrame)
                return new(scene, $"malformed replay: line {lineNo}: \"dt\" must be a frame's duration in seconds");
            // Assist mode slows the game; such a run is never ranked, so it is not worth playing.
            if (o.TryGetProperty("speed", out var sv) && !(sv.ValueKind == JsonValueKind.Number && sv.TryGetDouble(out var speed) && speed == 1))
                return new(scene, RunVerifier.AssistedReason);
            frames += n;
            seconds += n * dt;
            if (frames > maxFrames || seconds > cap)
                return new(scene, FormattableString.Invariant($"longer than the cap of {scene} ({cap:0} s of play)"));
        }
        // Everything past these counts (field types, touches) the game's own reader checks when the run is played.
        return new(scene, null);
    }

    private static JsonElement? ParseLine(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return default(JsonElement);
        }
    }
}
