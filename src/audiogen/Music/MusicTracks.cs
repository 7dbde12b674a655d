/*
 * Composes three looping pieces in code and returns each as a finished buffer of samples. Each
 * method takes the same path: create a Song with a tempo and bar count, register its tracks, walk
 * a chord array bar by bar to write the accompaniment, lay a text-notated lead over it at absolute
 * beats, then call Render. Notes only collect in the tracks until Render reads them, so it has to
 * come last. Section boundaries exist twice, as the order of the chord array and as start beats
 * for the lead, and the two have to move together.
 */
using Rollbound.AudioGen.Synth;

namespace Rollbound.AudioGen.Music;

/// <summary>
/// The three background tracks, in one style: bright chiptune-pop. Pulse-wave leads, a
/// triangle or pulse bass, noise drums and little echoes — the sound of a toy-like world with a
/// rolling ball in it, and a style a small synthesizer can do cleanly. The menu track is the
/// same band played softly (bells and a pad); the two level tracks differ in key, tempo,
/// groove and lead so the hand-over from one to the other is easy to hear.
/// </summary>
public static class MusicTracks
{
    /// <summary>
    /// Each base has to be a C, because Chord.Root adds a pitch class of 0 to 11 to it: with Bass,
    /// C gives 36, Am gives 45 and Bb gives 46.
    /// </summary>
    private const int Bass = 36;   // C2
    private const int Mid = 60;    // C4
    private const int High = 72;   // C5

    // ---- Menu: F major, 88 BPM, 20 bars (about 54.5 s) ------------------------------------

    public static double[] Menu()
    {
        // The bar count sets where the loop closes, so it has to match the chord array below: 4 +
        // 8 + 8 = 20.
        var song = new Song(88, 20);
        // A track's gain is relative: Render sums the tracks and then scales the whole mix to one
        // peak, so a louder pad leaves less level for the rest.
        var pad = song.Add(new Track("pad", new ToneInstrument(Wave.Pulse, new Adsr(0.6, 1.2, 0.75, 0.9))
        { DetuneCents = 9, Width = 0.42, CutoffHz = 1300 }, 0.16));
        var bass = song.Add(new Track("bass", new ToneInstrument(Wave.Triangle, new Adsr(0.01, 0.4, 0.7, 0.15)), 0.45));
        // Echo delays follow the tempo: 0.75 beats is about 0.51 s at 88 BPM.
        var arp = song.Add(new Track("arp", new BellInstrument(0.45, 2, 1.2), 0.13, new Echo(0.75, 0.35, 0.45, 2500)));
        var lead = song.Add(new Track("bell", new BellInstrument(1.1, 2, 2.2), 0.3, new Echo(1.5, 0.3, 0.35, 3000)));
        var kick = song.Add(new Track("kick", new DrumInstrument(DrumKind.Kick), 0.35));
        var hat = song.Add(new Track("hat", new DrumInstrument(DrumKind.ClosedHat), 0.12));

        var intro = Chord.Progression("F Dm Bb C");
        var a = Chord.Progression("F Dm Bb C F Dm Bb C");
        var b = Chord.Progression("Bb C Am Dm Bb C F F");
        var chords = intro.Concat(a).Concat(b).ToArray();

        for (var bar = 0; bar < chords.Length; bar++)
        {
            var beat = bar * 4.0;
            var c = chords[bar];
            var tones = c.Tones(Mid);
            // Tones returns the octave as a fourth entry, which the pad leaves out; F holds 65, 69
            // and 72.
            pad.Notes.AddRange(new[] { tones[0], tones[1], tones[2] }.Select(m => new Note(beat, 4, m, 0.8)));
            bass.Notes.Add(new Note(beat, 2, c.Root(Bass)));
            // The second half of the bar goes to the fifth on even bars and the octave on odd
            // ones: F in bar 0 plays 41 then 48, Dm in bar 1 plays 38 then 50.
            bass.Notes.Add(new Note(beat + 2, 2, c.Root(Bass) + (bar % 2 == 0 ? 7 : 12), 0.8));
            var up = c.Tones(High);
            // Skipping around the chord avoids a plain upward run: F comes out as 77, 84, 89, 81,
            // 84, 89, 81, 84.
            int[] order = { up[0], up[2], up[3], up[1], up[2], up[3], up[1], up[2] };
            for (var s = 0; s < 8; s++) arp.Notes.Add(new Note(beat + s * 0.5, 0.4, order[s], s % 2 == 0 ? 0.9 : 0.6));
            // Section b starts at bar 12, and the drums stay out until then.
            if (bar >= 12)
            {
                kick.Notes.AddRange(Pattern.Hits("x.......o.......", beat, 0.25, 0.7));
                hat.Notes.AddRange(Pattern.Hits("..o...x...o...x.", beat, 0.25, 0.8));
            }
        }

        // Beat 16 is the end of the four intro bars. With half-beat steps a bar needs exactly 8
        // tokens, counting holds and rests; one token too few would pull all later notes half a
        // beat early against the chords. The bar marks are dropped before counting, so they do not
        // catch such a slip.
        lead.Notes.AddRange(Pattern.Line(
            "A5 - - - C6 - - - | D6 - - - A5 - - - | F5 - G5 - A5 - Bb5 - | G5 - - - - - . . |" +
            "A5 - - - C6 - F6 - | E6 - D6 - - - A5 - | Bb5 - A5 - G5 - F5 - | G5 - - - - - - - |" +
            "D6 - - - C6 - Bb5 - | C6 - - - G5 - - - | A5 - C6 - E6 - - - | D6 - - - - - . . |" +
            "F6 - - - E6 - D6 - | E6 - - - G5 - - - | A5 - - - G5 - F5 - | F5 - - - - - - - ", 16, 0.5, 0.9));
        return song.Render();
    }

