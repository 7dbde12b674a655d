namespace Rollbound.AudioGen.Synth;

/// <summary>
/// The last steps every clip goes through: loop seams, DC removal, a soft limiter and the peak
/// level. The peak targets sit below −1 dBFS so 16-bit rounding can never push a sample over.
/// </summary>
public static class Mastering
{
    public const double EffectPeakDb = -3.0;
    public const double MusicPeakDb = -1.5;

    private const double FadeInSeconds = 0.002;
    private const double FadeOutSeconds = 0.025;
    private const double DcCutHz = 18;
    private const double LimiterKnee = 0.7;

    /// <summary>One-shot: DC cut, limiter, level, and faded edges so the first and last samples are zero.</summary>
    public static double[] FinishOneShot(double[] x, double peakDb = EffectPeakDb)
    {
        var hp = new OnePole(DcCutHz);
        for (var i = 0; i < x.Length; i++) x[i] = hp.Highpass(x[i]);
        SoftLimit(x);
        SubtractMean(x);
        Normalize(x, peakDb);
        var fadeIn = Math.Min(Audio.Samples(FadeInSeconds), x.Length / 4);
        var fadeOut = Math.Min(Audio.Samples(FadeOutSeconds), x.Length / 4);
        for (var i = 0; i < fadeIn; i++) x[i] *= (double)i / fadeIn;
        for (var i = 0; i < fadeOut; i++) x[x.Length - 1 - i] *= (double)i / fadeOut;
        return x;
    }

    /// <summary>
    /// Loop: only point-wise steps (a constant offset, a curve, a gain), so whatever continuity
    /// the seam had survives; a filter here would start cold at sample 0 and click.
    /// </summary>
    public static double[] FinishLoop(double[] x, double peakDb)
    {
        SubtractMean(x);
        SoftLimit(x);
        SubtractMean(x);
        Normalize(x, peakDb);
        return x;
    }

    /// <summary>
    /// Folds everything past <paramref name="length"/> back onto the start, as if the piece had
    /// been playing round and round: release tails and echoes of the last bar ring on into the first.
    /// </summary>
    public static double[] WrapTail(double[] x, int length)
    {
        var y = new double[length];
        for (var i = 0; i < x.Length; i++) y[i % length] += x[i];
        return y;
    }

    /// <summary>
    /// Crossfades the <paramref name="fade"/> samples after <paramref name="length"/> into the head.
    /// The result's sample 0 is the source's sample <paramref name="length"/>, the natural successor
    /// of its last one. Equal-power suits noise (uncorrelated halves), linear suits periodic tones.
    /// </summary>
    public static double[] CrossfadeLoop(double[] x, int length, int fade, bool equalPower)
    {
        if (x.Length < length + fade) throw new ArgumentException("source must hold the loop and its crossfade", nameof(x));
        var y = new double[length];
        Array.Copy(x, y, length);
        for (var i = 0; i < fade; i++)
        {
            var u = (double)i / fade;
            double gIn, gOut;
            if (equalPower) { gIn = Math.Sin(u * Math.PI / 2); gOut = Math.Cos(u * Math.PI / 2); }
            else { gIn = u; gOut = 1 - u; }
            y[i] = x[i] * gIn + x[length + i] * gOut;
        }
        return y;
    }

    public static void SubtractMean(double[] x)
    {
        if (x.Length == 0) return;
        var mean = 0.0;
        foreach (var v in x) mean += v;
        mean /= x.Length;
        for (var i = 0; i < x.Length; i++) x[i] -= mean;
    }

    /// <summary>Scales to peak 1, then rounds off everything above the knee with a tanh curve.</summary>
    public static void SoftLimit(double[] x)
    {
        Normalize(x, 0);
        const double room = 1 - LimiterKnee;
        for (var i = 0; i < x.Length; i++)
        {
            var a = Math.Abs(x[i]);
            if (a <= LimiterKnee) continue;
            x[i] = Math.Sign(x[i]) * (LimiterKnee + room * Math.Tanh((a - LimiterKnee) / room));
        }
    }

    public static void Normalize(double[] x, double peakDb)
    {
        var peak = 0.0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        var g = Audio.DbToGain(peakDb) / peak;
        for (var i = 0; i < x.Length; i++) x[i] *= g;
    }
}
