namespace Rollbound.AudioGen.Synth;

/// <summary>
/// Attack–decay–sustain–release, in seconds (sustain is a level 0..1). The attack is never
/// shorter than a millisecond and the release ends on a squared curve that lands on zero,
/// which is what keeps note starts and ends free of clicks.
/// </summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    private const double MinEdge = 0.001;

    /// <summary>Level at <paramref name="t"/> seconds after note-on for a key held <paramref name="gate"/> seconds.</summary>
    public double Level(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        var r = (t - gate) / Math.Max(Release, MinEdge);
        if (r >= 1) return 0;
        return Held(gate) * (1 - r) * (1 - r);
    }

    /// <summary>How long the note sounds, release included.</summary>
    public double Length(double gate) => gate + Math.Max(Release, MinEdge);

    private double Held(double t)
    {
        var a = Math.Max(Attack, MinEdge);
        if (t < a) return t / a;
        // Three time constants over the decay time: about 95 % of the way to the sustain level.
        var d = (t - a) / Math.Max(Decay, MinEdge);
        return Sustain + (1 - Sustain) * Math.Exp(-3 * d);
    }
}

/// <summary>Shapes for one-shot effects that do not need a held key.</summary>
public static class Env
{
    /// <summary>Linear rise over <paramref name="attack"/>, then exponential fall with time constant <paramref name="tau"/>.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        attack = Math.Max(attack, 0.0005);
        return t < attack ? t / attack : Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> with time constant <paramref name="tau"/>.</summary>
    public static double Glide(double t, double from, double to, double tau) => to + (from - to) * Math.Exp(-t / tau);
}