    // ---- Level 1: C major, 128 BPM, four-on-the-floor, 36 bars (67.5 s) ------------------

    public static double[] Level1()
    {
        var song = new Song(128, 36);
        var kick = song.Add(new Track("kick", new DrumInstrument(DrumKind.Kick), 0.62));
        var snare = song.Add(new Track("snare", new DrumInstrument(DrumKind.Snare), 0.42));
        var hat = song.Add(new Track("hat", new DrumInstrument(DrumKind.ClosedHat), 0.2));
        var open = song.Add(new Track("openhat", new DrumInstrument(DrumKind.OpenHat), 0.13));
        var bass = song.Add(new Track("bass", new ToneInstrument(Wave.Triangle, new Adsr(0.003, 0.08, 0.8, 0.03))
        { LayerWave = Wave.Pulse, LayerMix = 0.2, LayerOctaves = 1, Width = 0.25, CutoffHz = 2500 }, 0.5));
        var arp = song.Add(new Track("arp", new ToneInstrument(Wave.Pulse, new Adsr(0.002, 0.09, 0.0, 0.04))
        { Width = 0.125, CutoffHz = 5000 }, 0.1));
        var lead = song.Add(new Track("lead", new ToneInstrument(Wave.Pulse, new Adsr(0.004, 0.15, 0.7, 0.08))
        { Width = 0.25, CutoffHz = 6500, VibratoCents = 18, VibratoHz = 5.8, AttackBendSemitones = 0.6 },
            0.26, new Echo(0.75, 0.3, 0.3)));
        var harmony = song.Add(new Track("harmony", new ToneInstrument(Wave.Pulse, new Adsr(0.006, 0.2, 0.6, 0.1))
        { Width = 0.5, CutoffHz = 3000 }, 0.12));

        var intro = Chord.Progression("C G Am F");
        var verse = Chord.Progression("C G Am F C G Am F");
        var chorus = Chord.Progression("F G Em Am F G C C");
        // This order puts the verses at bars 4 and 20 and the choruses at bars 12 and 28, which
        // are beats 16, 80, 48 and 112 in the lead below.
        var chords = intro.Concat(verse).Concat(chorus).Concat(verse).Concat(chorus).ToArray();

        for (var bar = 0; bar < chords.Length; bar++)
        {
            var beat = bar * 4.0;
            var c = chords[bar];
            kick.Notes.AddRange(Pattern.Hits("x...x...x...x...", beat, 0.25));
            hat.Notes.AddRange(Pattern.Hits("o.x.o.x.o.x.o.xo", beat, 0.25));
            open.Notes.AddRange(Pattern.Hits("......x.......x.", beat, 0.25));
            // Bars 0 to 2 have no snare; bar 3 adds a fill on its last four sixteenths to announce
            // the verse.
            if (bar >= 4) snare.Notes.AddRange(Pattern.Hits("....x.......x...", beat, 0.25));
            else if (bar == 3) snare.Notes.AddRange(Pattern.Hits("....x.......xoxx", beat, 0.25));
            var root = c.Root(Bass);
            // The bass jumps an octave every half beat: on C it plays 36 on the beat and a softer
            // 48 after it.
            for (var s = 0; s < 8; s++) bass.Notes.Add(new Note(beat + s * 0.5, 0.5, s % 2 == 0 ? root : root + 12, s % 2 == 0 ? 1 : 0.8));
            var tones = c.Tones(High);
            // One run of root, third, fifth and octave lasts exactly a beat, so the accent falls
            // on the root.
            for (var s = 0; s < 16; s++) arp.Notes.Add(new Note(beat + s * 0.25, 0.25, tones[s % 4], s % 4 == 0 ? 1 : 0.65));
        }

        // Eight bars of 8 tokens make 64 steps, or 32 beats, the length of the eight verse chords.
        const string verseLine =
            "E5 - G5 - C6 - G5 - | D5 - G5 - B5 A5 G5 - | C5 - E5 - A5 - G5 E5 | F5 - - - . . E5 D5 |" +
            "E5 - G5 - C6 - D6 - | B5 - - G5 - - D5 - | C6 - B5 - A5 - E5 - | F5 - A5 - G5 - - - ";
        const string chorusLine =
            "A5 - A5 - C6 - A5 - | B5 - B5 - D6 - B5 - | G5 - B5 - E6 - D6 - | C6 - - - A5 - - - |" +
            "A5 - C6 - F6 - E6 - | D6 - B5 - G5 - D6 - | E6 - - - D6 - C6 - | C6 - - - . . . . ";
        lead.Notes.AddRange(Pattern.Line(verseLine, 16, 0.5));
        lead.Notes.AddRange(Pattern.Line(chorusLine, 48, 0.5));
        lead.Notes.AddRange(Pattern.Line(verseLine, 80, 0.5));
        lead.Notes.AddRange(Pattern.Line(chorusLine, 112, 0.5));
        // Second time round the chorus gets a second voice a sixth below, for lift.
        harmony.Notes.AddRange(Pattern.Line(chorusLine, 112, 0.5, 0.9, -9));
        return song.Render();
    }

