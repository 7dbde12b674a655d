namespace Rollbound.AudioGen.Synth;

/// <summary>
/// White noise from xorshift32: our own generator, so a seed gives the same hiss on every
/// runtime and machine (System.Random's sequence is not promised across versions).
/// </summary>
public sealed class Noise
{
    private uint state;

    public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>Uniform in [−1, 1).</summary>
    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / 2147483648.0 - 1.0;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() + 1) * 0.5;

    /// <summary>A seed that differs for every (a, b) pair, for drum hits that should not all hiss alike.</summary>
    public static uint Seed(int a, int b) => unchecked((uint)(a * 2654435761u) ^ (uint)(b * 40503u + 0x5bd1e995u));
}
