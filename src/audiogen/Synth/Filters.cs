/*
 * Provides two recursive filters that take one sample per call and carry their state to the next.
 * Setting a cutoff recomputes coefficients but keeps that state, so a filter can be retuned
 * mid-signal. Separate signals need separate instances, fed in sample order.
 */
namespace Rollbound.AudioGen.Synth;

/// <summary>One-pole smoother: 6 dB/octave, cheap enough to retune every sample.</summary>
public sealed class OnePole
{
    private double z;
    private double a;

    public OnePole(double cutoffHz) { SetCutoff(cutoffHz); }

    /// <summary>
    /// Clamping keeps the cutoff between 1 and 19845 Hz; 1000 Hz gives a step of about 0.133.
    /// </summary>
    public void SetCutoff(double hz) => a = 1 - Math.Exp(-2 * Math.PI * Math.Clamp(hz, 1, Audio.SampleRate * 0.45) / Audio.SampleRate);

    public double Lowpass(double x) { z += a * (x - z); return z; }

    /// <summary>
    /// Advances the same state as Lowpass, so call just one of them per sample.
    /// </summary>
    public double Highpass(double x) => x - Lowpass(x);
}

public enum BiquadKind { Lowpass, Highpass, Bandpass }

/// <summary>Second-order section with the usual cookbook coefficients (transposed direct form II).</summary>
public sealed class Biquad
{
    private double b0, b1, b2, a1, a2, s1, s2;

    public Biquad(BiquadKind kind, double hz, double q = 0.7071) { Set(kind, hz, q); }

    public void Set(BiquadKind kind, double hz, double q = 0.7071)
    {
        var w = 2 * Math.PI * Math.Clamp(hz, 5, Audio.SampleRate * 0.45) / Audio.SampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * Math.Max(q, 0.05));
        double n0, n1, n2;
        switch (kind)
        {
            case BiquadKind.Lowpass: n0 = (1 - cos) / 2; n1 = 1 - cos; n2 = n0; break;
            case BiquadKind.Highpass: n0 = (1 + cos) / 2; n1 = -(1 + cos); n2 = n0; break;
            default: n0 = alpha; n1 = 0; n2 = -alpha; break;
        }
        var d0 = 1 + alpha;
        b0 = n0 / d0; b1 = n1 / d0; b2 = n2 / d0;
        a1 = -2 * cos / d0; a2 = (1 - alpha) / d0;
    }

    public double Process(double x)
    {
        var y = b0 * x + s1;
        // s1 needs the previous s2, so these two updates cannot be swapped.
        s1 = b1 * x - a1 * y + s2;
        s2 = b2 * x - a2 * y;
        return y;
    }
}
