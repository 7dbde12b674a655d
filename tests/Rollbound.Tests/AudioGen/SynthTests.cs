using Rollbound.AudioGen;
using Rollbound.AudioGen.Music;
using Rollbound.AudioGen.Synth;

namespace Rollbound.Tests.AudioGen;

using Audio = Rollbound.AudioGen.Synth.Audio;

public class SynthTests
{
    /// <summary>
    /// One second of each wave: the pitch is right (zero crossings), the level stays near ±1 and
    /// there is no DC, including the lopsided narrow pulse, whose average we take out.
    /// </summary>
    [Theory]
    [InlineData(Wave.Sine, 440, 0.5)]
    [InlineData(Wave.Saw, 220, 0.5)]
    [InlineData(Wave.Triangle, 110, 0.5)]
    [InlineData(Wave.Pulse, 330, 0.5)]
    [InlineData(Wave.Pulse, 330, 0.125)]
    [InlineData(Wave.Saw, 3000, 0.5)]
    public void Oscillator_has_its_pitch_and_no_dc(Wave wave, double hz, double width)
    {
        var osc = new Oscillator();
        var x = Enumerable.Range(0, Audio.SampleRate).Select(_ => osc.Next(wave, hz, width)).ToArray();

        Assert.InRange(x.Average(), -0.01, 0.01);
        // The band-limit correction rounds the corners off a high saw, so its peak sits a little
        // under 1; a narrow pulse centred on zero reaches up to 1.75.
        Assert.InRange(x.Max(Math.Abs), 0.8, 2.0);
        // Count rising crossings of the wave's own mean (the narrow pulse is not symmetric).
        var rising = 0;
        for (var i = 1; i < x.Length; i++) if (x[i - 1] < 0 && x[i] >= 0) rising++;
        Assert.InRange(rising, hz - 1, hz + 1);
    }

    [Fact]
    public void Band_limited_saw_has_less_aliasing_than_a_naive_one()
    {
        // A high saw's harmonics fold back below the fundamental when not corrected. Energy
        // below 2 kHz of a 5 kHz saw is all alias; compare it with a naive ramp.
        const double hz = 5000;
        var osc = new Oscillator();
        var blep = Enumerable.Range(0, 8192).Select(_ => osc.Next(Wave.Saw, hz)).ToArray();
        var naive = Enumerable.Range(0, 8192).Select(i => 2 * (i * hz / Audio.SampleRate % 1) - 1).ToArray();
        Assert.True(LowBandEnergy(blep) < 0.5 * LowBandEnergy(naive), $"{LowBandEnergy(blep)} vs {LowBandEnergy(naive)}");
    }

    [Theory]
    [InlineData(0.0, 0.0)]       // silent at note-on
    [InlineData(0.01, 1.0)]      // top of the attack
    [InlineData(0.4, 0.6)]       // settled on the sustain level
    [InlineData(0.6, 0.0)]       // gate 0.5 s + release 0.1 s: exactly silent
    [InlineData(2.0, 0.0)]
    public void Envelope_follows_its_stages(double t, double expected)
    {
        var env = new Adsr(0.01, 0.1, 0.6, 0.1);
        Assert.Equal(expected, env.Level(t, 0.5), 2);
    }

    [Fact]
    public void Envelope_has_no_step_anywhere_even_when_released_during_the_attack()
    {
        foreach (var gate in new[] { 0.005, 0.05, 0.5 })
        {
            var env = new Adsr(0.01, 0.1, 0.6, 0.1);
            var prev = 0.0;
            for (var i = 1; i < Audio.Samples(env.Length(gate) + 0.01); i++)
            {
                var v = env.Level((double)i / Audio.SampleRate, gate);
                Assert.True(Math.Abs(v - prev) < 0.01, $"gate {gate}: step {v - prev} at sample {i}");
                prev = v;
            }
        }
    }

    [Theory]
    [InlineData(BiquadKind.Lowpass, 125, 1.0)]
    [InlineData(BiquadKind.Lowpass, 8000, 0.02)]
    [InlineData(BiquadKind.Highpass, 125, 0.02)]
    [InlineData(BiquadKind.Highpass, 8000, 1.0)]
    [InlineData(BiquadKind.Bandpass, 1000, 1.0)]
    [InlineData(BiquadKind.Bandpass, 8000, 0.1)]
    public void Filters_pass_and_stop_where_they_should(BiquadKind kind, double toneHz, double expectedGain)
    {
        // Cutoff 1 kHz; three octaves away a 12 dB/octave slope leaves about 1/64.
        var f = new Biquad(kind, 1000, kind == BiquadKind.Bandpass ? 1 : 0.7071);
        var peak = 0.0;
        for (var i = 0; i < Audio.SampleRate / 2; i++)
        {
            var y = f.Process(Math.Sin(2 * Math.PI * toneHz * i / Audio.SampleRate));
            if (i > Audio.SampleRate / 4) peak = Math.Max(peak, Math.Abs(y));
        }
        Assert.InRange(peak, expectedGain * 0.5, expectedGain * 1.1 + 0.01);
    }

