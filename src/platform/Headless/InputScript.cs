using System.Globalization;
using System.Numerics;

namespace Rollbound.Platform;

/// <summary>What one line of an input script does over its stretch of time.</summary>
public enum ScriptAction { Keys, Click, Touch }

/// <summary>
/// One parsed line: keys held, the left button held at a pixel, or a touch held at a pixel, from
/// <see cref="Start"/> up to (not including) <see cref="End"/>, in seconds of run time.
/// </summary>
public sealed record ScriptEntry(int Line, double Start, double End, ScriptAction Action, uint Keys, Vector2 Pixel, int TouchId);

/// <summary>
/// A short, hand-written description of a run's input, expanded into one <see cref="InputFrame"/>
/// per frame. Line forms: <c>0.0-3.2 right</c> holds keys over a range; <c>1.10 jump</c> holds them
/// for <see cref="TapSeconds"/>; <c>2.5 click 640 360</c> presses the left button at a window pixel
/// for one frame; <c>4.0-5.0 touch 100 650</c> holds a touch. <c>#</c> starts a comment.
/// </summary>
public sealed class InputScript
{
    /// <summary>How long a key line with a bare time is held: long enough for the game to see it as a press.</summary>
    public const double TapSeconds = 0.1;

    // Frame start times are sums of float durations; this keeps 3.2 s from landing a frame late or early.
    private const double Edge = 1e-6;

    // Lines stay live this long after they stop acting (a touch still ends a frame later), so a
    // frame looks only at the few lines around its time, not the whole script.
    private const double RetireSeconds = 1.0;

    private readonly ScriptEntry[] byStart;
    private readonly List<(int Order, ScriptEntry Entry)> live = new();
    private int cursor;
    private double lastFrameStart = double.NegativeInfinity;
    private Vector2? mouse;

    private InputScript(string sourceName, List<ScriptEntry> entries)
    {
        SourceName = sourceName;
        Entries = entries;
        Duration = entries.Count == 0 ? 0 : entries.Max(e => e.End);
        byStart = entries.Select((e, i) => (e, i)).OrderBy(p => p.e.Start).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    public string SourceName { get; }
    public IReadOnlyList<ScriptEntry> Entries { get; }

    /// <summary>When the last line stops acting, in seconds; a touch's ending frame counts.</summary>
    public double Duration { get; }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Throws <see cref="ContentException"/> with "file:line: message" for the first bad line.</summary>
    public static InputScript Parse(string text, string sourceName)
    {
        var entries = new List<ScriptEntry>();
        var lines = text.Split('\n');
        var touchIds = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            var where = $"{sourceName}:{i + 1}";
            entries.Add(ParseLine(words, i + 1, where, ref touchIds));
        }
        return new InputScript(sourceName, entries);
    }

    private static ScriptEntry ParseLine(string[] words, int lineNo, string where, ref int touchIds)
    {
        var (start, end, ranged) = ParseTimes(words[0], where);
        if (words.Length < 2) throw new ContentException($"{where}: nothing to do at {words[0]}");
        var verb = words[1].ToLowerInvariant();
        if (verb is "click" or "touch")
        {
            if (words.Length != 4) throw new ContentException($"{where}: {verb} takes a pixel: \"{verb} X Y\"");
            var pixel = new Vector2(ParsePixel(words[2], where), ParsePixel(words[3], where));
            if (verb == "click")
                // A bare click is one frame of the button down; the frame count is settled at expansion.
                return new ScriptEntry(lineNo, start, ranged ? end : start, ScriptAction.Click, 0, pixel, -1);
            return new ScriptEntry(lineNo, start, ranged ? end : start + TapSeconds, ScriptAction.Touch, 0, pixel, touchIds++);
        }
        uint keys = 0;
        for (var w = 1; w < words.Length; w++)
        {
            if (!TryParseKeyName(words[w], out var key)) throw new ContentException($"{where}: unknown key \"{words[w]}\"");
            keys |= 1u << (int)key;
        }
        return new ScriptEntry(lineNo, start, ranged ? end : start + TapSeconds, ScriptAction.Keys, keys, default, -1);
    }

    /// <summary>The names a script may use: every <see cref="Key"/>, plus "jump" for Up.</summary>
    public static bool TryParseKeyName(string name, out Key key)
    {
        if (string.Equals(name, "jump", StringComparison.OrdinalIgnoreCase)) { key = Key.Up; return true; }
        // Enum.TryParse would take "3" as a key; scripts name keys only.
        if (name.Length == 0 || !char.IsLetter(name[0])) { key = default; return false; }
        return InputState.TryParseKey(name, out key);
    }

