/*
 * Turns the words of the command line into LaunchSettings, or into one line saying why not. Parse
 * looks each word up in the Options table and lets that entry's Apply function return a changed
 * copy of the settings; the small Parse helpers reject bad values by throwing FormatException,
 * which Parse turns into its error result. CheckCombination then judges the finished settings as a
 * whole. Scene names are checked separately through CheckSceneName, because that needs the
 * catalogue, which is not open while parsing.
 */
using System.Globalization;
using System.Text;

namespace Rollbound.Desktop.Cli;

/// <summary>
/// The command line. Hand-parsed from one table of options, so the usage text, the checks and the
/// one-line errors all come from the same place. Values follow as the next word or after "=".
/// </summary>
public static class Arguments
{
    /// <summary>
    /// A null Value marks a switch that takes no value; otherwise it is the placeholder shown in
    /// the usage text and in the "needs a value" error. Apply must return the new settings and may
    /// throw only FormatException for a bad value, since Parse catches nothing else.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Func<LaunchSettings, string, LaunchSettings> Apply);

    /// <summary>
    /// The order here is the order of the usage text. The functions run only during Parse, after
    /// the static fields are set up, so they can rely on fields declared further down, such as
    /// OverlayKinds.
    /// </summary>
    private static readonly Option[] Options =
    [
        new("--scene", "NAME", "start in this scene of the catalogue (see --list-scenes)", (s, v) => s with { Scene = v }),
        new("--look", "2d|3d", "the flat look or the 3D look (default: the look last chosen, else 2d)", (s, v) => s with { Look3d = ParseLook(v), LookGiven = true }),
        new("--size", "WxH", "window size in pixels (default 1280x720)", (s, v) => ParseSize(s, v)),
        new("--fullscreen", null, "start in full screen", (s, _) => s with { Fullscreen = true }),
        new("--data-dir", "DIR", "keep saved settings in DIR instead of the usual data folder", (s, v) => s with { DataDir = v }),
        new("--dev", null, "development run: the game's testing shortcuts are on, and a saved scene or template reloads the running scene", (s, _) => s with { Dev = true }),
        new("--mute", null, "no sound, and the sound and music switches off for this run (the stored ones unchanged)", (s, _) => s with { Mute = true }),
        new("--speed", "N", "game speed in percent for this run, not stored: 100, 90, 75 or 50 (assist mode below 100)", (s, v) => s with { SpeedPercent = ParseSpeed(v) }),
        new("--seed", "N", "seed of the game's random numbers (headless default 1)", (s, v) => s with { Seed = ParseInt(v, "--seed", int.MinValue) }),
        new("--script", "FILE", "play the input script FILE (see content/README.md)", (s, v) => s with { ScriptPath = v }),
        new("--replay", "FILE", "play the replay FILE: its scene, seed, settings and frame times", (s, v) => s with { ReplayPath = v }),
        new("--record", "FILE", "record this run as a replay into FILE", (s, v) => s with { RecordPath = v }),
        new("--ghost", "FILE", "race the ghost in FILE (a .ghost file kept in the data folder's ghosts folder) on its level", (s, v) => s with { GhostPath = v }),
        new("--headless", null, "no window and no sound: play, print the summary, exit", (s, _) => s with { Headless = true }),
        new("--frames", "N", "play N frames, then exit", (s, v) => s with { Frames = ParseInt(v, "--frames", 1) }),
        new("--screenshot", "FILE", "save a PNG of the window after the frames, then exit", (s, v) => s with { ScreenshotPath = v }),
        new("--trace", "NAME", "headless: print where the object NAME is every half second (for tuning levels)", (s, v) => s with { TraceObject = v }),
        new("--draw-stats", null, "measure the drawing: print its CPU time per frame (median, worst) and the bytes it allocated after a warm-up, as one JSON line at exit", (s, _) => s with { DrawStats = true }),
        new("--summary", null, "print the run's summary as one JSON line at exit (always on headless)", (s, _) => s with { Summary = true }),
        new("--check-content", null, "load every scene and template, print what fails, exit", (s, _) => s with { CheckContent = true }),
        new("--list-scenes", null, "print the catalogue's scene names, one a line, exit", (s, _) => s with { ListScenes = true }),
        new("--overlay-demo", "KIND", "with --dev: show an overlay to look at (banner, interstitial, rewarded, leaderboard)", (s, v) => s with { OverlayDemo = ParseOverlay(v) }),
        new("--help", null, "show this text", (s, _) => s with { Help = true }),
    ];