    [Fact]
    public void Crossfaded_loop_starts_where_the_source_went_on_and_ends_where_it_was()
    {
        var x = Enumerable.Range(0, 150).Select(i => (double)i).ToArray();
        var y = Mastering.CrossfadeLoop(x, 100, 50, equalPower: false);
        Assert.Equal(100, y.Length);
        Assert.Equal(x[100], y[0]);
        Assert.Equal(x[99], y[99]);
        // Linear fade of x[i] and x[100 + i] lies between them.
        Assert.All(Enumerable.Range(0, 50), i => Assert.InRange(y[i], x[i], x[100 + i]));
    }

    [Fact]
    public void A_note_ringing_past_the_last_bar_is_heard_at_the_start()
    {
        var song = new Song(120, 1); // one bar: 2 s
        var t = song.Add(new Track("t", new ToneInstrument(Wave.Sine, new Adsr(0.01, 0.1, 1, 0.01)), 1));
        t.Notes.Add(new Note(3, 2, 69)); // beat 3 of 4, held two beats: the second beat is past the end
        var x = song.Render();
        Assert.Equal(Audio.SampleRate * 2, x.Length);
        Assert.True(Rms(x, 0, Audio.Samples(0.4)) > 0.3, "the held note's second half should wrap to the start");
        Assert.True(Rms(x, Audio.Samples(0.6), Audio.Samples(1.4)) < 1e-3, "nothing sounds in the middle of the bar");
    }

    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#4", 66)]
    [InlineData("Bb3", 58)]
    [InlineData("G#5", 80)]
    [InlineData("C2", 36)]
    public void Note_names_map_to_midi(string name, int midi) => Assert.Equal(midi, Pattern.NoteNumber(name));

    [Fact]
    public void A_line_holds_notes_over_dashes_and_skips_rests_and_bar_marks()
    {
        var notes = Pattern.Line("C4 - - E4 | . G4 - .", 8, 0.5).ToArray();
        Assert.Equal(new[] { new Note(8, 1.5, 60), new Note(9.5, 0.5, 64), new Note(10.5, 1, 67) }, notes);
        var hits = Pattern.Hits("x.o. |x...", 0, 0.25).ToArray();
        Assert.Equal(new[] { (0.0, 1.0), (0.5, 0.5), (1.0, 1.0) }, hits.Select(h => (h.Beat, h.Velocity)).ToArray());
    }

    [Fact]
    public void Wav_round_trips_and_clamps_out_of_range_samples()
    {
        var bytes = WavFile.Encode(new[] { 0.0, 0.5, -0.5, 1.5, -1.5 }, Audio.SampleRate);
        Assert.Equal(WavFile.HeaderBytes + 10, bytes.Length);
        var d = WavFile.Decode(bytes);
        Assert.Equal((1, Audio.SampleRate, 16), (d.Channels, d.SampleRate, d.BitsPerSample));
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767 }, d.Samples);
        Assert.Throws<InvalidDataException>(() => WavFile.Decode(bytes.AsSpan(0, 50)));
        Assert.Throws<InvalidDataException>(() => WavFile.Decode(new byte[60]));
    }

    private static double Rms(double[] x, int from, int to)
    {
        var s = 0.0;
        for (var i = from; i < to; i++) s += x[i] * x[i];
        return Math.Sqrt(s / (to - from));
    }

    /// <summary>Energy below 2 kHz by direct DFT at 10 Hz steps (slow but small).</summary>
    private static double LowBandEnergy(double[] x)
    {
        var total = 0.0;
        for (var f = 10.0; f < 2000; f += 10)
        {
            double re = 0, im = 0;
            for (var i = 0; i < x.Length; i++)
            {
                var w = 2 * Math.PI * f * i / Audio.SampleRate;
                re += x[i] * Math.Cos(w); im += x[i] * Math.Sin(w);
            }
            total += re * re + im * im;
        }
        return total;
    }
}
