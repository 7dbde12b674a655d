using Rollbound.AudioGen.Synth;

namespace Rollbound.AudioGen.Clips;

/// <summary>
/// One recipe per sound effect. Each renders raw (any level) and ends with the shared
/// mastering step: one-shots get faded edges, loops a crossfaded seam.
/// </summary>
public static class Effects
{
    private const double TwoPi = 2 * Math.PI;

    /// <summary>A quick upward pulse chirp; the game plays it at pitch 0.9–1.0 for variety.</summary>
    public static double[] Jump() => OneShot(0.2, (t, s) =>
    {
        var f = 330 * Math.Pow(2, 1.3 * Math.Min(t / 0.12, 1));
        var v = s.Osc.Next(Wave.Pulse, f, 0.3) * 0.7 + s.Osc2.Next(Wave.Sine, f * 0.5) * 0.3;
        return s.Lp.Process(v) * Env.Perc(t, 0.002, 0.06);
    }, lowpassHz: 5000);

    /// <summary>The death burst: a noise blast closing down over a falling, wobbling tone.</summary>
    public static double[] Die() => OneShot(0.75, (t, s) =>
    {
        s.Lp.Set(BiquadKind.Lowpass, Env.Glide(t, 6000, 250, 0.12), 0.9);
        var blast = s.Lp.Process(s.Noise.Next()) * Env.Perc(t, 0.001, 0.16);
        var f = Env.Glide(t, 700, 70, 0.18) * (1 + 0.06 * Math.Sin(TwoPi * 18 * t));
        var tone = s.Osc.Next(Wave.Pulse, f, 0.5) * Env.Perc(t, 0.002, 0.22);
        return blast * 0.8 + s.Lp2.Process(tone) * 0.5;
    }, lowpassHz: 6000, lowpass2Hz: 2500);

    /// <summary>A two-note bell: a fifth up, bright but short.</summary>
    public static double[] Checkpoint() => Chime(0.7, new[] { (0.0, 76), (0.09, 83) }, 0.35);

    /// <summary>The win fanfare: a rising major arpeggio landing on a held chord with vibrato.</summary>
    public static double[] Win()
    {
        var x = new double[Audio.Samples(2.0)];
        (double at, int midi, double hold)[] notes =
        {
            (0.00, 72, 0.11), (0.12, 76, 0.11), (0.24, 79, 0.11), (0.36, 84, 0.09),
            (0.48, 79, 0.09), (0.60, 84, 1.0), (0.60, 88, 1.0), (0.60, 76, 1.0),
        };
        // The three chord notes share the level of one arpeggio note, so the opening is as
        // bold as the landing.
        foreach (var (at, midi, hold) in notes)
        {
            var osc = new Oscillator();
            var lp = new Biquad(BiquadKind.Lowpass, 5500, 0.6);
            var env = new Adsr(0.004, 0.12, 0.65, 0.3);
            var f0 = Audio.MidiToHz(midi);
            var start = Audio.Samples(at);
            var n = Math.Min(Audio.Samples(env.Length(hold)), x.Length - start);
            for (var i = 0; i < n; i++)
            {
                var t = (double)i / Audio.SampleRate;
                var vib = t > 0.2 ? 1 + 0.006 * Math.Sin(TwoPi * 5.5 * (t - 0.2)) : 1;
                x[start + i] += lp.Process(osc.Next(Wave.Pulse, f0 * vib, 0.25)) * env.Level(t, hold) * (at < 0.6 ? 0.5 : 0.22);
            }
        }
        // A cymbal-ish splash under the landing chord.
        var noise = new Noise(71);
        var hp = new Biquad(BiquadKind.Highpass, 5000, 0.7);
        var at0 = Audio.Samples(0.6);
        for (var i = at0; i < x.Length; i++) x[i] += hp.Process(noise.Next()) * Env.Perc((i - at0) / (double)Audio.SampleRate, 0.002, 0.25) * 0.15;
        return Mastering.FinishOneShot(x);
    }

    /// <summary>A button click: a tiny filtered tick and a short high blip.</summary>
    public static double[] Click() => OneShot(0.06, (t, s) =>
    {
        var tick = s.Lp.Process(s.Noise.Next()) * Env.Perc(t, 0.0003, 0.003);
        var blip = Math.Sin(TwoPi * 1500 * t) * Env.Perc(t, 0.001, 0.012);
        return tick * 0.6 + blip * 0.6;
    }, lowpassHz: 4000);

