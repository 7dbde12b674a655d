using Rollbound.AudioGen.Synth;

namespace Rollbound.AudioGen.Music;

/// <summary>Something a sequencer can play a note on. Drums ignore the pitch.</summary>
public interface IInstrument
{
    /// <summary>Seconds the note sounds after note-on, for a key held <paramref name="gate"/> seconds.</summary>
    double Length(double gate);

    /// <summary>Adds the note into <paramref name="bus"/> from sample <paramref name="start"/>.</summary>
    void Render(double[] bus, int start, double hz, double gate, double velocity);
}

/// <summary>
/// The melodic voice of the band: one oscillator (optionally a detuned twin and a layer an
/// octave or two away), an ADSR, a lowpass and delayed vibrato.
/// </summary>
public sealed record ToneInstrument(Wave Wave, Adsr Envelope) : IInstrument
{
    public double Width { get; init; } = 0.5;
    public double DetuneCents { get; init; }
    public Wave LayerWave { get; init; } = Wave.Sine;
    public double LayerMix { get; init; }
    public double LayerOctaves { get; init; } = -1;
    public double CutoffHz { get; init; } = 9000;
    public double VibratoCents { get; init; }
    public double VibratoHz { get; init; } = 5.5;
    public double VibratoDelay { get; init; } = 0.18;
    /// <summary>Semitones the pitch falls from at note-on (chip "blip" on the attack), gone after ~20 ms.</summary>
    public double AttackBendSemitones { get; init; }

    public double Length(double gate) => Envelope.Length(gate);

    public void Render(double[] bus, int start, double hz, double gate, double velocity)
    {
        var a = new Oscillator();
        var b = new Oscillator(0.37);
        var layer = new Oscillator();
        var lp = new Biquad(BiquadKind.Lowpass, CutoffHz, 0.6);
        var n = Math.Min(Audio.Samples(Length(gate)), bus.Length - start);
        var detune = Math.Pow(2, DetuneCents / 1200);
        var layerRatio = Math.Pow(2, LayerOctaves);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Audio.SampleRate;
            var cents = 0.0;
            if (VibratoCents > 0 && t > VibratoDelay)
                cents = VibratoCents * Math.Min(1, (t - VibratoDelay) / 0.25) * Math.Sin(2 * Math.PI * VibratoHz * (t - VibratoDelay));
            if (AttackBendSemitones != 0) cents += 100 * AttackBendSemitones * Math.Exp(-t / 0.006);
            var f = hz * Math.Pow(2, cents / 1200);
            var v = a.Next(Wave, f, Width);
            if (DetuneCents != 0) v = 0.5 * (v + b.Next(Wave, f * detune, Width));
            if (LayerMix > 0) v = (1 - LayerMix) * v + LayerMix * layer.Next(LayerWave, f * layerRatio, Width);
            bus[start + i] += lp.Process(v) * Envelope.Level(t, gate) * velocity;
        }
    }
}

/// <summary>
/// A two-operator FM bell: a sine carrier bent by a sine modulator whose depth dies away faster
/// than the note, so each note starts bright and settles into a pure tone.
/// </summary>
public sealed record BellInstrument(double DecaySeconds, double Ratio = 2, double Index = 2.5) : IInstrument
{
    private const double Attack = 0.003;

    public double Length(double gate) => Math.Max(gate, 0.05) + DecaySeconds;

    public void Render(double[] bus, int start, double hz, double gate, double velocity)
    {
        var len = Length(gate);
        var n = Math.Min(Audio.Samples(len), bus.Length - start);
        var env = new Adsr(Attack, DecaySeconds * 0.6, 0.25, DecaySeconds);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Audio.SampleRate;
            var index = Index * Math.Exp(-t / (DecaySeconds * 0.25));
            var v = Math.Sin(2 * Math.PI * hz * t + index * Math.Sin(2 * Math.PI * hz * Ratio * t));
            bus[start + i] += v * env.Level(t, Math.Max(gate, 0.05)) * velocity;
        }
    }
}

public enum DrumKind { Kick, Snare, ClosedHat, OpenHat }

/// <summary>The kit: a pitch-swept sine kick, a tone-plus-noise snare and highpassed-noise hats.</summary>
public sealed record DrumInstrument(DrumKind Kind) : IInstrument
{
    public double Length(double gate) => Kind switch
    {
        DrumKind.Kick => 0.38,
        DrumKind.Snare => 0.26,
        DrumKind.ClosedHat => 0.07,
        _ => 0.3,
    };

    public void Render(double[] bus, int start, double hz, double gate, double velocity)
    {
        // Every hit draws fresh noise, but from a seed fixed by its place in the song.
        var noise = new Noise(Noise.Seed(start, (int)Kind * 7919 + 1));
        var len = Length(gate);
        var n = Math.Min(Audio.Samples(len), bus.Length - start);
        var bp = new Biquad(BiquadKind.Bandpass, 1900, 0.9);
        var hp = new Biquad(BiquadKind.Highpass, Kind == DrumKind.OpenHat ? 6500 : 7500, 0.8);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Audio.SampleRate;
            // Squared taper so even the slow tails land on zero by the end of the hit.
            var taper = (1 - t / len) * (1 - t / len);
            double v;
            switch (Kind)
            {
                case DrumKind.Kick:
                    phase += Env.Glide(t, 170, 47, 0.028) / Audio.SampleRate;
                    v = Math.Sin(2 * Math.PI * phase) * Env.Perc(t, 0.001, 0.11)
                        + 0.25 * noise.Next() * Env.Perc(t, 0.0005, 0.002);
                    break;
                case DrumKind.Snare:
                    phase += Env.Glide(t, 260, 185, 0.02) / Audio.SampleRate;
                    v = 0.55 * Math.Sin(2 * Math.PI * phase) * Env.Perc(t, 0.001, 0.045)
                        + 0.9 * bp.Process(noise.Next()) * Env.Perc(t, 0.001, 0.07)
                        + 0.25 * hp.Process(noise.Next()) * Env.Perc(t, 0.001, 0.05);
                    break;
                case DrumKind.ClosedHat:
                    v = hp.Process(noise.Next()) * Env.Perc(t, 0.0005, 0.013);
                    break;
                default:
                    v = hp.Process(noise.Next()) * Env.Perc(t, 0.001, 0.075);
                    break;
            }
            bus[start + i] += v * taper * velocity;
        }
    }
}
