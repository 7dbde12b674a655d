namespace Rollbound.AudioGen.Synth;

public enum Wave { Sine, Pulse, Saw, Triangle }

/// <summary>
/// A phase accumulator with the classic waveforms. Pulse and saw are corrected with PolyBLEP so
/// the high notes of the leads do not fold back into audible whistles; the triangle's harmonics
/// fall off fast enough to go without.
/// </summary>
public sealed class Oscillator
{
    private double phase;

    public Oscillator(double startPhase = 0) { phase = startPhase - Math.Floor(startPhase); }

    /// <summary>Phase in cycles, 0 ≤ phase &lt; 1.</summary>
    public double Phase => phase;

    /// <param name="width">pulse duty cycle, 0..1 (0.5 is a square); ignored by other waves</param>
    public double Next(Wave wave, double hz, double width = 0.5)
    {
        var dt = Math.Clamp(hz / Audio.SampleRate, 0, 0.5);
        var t = phase;
        var v = wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * t),
            Wave.Saw => 2 * t - 1 - Blep(t, dt),
            Wave.Triangle => 1 - 4 * Math.Abs(t - 0.5),
            _ => PulseAt(t, dt, width),
        };
        phase += dt;
        if (phase >= 1) phase -= Math.Floor(phase);
        return v;
    }

    private static double PulseAt(double t, double dt, double width)
    {
        var v = t < width ? 1.0 : -1.0;
        v += Blep(t, dt);
        var t2 = t - width;
        if (t2 < 0) t2 += 1;
        v -= Blep(t2, dt);
        // A narrow pulse sits off centre; take its average out so voices do not stack up DC.
        return v - (2 * width - 1);
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}