    /// <summary>A spring: a sine boing that shoots up and wobbles as it settles.</summary>
    public static double[] Spring() => Boing(0.4, 220, 660, 13, 0.0);

    /// <summary>The spring platform: a heavier, lower boing with a thump under it.</summary>
    public static double[] SpringPlatform() => Boing(0.5, 120, 360, 9, 0.6);

    /// <summary>The cannon: a deep pitch-swept boom with a noise blast and a rumbling tail.</summary>
    public static double[] Cannon() => OneShot(1.1, (t, s) =>
    {
        var f = Env.Glide(t, 140, 38, 0.06);
        var boom = s.Osc.Next(Wave.Sine, f) * Env.Perc(t, 0.001, 0.25);
        s.Lp.Set(BiquadKind.Lowpass, Env.Glide(t, 5000, 180, 0.08), 0.8);
        var blast = s.Lp.Process(s.Noise.Next()) * Env.Perc(t, 0.001, 0.3);
        return boom + blast * 0.9;
    }, lowpassHz: 5000);

    /// <summary>The fuse catching: a scratchy strike that flares into a hiss.</summary>
    public static double[] FuseLit() => OneShot(0.45, (t, s) =>
    {
        s.Lp.Set(BiquadKind.Bandpass, Env.Glide(t, 1500, 4200, 0.08), 1.2);
        var scratch = s.Lp.Process(s.Noise.Next()) * (0.6 + 0.4 * Math.Sin(TwoPi * 45 * t));
        var flare = s.Lp2.Process(s.Noise.Next()) * Env.Perc(t - 0.05, 0.03, 0.12);
        return scratch * Env.Perc(t, 0.002, 0.07) * 1.2 + flare * 0.5;
    }, lowpassHz: 1500, lowpass2Hz: 7000, kind2: BiquadKind.Highpass);

    /// <summary>The burning fuse: a bright hiss full of little crackles, as a seamless loop.</summary>
    public static double[] Fuse() => Loop(1.6, equalPower: true, (t, s) =>
    {
        // Highpassed, then softened above ~6 kHz: a sizzle rather than a full-band hiss.
        s.Brown += 0.6 * (s.Lp.Process(s.Noise.Next()) - s.Brown);
        var hiss = s.Brown * (0.35 + 0.1 * Math.Sin(TwoPi * 3 * t));
        // Sparse crackles: a fresh random impulse now and then, rung through a resonant filter.
        var spark = s.Noise2.Unit() < 0.0009 ? s.Noise2.Next() * 14 : 0;
        return hiss + s.Lp2.Process(spark);
    }, lowpassHz: 5000, kind: BiquadKind.Highpass, lowpass2Hz: 3000, kind2: BiquadKind.Bandpass, q2: 3);