    private static (double Start, double End, bool Ranged) ParseTimes(string word, string where)
    {
        var dash = word.IndexOf('-', 1);
        if (dash < 0) return (ParseTime(word, where), 0, false);
        var start = ParseTime(word[..dash], where);
        var end = ParseTime(word[(dash + 1)..], where);
        if (end <= start) throw new ContentException($"{where}: the range {word} ends before it starts");
        return (start, end, true);
    }

    private static double ParseTime(string word, string where)
    {
        if (!double.TryParse(word, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t))
            throw new ContentException($"{where}: expected a time in seconds or a range like 0.0-3.2, got \"{word}\"");
        return t;
    }

    private static float ParsePixel(string word, string where)
    {
        if (!float.TryParse(word, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new ContentException($"{where}: expected a pixel coordinate, got \"{word}\"");
        return v;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with what the frame starting at <paramref name="frameStart"/>
    /// (lasting <paramref name="frameDuration"/>) sees. The mouse stays where the last click left it.
    /// </summary>
    public void Fill(double frameStart, double frameDuration, InputFrame into)
    {
        // Frames come in time order; a fill from an earlier time starts the walk again.
        if (frameStart < lastFrameStart) { cursor = 0; live.Clear(); mouse = null; }
        lastFrameStart = frameStart;
        while (cursor < byStart.Length && frameStart >= byStart[cursor].Start - Edge)
        {
            var e = byStart[cursor++];
            if (e.Action == ScriptAction.Click) mouse = e.Pixel;
            // Live lines keep the script's own order, which is the order touches are listed in.
            var order = e.Line;
            var at = live.Count;
            while (at > 0 && live[at - 1].Order > order) at--;
            live.Insert(at, (order, e));
        }

        into.Clear();
        if (mouse is { } pixel) into.MousePosition = pixel;
        for (var i = 0; i < live.Count; i++)
        {
            var e = live[i].Entry;
            if (frameStart > Math.Max(e.Start, e.End) + frameDuration + RetireSeconds)
            {
                live.RemoveAt(i--);
                continue;
            }
            switch (e.Action)
            {
                case ScriptAction.Keys:
                    if (Covers(e.Start, e.End, frameStart)) into.Held |= e.Keys;
                    break;
                case ScriptAction.Click:
                    // A bare click still needs one frame, however short the frames are.
                    if (Covers(e.Start, e.End, frameStart) || (e.End <= e.Start && FirstFrameAt(e.Start, frameStart, frameDuration)))
                        into.MouseLeftHeld = true;
                    break;
                case ScriptAction.Touch:
                    if (FirstFrameAt(e.Start, frameStart, frameDuration)) into.Touches.Add(new Touch(e.TouchId, e.Pixel, TouchPhase.Began));
                    else if (Covers(e.Start, e.End, frameStart)) into.Touches.Add(new Touch(e.TouchId, e.Pixel, TouchPhase.Stationary));
                    else if (WasDownBefore(e, frameStart - frameDuration, frameDuration)) into.Touches.Add(new Touch(e.TouchId, e.Pixel, TouchPhase.Ended));
                    break;
            }
        }
    }

    private static bool Covers(double start, double end, double t) => t >= start - Edge && t < end - Edge;

    // A touch shorter than a frame still ends, in the frame after it began.
    private static bool WasDownBefore(ScriptEntry e, double previousStart, double frameDuration) =>
        previousStart >= -Edge && (Covers(e.Start, e.End, previousStart) || FirstFrameAt(e.Start, previousStart, frameDuration));

    private static bool FirstFrameAt(double at, double frameStart, double frameDuration) =>
        frameStart >= at - Edge && frameStart - frameDuration < at - Edge;

    /// <summary>The script as replay frames of a fixed duration.</summary>
    public List<ReplayFrame> Expand(float frameDuration, int frames)
    {
        var list = new List<ReplayFrame>(frames);
        double t = 0;
        for (var k = 0; k < frames; k++)
        {
            var f = new ReplayFrame(frameDuration);
            Fill(t, frameDuration, f.Input);
            list.Add(f);
            t += frameDuration;
        }
        return list;
    }
}