    // ---- Level 2: A minor, 140 BPM, backbeat with 16th hats, 40 bars (about 68.6 s) ------

    public static double[] Level2()
    {
        var song = new Song(140, 40);
        var kick = song.Add(new Track("kick", new DrumInstrument(DrumKind.Kick), 0.62));
        var snare = song.Add(new Track("snare", new DrumInstrument(DrumKind.Snare), 0.48));
        var hat = song.Add(new Track("hat", new DrumInstrument(DrumKind.ClosedHat), 0.17));
        var bass = song.Add(new Track("bass", new ToneInstrument(Wave.Pulse, new Adsr(0.003, 0.12, 0.55, 0.04))
        { Width = 0.5, CutoffHz = 900, LayerWave = Wave.Triangle, LayerMix = 0.4, LayerOctaves = 0 }, 0.42));
        var arp = song.Add(new Track("arp", new ToneInstrument(Wave.Triangle, new Adsr(0.002, 0.12, 0.1, 0.05))
        { CutoffHz = 6000 }, 0.16, new Echo(0.5, 0.25, 0.3)));
        var pad = song.Add(new Track("pad", new ToneInstrument(Wave.Saw, new Adsr(0.3, 0.8, 0.7, 0.5))
        { DetuneCents = 12, CutoffHz = 1100 }, 0.1));
        var lead = song.Add(new Track("lead", new ToneInstrument(Wave.Pulse, new Adsr(0.003, 0.1, 0.75, 0.06))
        { Width = 0.5, CutoffHz = 4500, VibratoCents = 25, VibratoHz = 6.5, VibratoDelay = 0.12, LayerWave = Wave.Pulse, LayerMix = 0.25, LayerOctaves = 1 },
            0.22, new Echo(1.0 / 3, 0.35, 0.3, 2800)));

        var intro = Chord.Progression("Am F C G");
        var verse = Chord.Progression("Am F C G Am F C G");
        // E is major here, so its third is the G#5 in the chorus melody, and it pulls back to the
        // Am that follows, both at the break and at the loop point.
        var chorus = Chord.Progression("F G Am Am F G E E");
        var chords = intro.Concat(verse).Concat(chorus).Concat(intro).Concat(verse).Concat(chorus).ToArray();
        // These have to bracket the second intro in the chord array, bars 20 to 23, with the end
        // exclusive. The lead is silent for the same bars, beats 80 to 96.
        const int breakStart = 20, breakEnd = 24;

        for (var bar = 0; bar < chords.Length; bar++)
        {
            var beat = bar * 4.0;
            var c = chords[bar];
            var inBreak = bar is >= breakStart and < breakEnd;
            var root = c.Root(Bass);
            if (inBreak)
            {
                // Kick, hats and the pulsing bass drop out here; one held root per bar and the
                // pad, which plays nowhere else, carry the harmony.
                bass.Notes.Add(new Note(beat, 4, root, 0.8));
                var tones = c.Tones(Mid);
                pad.Notes.AddRange(new[] { tones[0], tones[1], tones[2] }.Select(m => new Note(beat, 4, m)));
                // The fill starts at beat 2 of the last break bar, soft at first, to bring the
                // full band back in.
                if (bar == breakEnd - 1) snare.Notes.AddRange(Pattern.Hits("........o.o.xoxx", beat, 0.25));
            }
            else
            {
                kick.Notes.AddRange(Pattern.Hits("x.....x...x.....", beat, 0.25));
                hat.Notes.AddRange(Pattern.Hits("xoxoxoxoxoxoxoxo", beat, 0.25));
                // Every fourth bar ends with two extra snare hits, starting at bar 7 because bar 3
                // is still in the silent intro.
                if (bar >= 4) snare.Notes.AddRange(Pattern.Hits(bar % 4 == 3 ? "....x.......x.xo" : "....x.......x...", beat, 0.25));
                // Hits supplies only the rhythm, at offsets 0, 0.75, 1.5, 2, 2.75 and 3.5; pitch
                // and length are replaced. The exact comparison works because quarter-beat
                // multiples have no rounding error in a double.
                foreach (var n in Pattern.Hits("x..x..x.x..x..x.", beat, 0.25))
                    bass.Notes.Add(n with { Midi = n.Beat - beat is 2.0 or 3.5 ? root + 12 : root, Beats = 0.5 });
            }
            var up = c.Tones(Mid + 12);
            // Six notes against sixteen steps make the up-and-down figure drift across the beat;
            // it restarts each bar, so steps 12 to 15 play only the rising part.
            int[] order = { up[0], up[1], up[2], up[3], up[2], up[1] };
            for (var s = 0; s < 16; s++)
                arp.Notes.Add(new Note(beat + s * 0.25, 0.25, order[s % order.Length], inBreak ? 0.9 : (s % 4 == 0 ? 0.6 : 0.35)));
        }

        const string verseLine =
            "A4 - C5 - E5 - D5 C5 | D5 - C5 - A4 - - - | G4 - C5 - E5 - G5 - | F5 E5 D5 - B4 - - - |" +
            "A4 - C5 - E5 - A5 - | G5 - F5 - E5 - C5 - | E5 - D5 - C5 - D5 - | B4 - - - G4 - B4 - ";
        const string chorusLine =
            "C5 - F5 - A5 - G5 F5 | D5 - G5 - B5 - A5 G5 | E5 - A5 - C6 - B5 A5 | E5 - - - . . . . |" +
            "F5 - A5 - C6 - A5 - | G5 - B5 - D6 - B5 - | G#5 - - - B5 - - - | E5 - - - D5 - C5 B4 ";
        // Start beats are four times the section's first bar: 4, 12, 24 and 32.
        lead.Notes.AddRange(Pattern.Line(verseLine, 16, 0.5));
        lead.Notes.AddRange(Pattern.Line(chorusLine, 48, 0.5));
        lead.Notes.AddRange(Pattern.Line(verseLine, 96, 0.5));
        lead.Notes.AddRange(Pattern.Line(chorusLine, 128, 0.5));
        return song.Render();
    }
}