    /// <summary>The coaster setting off: a chain ratchet speeding up, with a lift of noise.</summary>
    public static double[] CoasterStart()
    {
        const double length = 1.6;
        var x = new double[Audio.Samples(length)];
        var t0 = 0.0;
        var k = 0;
        while (t0 < length - 0.1)
        {
            Clack(x, t0, 0.7 + 0.3 * (k % 2), 1800 + 300 * (k % 3), (uint)(100 + k));
            t0 += Math.Max(0.05, 0.22 * Math.Exp(-t0 / 0.7));
            k++;
        }
        var noise = new Noise(9);
        var lp = new OnePole(600);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Audio.SampleRate;
            x[i] += lp.Lowpass(noise.Next()) * Math.Min(1, t / length) * 0.8;
        }
        return Mastering.FinishOneShot(x);
    }

    /// <summary>The ride: rails rumbling with a steady clack-clack of the joints, as a seamless loop.</summary>
    public static double[] CoasterLoop()
    {
        const double length = 1.6, fade = 0.2;
        var x = new double[Audio.Samples(length + fade)];
        // Joints every 0.2 s (eight to the loop), in pairs for the front and back wheels.
        for (var k = 0; k * 0.2 < length + fade - 0.12; k++)
        {
            Clack(x, k * 0.2, 0.8, 1500, (uint)(200 + k % 8));
            Clack(x, k * 0.2 + 0.07, 0.55, 1300, (uint)(300 + k % 8));
        }
        var noise = new Noise(11);
        var lp = new Biquad(BiquadKind.Lowpass, 350, 0.9);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / Audio.SampleRate;
            x[i] += lp.Process(noise.Next()) * (1.4 + 0.3 * Math.Sin(TwoPi * t / length * 2));
        }
        return Mastering.FinishLoop(Mastering.CrossfadeLoop(x, Audio.Samples(length), Audio.Samples(fade), equalPower: false), Mastering.EffectPeakDb);
    }

    /// <summary>A switch: two tight clicks, down and catch.</summary>
    public static double[] Switch() => OneShot(0.14, (t, s) =>
    {
        var a = s.Lp.Process(s.Noise.Next()) * Env.Perc(t, 0.0003, 0.004);
        var b = s.Lp2.Process(s.Noise2.Next()) * Env.Perc(t - 0.045, 0.0003, 0.005);
        var body = Math.Sin(TwoPi * 900 * t) * Env.Perc(t, 0.0005, 0.01);
        return a + b * 0.8 + body * 0.5;
    }, lowpassHz: 3500, kind: BiquadKind.Bandpass, lowpass2Hz: 5000, kind2: BiquadKind.Bandpass);

    /// <summary>A platform letting go: a click with a hollow wooden knock under it.</summary>
    public static double[] DropClick() => OneShot(0.18, (t, s) =>
    {
        var click = s.Lp.Process(s.Noise.Next()) * Env.Perc(t, 0.0003, 0.004);
        var knock = Math.Sin(TwoPi * Env.Glide(t, 420, 260, 0.02) * t) * Env.Perc(t, 0.001, 0.035);
        return click + knock * 0.8;
    }, lowpassHz: 2800, kind: BiquadKind.Bandpass);

    /// <summary>The motorcycle at a steady idle-to-cruise: firing pulses with a growl, looping.</summary>
    public static double[] MotorLoop() => Engine(1.0, firingHz: 42, bodyHz: 700, roughness: 0.25, splash: false);

    /// <summary>The jet ski: a higher, buzzier engine over splashing water, looping.</summary>
    public static double[] JetSkiLoop() => Engine(1.5, firingHz: 74, bodyHz: 1400, roughness: 0.15, splash: true);

    /// <summary>The rock rumble: deep brown noise that rolls and swells, looping.</summary>
    public static double[] RockLoop() => Loop(2.4, equalPower: true, (t, s) =>
    {
        s.Brown = s.Brown * 0.995 + s.Noise.Next() * 0.05;
        var swell = 0.75 + 0.25 * Math.Sin(TwoPi * t / 2.4 * 3) * Math.Sin(TwoPi * t / 2.4);
        var grit = s.Lp2.Process(s.Noise2.Next()) * (s.Noise2.Unit() < 0.004 ? 4 : 0.15);
        return s.Lp.Process(s.Brown) * swell + grit * 0.3;
    }, lowpassHz: 220, lowpass2Hz: 900, kind2: BiquadKind.Bandpass);

    /// <summary>The ad chime: three soft bell notes going up, friendly and brief.</summary>
    public static double[] AdChime() => Chime(1.1, new[] { (0.0, 79), (0.12, 84), (0.24, 88) }, 0.45);

    // ---- shared builders ---------------------------------------------------------------

    /// <summary>Per-recipe state: oscillators, two filters and two noise sources, all fixed-seeded.</summary>
    private sealed class State
    {
        public readonly Oscillator Osc = new(), Osc2 = new();
        public readonly Noise Noise = new(12345), Noise2 = new(54321);
        public required Biquad Lp, Lp2;
        public double Brown, Cycle = double.NaN, Rough;
    }

    private static State MakeState(double lowpassHz, BiquadKind kind, double q, double lowpass2Hz, BiquadKind kind2, double q2) =>
        new() { Lp = new Biquad(kind, lowpassHz, q), Lp2 = new Biquad(kind2, lowpass2Hz, q2) };

    private static double[] OneShot(double seconds, Func<double, State, double> sample,
        double lowpassHz = 8000, BiquadKind kind = BiquadKind.Lowpass, double lowpass2Hz = 8000, BiquadKind kind2 = BiquadKind.Lowpass)
    {
        var s = MakeState(lowpassHz, kind, 0.7071, lowpass2Hz, kind2, 0.7071);
        var x = new double[Audio.Samples(seconds)];
        for (var i = 0; i < x.Length; i++) x[i] = sample((double)i / Audio.SampleRate, s);
        return Mastering.FinishOneShot(x);
    }

    /// <summary>Renders the loop plus a quarter of it again, and crossfades that overrun into the head.</summary>
    private static double[] Loop(double seconds, bool equalPower, Func<double, State, double> sample,
        double lowpassHz = 8000, BiquadKind kind = BiquadKind.Lowpass, double lowpass2Hz = 8000, BiquadKind kind2 = BiquadKind.Lowpass, double q2 = 0.7071)
    {
        var s = MakeState(lowpassHz, kind, 0.7071, lowpass2Hz, kind2, q2);
        var length = Audio.Samples(seconds);
        var fade = length / 4;
        // A second of warm-up so the filters are settled when the loop's first sample is taken.
        var warm = Audio.SampleRate;
        var x = new double[length + fade];
        for (var i = -warm; i < x.Length; i++)
        {
            var v = sample((double)i / Audio.SampleRate, s);
            if (i >= 0) x[i] = v;
        }
        return Mastering.FinishLoop(Mastering.CrossfadeLoop(x, length, fade, equalPower), Mastering.EffectPeakDb);
    }

    private static double[] Chime(double seconds, (double at, int midi)[] notes, double decay)
    {
        var x = new double[Audio.Samples(seconds)];
        foreach (var (at, midi) in notes)
        {
            var f = Audio.MidiToHz(midi);
            var start = Audio.Samples(at);
            for (var i = start; i < x.Length; i++)
            {
                var t = (double)(i - start) / Audio.SampleRate;
                var fm = 1.8 * Math.Exp(-t / 0.05);
                x[i] += Math.Sin(TwoPi * f * t + fm * Math.Sin(TwoPi * f * 3.5 * t)) * Env.Perc(t, 0.002, decay)
                      + 0.25 * Math.Sin(TwoPi * f * 2 * t) * Env.Perc(t, 0.002, decay * 0.4);
            }
        }
        return Mastering.FinishOneShot(x);
    }

    private static double[] Boing(double seconds, double fromHz, double toHz, double wobbleHz, double thump) => OneShot(seconds, (t, s) =>
    {
        var f = Env.Glide(t, fromHz, toHz, 0.03) * (1 + 0.12 * Math.Exp(-t / 0.12) * Math.Sin(TwoPi * wobbleHz * t));
        var v = s.Osc.Next(Wave.Sine, f) * 0.8 + s.Osc2.Next(Wave.Triangle, f * 2) * 0.2;
        var th = Math.Sin(TwoPi * Env.Glide(t, 110, 50, 0.03) * t) * Env.Perc(t, 0.001, 0.05) * thump;
        return v * Env.Perc(t, 0.003, seconds * 0.3) + th;
    });

    private static double[] Engine(double seconds, double firingHz, double bodyHz, double roughness, bool splash)
    {
        // Firing rate rounded so a whole (even, for the half-rate growl) number of strokes fits the loop: the tone seam is exact
        // and the crossfade only has the noise to blend.
        var f = 2 * Math.Round(firingHz * seconds / 2) / seconds;
        return Loop(seconds, equalPower: false, (t, s) =>
        {
            // Half a stroke of offset keeps the firing edge, the sharpest moment, off the seam.
            var ph = f * t + 0.5;
            var cycle = Math.Floor(ph);
            var stroke = ph - cycle;
            if (cycle != s.Cycle) { s.Cycle = cycle; s.Rough = roughness * s.Noise2.Next(); }
            // Each firing is a sharp pulse decaying over the stroke, a little uneven from one to the next.
            var pulse = Math.Exp(-stroke * 6) * (1 + s.Rough);
            // A soft triangle at half the firing rate gives the uneven two-stroke growl.
            var half = ph * 0.5 - Math.Floor(ph * 0.5);
            var tone = s.Lp.Process(pulse - 1.0 / 6) + 0.1 * (1 - 4 * Math.Abs(half - 0.5));
            var water = splash ? s.Lp2.Process(s.Noise.Next()) * (0.5 + 0.5 * Math.Sin(TwoPi * t / seconds * 2)) * 0.35 : 0;
            return tone + water;
        }, lowpassHz: bodyHz, lowpass2Hz: 2500, kind2: BiquadKind.Bandpass);
    }

    private static void Clack(double[] x, double at, double gain, double hz, uint seed)
    {
        var noise = new Noise(seed);
        var bp = new Biquad(BiquadKind.Bandpass, hz, 2.5);
        var start = Audio.Samples(at);
        var n = Math.Min(Audio.Samples(0.06), x.Length - start);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Audio.SampleRate;
            x[start + i] += (bp.Process(noise.Next()) * 3 + Math.Sin(TwoPi * 180 * t) * 0.6) * Env.Perc(t, 0.0005, 0.012) * gain;
        }
    }
}