    /// <summary>Parsed settings, or the one-line reason they could not be.</summary>
    public static (LaunchSettings? Settings, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Options are applied from left to right, so a repeated one overrides the earlier: "--seed
        // 1 --seed 2" gives 2.
        var settings = new LaunchSettings();
        for (var i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (word is "-h" or "-?") word = "--help";
            string? inline = null;
            var eq = word.IndexOf('=');
            // Splits at the first "=" only, so "--record=a=b" gives the value "a=b".
            if (word.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = word[(eq + 1)..]; word = word[..eq]; }
            // Names match exactly, including case; abbreviations are not accepted.
            var option = Array.Find(Options, o => o.Name == word);
            if (option == null)
                return (null, word.StartsWith('-') ? $"unknown option {word}" : $"unexpected argument \"{word}\"");
            string value = "";
            if (option.Value != null)
            {
                // A following word that starts with "--" is taken as the next option, so "--frames
                // --headless" reports a missing value. A single dash is allowed, which lets
                // "--seed -5" work. A value that itself begins with "--" has to be given after
                // "=".
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return (null, $"{option.Name} needs a value: {option.Name} {option.Value}");
                // Catches "--scene=" and an empty quoted word, so Apply never receives an empty
                // value for an option that needs one.
                if (value.Length == 0) return (null, $"{option.Name} needs a value: {option.Name} {option.Value}");
            }
            else if (inline != null) return (null, $"{option.Name} takes no value");
            // The exception's message is shown to the player as it stands, so the helpers word it
            // as a complete sentence with the option's name.
            try { settings = option.Apply(settings, value); }
            catch (FormatException e) { return (null, e.Message); }
        }
        // On a bad combination the settings come back non-null beside the error, so callers must
        // test Error first.
        return (settings, CheckCombination(settings));
    }

    /// <summary>
    /// Runs once all words are read, so the order in which options were typed does not matter. Only
    /// the first conflict found is reported; null means there is none.
    /// </summary>
    private static string? CheckCombination(LaunchSettings s)
    {
        if (s.ScriptPath != null && s.ReplayPath != null) return "--script and --replay cannot be used together";
        if (s.Headless && s.ScreenshotPath != null) return "--screenshot needs the window; leave out --headless";
        if (s.Headless && s.DrawStats) return "--draw-stats measures the window's drawing; leave out --headless";
        if (s.Headless && s.Fullscreen) return "--fullscreen needs the window; leave out --headless";
        if (s.OverlayDemo != null && (!s.Dev || s.Headless)) return "--overlay-demo is for development runs in a window: add --dev, leave out --headless";
        return null;
    }

    /// <summary>A scene name as the catalogue knows it: no folders, no way out of the content folder.</summary>
    public static string? CheckSceneName(string name, IReadOnlyList<string> known)
    {
        // Refused before the lookup, so a path gets an explanation instead of a spelling
        // suggestion. Two dots anywhere in the name are enough.
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
            return $"--scene takes a scene name, not a path: \"{name}\" (see --list-scenes)";
        // The match is case-sensitive: "main" is not accepted for "Main", only answered with it as
        // a suggestion.
        if (known.Contains(name)) return null;
        var near = Nearest(name, known);
        return near != null
            ? $"--scene: there is no scene named \"{name}\"; did you mean {near}? (see --list-scenes)"
            : $"--scene: there is no scene named \"{name}\" (see --list-scenes)";
    }

