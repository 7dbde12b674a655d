using Rollbound.AudioGen.Synth;

namespace Rollbound.AudioGen.Music;

/// <summary>A note on the song's grid: start and length in beats, MIDI pitch, velocity 0..1.</summary>
public readonly record struct Note(double Beat, double Beats, int Midi, double Velocity = 1);

/// <summary>A feedback echo on a track, timed in beats so it sits on the groove.</summary>
public sealed record Echo(double DelayBeats, double Feedback, double Mix, double DampHz = 3500);

/// <summary>One instrument's line in a song.</summary>
public sealed class Track
{
    public Track(string name, IInstrument instrument, double gain, Echo? echo = null)
    {
        Name = name; Instrument = instrument; Gain = gain; Echo = echo;
    }

    public string Name { get; }
    public IInstrument Instrument { get; }
    public double Gain { get; }
    public Echo? Echo { get; }
    public List<Note> Notes { get; } = new();
}

/// <summary>
/// Whole bars of 4/4 at a fixed tempo, rendered as a seamless loop: every note and echo that
/// rings past the last bar is folded onto the first, so the end runs straight into the start.
/// </summary>
public sealed class Song
{
    private const double BeatsPerBar = 4;
    private const double TailSeconds = 4;
    // A hair of silence between notes of one line so repeated pitches re-attack audibly.
    private const double ArticulationGap = 0.015;

    public Song(double bpm, int bars) { Bpm = bpm; Bars = bars; }

    public double Bpm { get; }
    public int Bars { get; }
    public List<Track> Tracks { get; } = new();
    public double SecondsPerBeat => 60 / Bpm;
    public double Seconds => Bars * BeatsPerBar * SecondsPerBeat;
    public int LengthSamples => Audio.Samples(Seconds);

    public Track Add(Track track) { Tracks.Add(track); return track; }

    public double[] Render()
    {
        var total = LengthSamples + Audio.Samples(TailSeconds);
        var mix = new double[total];
        var bus = new double[total];
        foreach (var track in Tracks)
        {
            Array.Clear(bus);
            foreach (var note in track.Notes)
            {
                var start = Audio.Samples(note.Beat * SecondsPerBeat);
                var gate = Math.Max(0.01, note.Beats * SecondsPerBeat - ArticulationGap);
                track.Instrument.Render(bus, start, Audio.MidiToHz(note.Midi), gate, note.Velocity);
            }
            if (track.Echo is { } echo) ApplyEcho(bus, echo);
            for (var i = 0; i < total; i++) mix[i] += bus[i] * track.Gain;
        }
        return Mastering.FinishLoop(Mastering.WrapTail(mix, LengthSamples), Mastering.MusicPeakDb);
    }

    private void ApplyEcho(double[] bus, Echo echo)
    {
        var d = Audio.Samples(echo.DelayBeats * SecondsPerBeat);
        var wet = new double[bus.Length];
        var damp = new OnePole(echo.DampHz);
        for (var i = d; i < bus.Length; i++)
            wet[i] = damp.Lowpass(bus[i - d] + wet[i - d] * echo.Feedback);
        for (var i = 0; i < bus.Length; i++) bus[i] += wet[i] * echo.Mix;
    }
}

/// <summary>Text notation for lines and grooves, so a song reads like a lead sheet.</summary>
public static class Pattern
{
    private static readonly int[] Semitone = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>
    /// Space-separated steps of <paramref name="stepBeats"/> each: a note name ("C5", "F#4",
    /// "Bb3"), "-" to hold the previous note, "." for a rest; "|" marks bars for the reader.
    /// </summary>
    public static IEnumerable<Note> Line(string text, double startBeat, double stepBeats, double velocity = 1, int transpose = 0)
    {
        var steps = text.Replace('|', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = new List<Note>();
        for (var i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            if (s is "-" or ".") continue;
            var hold = 1;
            for (var j = i + 1; j < steps.Length && steps[j] == "-"; j++) hold++;
            result.Add(new Note(startBeat + i * stepBeats, hold * stepBeats, NoteNumber(s) + transpose, velocity));
        }
        return result;
    }

    /// <summary>A drum grid, one character a step: 'x' a hit, 'o' a soft hit, '.' nothing; spaces and '|' are ignored.</summary>
    public static IEnumerable<Note> Hits(string grid, double startBeat, double stepBeats, double velocity = 1)
    {
        var step = 0;
        foreach (var c in grid)
        {
            if (c is ' ' or '|') continue;
            if (c is 'x' or 'o') yield return new Note(startBeat + step * stepBeats, stepBeats, 0, c == 'x' ? velocity : velocity * 0.5);
            step++;
        }
    }

    /// <summary>MIDI number of a note name: "A4" is 69, "C4" is 60.</summary>
    public static int NoteNumber(string name)
    {
        var pc = Semitone[char.ToUpperInvariant(name[0]) - 'A'];
        var k = 1;
        if (k < name.Length && name[k] == '#') { pc++; k++; }
        else if (k < name.Length && name[k] == 'b') { pc--; k++; }
        var octave = int.Parse(name[k..], System.Globalization.CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + pc;
    }
}

/// <summary>A triad named the usual way ("C", "Am", "Bb", "F#m").</summary>
public readonly record struct Chord(int RootPitchClass, bool Minor)
{
    public static Chord Parse(string name)
    {
        var minor = name.EndsWith('m');
        var root = minor ? name[..^1] : name;
        return new Chord(((Pattern.NoteNumber(root + "4") % 12) + 12) % 12, minor);
    }

    /// <summary>Root in the octave starting at MIDI note <paramref name="baseMidi"/> (a C).</summary>
    public int Root(int baseMidi) => baseMidi + RootPitchClass;

    /// <summary>Root, third, fifth and octave from <see cref="Root"/>.</summary>
    public int[] Tones(int baseMidi)
    {
        var r = Root(baseMidi);
        return new[] { r, r + (Minor ? 3 : 4), r + 7, r + 12 };
    }

    public static Chord[] Progression(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();
}
