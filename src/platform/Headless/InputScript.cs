using System.Globalization;
using System.Numerics;

namespace Rollbound.Platform;

/// <summary>What one line of an input script does over its stretch of time.</summary>
public enum ScriptAction { Keys, Click, Touch, Press }

/// <summary>
/// One parsed line: keys held, the left button held at a pixel, a touch held at a pixel, or a
/// named overlay button pressed, from <see cref="Start"/> up to (not including) <see cref="End"/>,
/// in seconds of run time.
/// </summary>
public sealed record ScriptEntry(int Line, double Start, double End, ScriptAction Action, ulong Keys, Vector2 Pixel, int TouchId, string? Button = null);

/// <summary>
/// A short, hand-written description of a run's input, expanded into one <see cref="InputFrame"/>
/// per frame. Line forms: <c>0.0-3.2 right</c> holds keys over a range; <c>1.10 jump</c> holds them
/// for <see cref="TapSeconds"/>; <c>2.5 click 640 360</c> presses the left button at a window pixel
/// for one frame; <c>4.0-5.0 touch 100 650</c> holds a touch; <c>6.0 press close</c> clicks an
/// overlay's button by name for one frame if it is on screen then, and <c>6.0-9.0 press close</c>
/// clicks it every other frame while it is. <c>#</c> starts a comment.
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

    // Indices into Entries, by start time.
    private readonly int[] byStart;
    // Room for every line up front: a list growing in the middle of a run allocates in that frame,
    // and a cautious run's taps can have many lines live at once.
    private readonly List<int> live;
    private int cursor;
    private double lastFrameStart = double.NegativeInfinity;
    private Vector2? mouse;

    // The frame each press line last clicked in: a click needs a frame up before the next one.
    private readonly double[] lastPress;

    private InputScript(string sourceName, List<ScriptEntry> entries)
    {
        SourceName = sourceName;
        Entries = entries;
        Duration = entries.Count == 0 ? 0 : entries.Max(e => e.End);
        byStart = Enumerable.Range(0, entries.Count).OrderBy(i => entries[i].Start).ThenBy(i => i).ToArray();
        lastPress = new double[entries.Count];
        Array.Fill(lastPress, double.NaN);
        live = new List<int>(entries.Count);
    }

    // A script in sections: each "scene NAME" line starts a part timed from the frame that scene
    // loads (the first load of it after the part before began), so a run through several levels
    // is each level's own script, chained, and a run with a death is the part up to the death,
    // then the solution from the restart, whatever each took.
    private readonly List<(string? Scene, InputScript Part)>? sections;
    private readonly double[]? anchors;
    private int anchored;

    private InputScript(string sourceName, List<(string? Scene, InputScript Part)> parts)
        : this(sourceName, new List<ScriptEntry>())
    {
        sections = parts;
        anchors = new double[parts.Count];
        anchored = 1; // the part before the first "scene" line runs from the start
        Entries = parts.SelectMany(p => p.Part.Entries).ToList();
        // Without knowing how long each level takes, the whole is at least all its parts.
        Duration = parts.Sum(p => p.Part.Duration);
    }

    /// <summary>Whether the script has "scene" sections, whose clocks start at their scenes' loads.</summary>
    public bool HasSections => sections != null;

    /// <summary>The sections' scene names, in order, for a runner to say which one never came.</summary>
    public IReadOnlyList<string> SectionScenes => sections?.Skip(1).Select(p => p.Scene!).ToList() ?? [];

    /// <summary>How many sections have begun (the opening part counts as one).</summary>
    public int SectionsBegun => sections == null ? 1 : anchored;

    /// <summary>When the last section's lines stop acting, once it has begun; null before.</summary>
    public double? EndTime => sections == null ? Duration : anchored == sections.Count ? anchors![^1] + sections[^1].Part.Duration : null;

    /// <summary>
    /// Tells the script that the frame starting at <paramref name="frameStart"/> loads
    /// <paramref name="scene"/>: the next section waiting for that scene starts its clock there.
    /// </summary>
    public void SceneLoading(string scene, double frameStart)
    {
        if (sections == null || anchored >= sections.Count) return;
        if (!string.Equals(sections[anchored].Scene, scene, StringComparison.Ordinal)) return;
        // Strictly after the section before began: the scene a run starts in does not start a
        // section waiting for it, so "scene Level5VQM" in a run of Level5VQM means its next load, a restart.
        if (frameStart <= anchors![anchored - 1]) return;
        anchors![anchored++] = frameStart;
    }

    /// <summary>The overlay buttons a press line may name.</summary>
    public static readonly IReadOnlyList<string> ButtonNames = ["close", "action", "banner"];

    public string SourceName { get; }
    public IReadOnlyList<ScriptEntry> Entries { get; private set; }

    /// <summary>When the last line stops acting, in seconds; a touch's ending frame counts.</summary>
    public double Duration { get; private set; }

    public static InputScript Load(string path) =>
        Directory.Exists(path) ? throw new ContentException($"{path}: is a folder, not an input script")
            : Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Throws <see cref="ContentException"/> with "file:line: message" for the first bad line.</summary>
    public static InputScript Parse(string text, string sourceName)
    {
        var sections = new List<(string? Scene, List<ScriptEntry> Entries)> { (null, new List<ScriptEntry>()) };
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
            if (string.Equals(words[0], "scene", StringComparison.OrdinalIgnoreCase))
            {
                if (words.Length != 2) throw new ContentException($"{where}: a section starts with \"scene NAME\": the scene whose loading starts its clock");
                sections.Add((words[1], new List<ScriptEntry>()));
                continue;
            }
            sections[^1].Entries.Add(ParseLine(words, i + 1, where, ref touchIds));
        }
        if (sections.Count == 1) return new InputScript(sourceName, sections[0].Entries);
        return new InputScript(sourceName, sections.Select(p => (p.Scene, new InputScript(sourceName, p.Entries))).ToList());
    }

    private static ScriptEntry ParseLine(string[] words, int lineNo, string where, ref int touchIds)
    {
        var (start, end, ranged) = ParseTimes(words[0], where);
        if (words.Length < 2) throw new ContentException($"{where}: nothing to do at {words[0]}");
        var verb = words[1].ToLowerInvariant();
        if (verb == "press")
        {
            if (words.Length != 3 || !ButtonNames.Contains(words[2].ToLowerInvariant()))
                throw new ContentException($"{where}: press takes an overlay button: \"press {string.Join("|", ButtonNames)}\"");
            return new ScriptEntry(lineNo, start, ranged ? end : start, ScriptAction.Press, 0, default, -1, words[2].ToLowerInvariant());
        }
        if (verb is "click" or "touch")
        {
            if (words.Length != 4) throw new ContentException($"{where}: {verb} takes a pixel: \"{verb} X Y\"");
            var pixel = new Vector2(ParsePixel(words[2], where), ParsePixel(words[3], where));
            if (verb == "click")
                // A bare click is one frame of the button down; the frame count is settled at expansion.
                return new ScriptEntry(lineNo, start, ranged ? end : start, ScriptAction.Click, 0, pixel, -1);
            return new ScriptEntry(lineNo, start, ranged ? end : start + TapSeconds, ScriptAction.Touch, 0, pixel, touchIds++);
        }
        ulong keys = 0;
        for (var w = 1; w < words.Length; w++)
        {
            if (!TryParseKeyName(words[w], out var key)) throw new ContentException($"{where}: unknown key \"{words[w]}\"");
            keys |= InputState.Bit(key);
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
    /// Press lines find their button through <paramref name="overlays"/>; without it they press nothing.
    /// Frames are filled in order: a press line remembers the frame it last clicked in.
    /// </summary>
    public void Fill(double frameStart, double frameDuration, InputFrame into, IOverlayButtons? overlays = null)
    {
        if (sections != null)
        {
            // Only the newest section plays: a level's held keys end when the next level loads.
            var current = anchored - 1;
            var local = frameStart - anchors![current];
            if (current > 0 && local < 0) { into.Clear(); return; }
            sections[current].Part.Fill(local, frameDuration, into, overlays);
            return;
        }
        // Frames come in time order; a fill from an earlier time starts the walk again.
        if (frameStart < lastFrameStart) { cursor = 0; live.Clear(); mouse = null; Array.Fill(lastPress, double.NaN); }
        lastFrameStart = frameStart;
        while (cursor < byStart.Length && frameStart >= Entries[byStart[cursor]].Start - Edge)
        {
            var index = byStart[cursor++];
            if (Entries[index].Action == ScriptAction.Click) mouse = Entries[index].Pixel;
            // Live lines keep the script's own order, which is the order touches are listed in.
            var at = live.Count;
            while (at > 0 && live[at - 1] > index) at--;
            live.Insert(at, index);
        }

        into.Clear();
        if (mouse is { } pixel) into.MousePosition = pixel;
        for (var i = 0; i < live.Count; i++)
        {
            var index = live[i];
            var e = Entries[index];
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
                case ScriptAction.Press:
                    var due = e.End > e.Start ? Covers(e.Start, e.End, frameStart) : FirstFrameAt(e.Start, frameStart, frameDuration);
                    var justPressed = Math.Abs(lastPress[index] - (frameStart - frameDuration)) < Edge;
                    if (due && !justPressed && overlays?.ButtonCentre(e.Button!) is { } centre && !into.MouseLeftHeld)
                    {
                        into.MousePosition = centre;
                        into.MouseLeftHeld = true;
                        lastPress[index] = frameStart;
                    }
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