    /// <summary>The catalogue name closest to a mistyped one: the same but for case, else a few letters off; null when none is close.</summary>
    public static string? Nearest(string name, IReadOnlyList<string> known)
    {
        foreach (var k in known)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return k;
        string? best = null;
        // Starting at the largest int means an empty catalogue fails the limit below and gives
        // null.
        var bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            var d = Distance(name.ToLowerInvariant(), k.ToLowerInvariant());
            // The strict comparison lets the earlier catalogue name win a tie. Two swapped letters
            // count as two edits, so "Mian" is at distance 2 from "Main" and is still suggested;
            // names of nine letters allow three edits.
            if (d < bestDistance) { best = k; bestDistance = d; }
        }
        // Two edits, or a third of a long name: further off is another name, not a typo.
        return bestDistance <= Math.Max(2, name.Length / 3) ? best : null;
    }

    /// <summary>
    /// Levenshtein distance: the fewest single-letter insertions, deletions and replacements that
    /// turn a into b. One row of the table is kept and overwritten for each letter of a; for "man"
    /// and "main" it ends as 3, 2, 1, 1, 1, so the distance is 1.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        // With no letters of a used yet, reaching the first j letters of b takes j insertions.
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                // Saved before it is overwritten, because the next column needs this old value as
                // its diagonal.
                var above = row[j];
                // The three candidates are dropping a letter of a, adding one of b, and replacing,
                // which is free when the letters are equal.
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    public static string Usage
    {
        get
        {
            var b = new StringBuilder();
            b.AppendLine("Usage: rollbound [options]");
            b.AppendLine();
            b.AppendLine("Options:");
            foreach (var o in Options)
            {
                var left = o.Value == null ? o.Name : $"{o.Name} {o.Value}";
                // Pads to 22 characters so the help texts line up. A name and placeholder that
                // long or longer would touch its help, so widen this when adding one.
                b.Append("  ").Append(left.PadRight(22)).AppendLine(o.Help);
            }
            return b.ToString();
        }
    }

    private static bool ParseLook(string v) => v.ToLowerInvariant() switch
    {
        "2d" => false,
        "3d" => true,
        _ => throw new FormatException($"--look takes 2d or 3d, not \"{v}\""),
    };

    private static readonly string[] OverlayKinds = ["banner", "interstitial", "rewarded", "leaderboard"];

    /// <summary>
    /// Returns the lower-case form, so later code can compare the kind without minding how it was
    /// typed.
    /// </summary>
    private static string ParseOverlay(string v) =>
        OverlayKinds.Contains(v.ToLowerInvariant()) ? v.ToLowerInvariant()
            : throw new FormatException($"--overlay-demo takes {string.Join(", ", OverlayKinds)}, not \"{v}\"");

    /// <summary>
    /// "1280X720" works because the text is lowered first. NumberStyles.None refuses signs and
    /// spaces, and "1280x720x2" fails for having three parts.
    /// </summary>
    private static LaunchSettings ParseSize(LaunchSettings s, string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide)
            return s with { Width = w, Height = h };
        throw new FormatException($"--size takes WIDTHxHEIGHT in pixels, {MinSide} to {MaxSide} each (like 1280x720), not \"{v}\"");
    }

    // Smaller than this the buttons overlap; larger is no screen anyone has.
    private const int MinSide = 160;
    private const int MaxSide = 16384;

    private static int ParseSpeed(string v)
    {
        var speeds = Rollbound.Game.Progression.GameOptions.GameSpeeds;
        // Accepts "75" and "75%" alike. The number must be in the game's own list, which also
        // supplies the error text, so a speed added there is accepted here.
        if (int.TryParse(v.TrimEnd('%'), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Array.IndexOf(speeds, n) >= 0) return n;
        throw new FormatException($"--speed takes one of {string.Join(", ", speeds)} (percent), not \"{v}\"");
    }

    /// <summary>
    /// The minimum also picks the message: --frames passes 1 and its error names that limit, while
    /// --seed passes int.MinValue, so any int is valid and no limit is mentioned. Numbers too big
    /// for an int get the same message as text.
    /// </summary>
    private static int ParseInt(string v, string name, int min)
    {
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        throw new FormatException(min > 0 ? $"{name} takes a whole number from {min} up, not \"{v}\"" : $"{name} takes a whole number, not \"{v}\"");
    }
}
