using System.Globalization;

namespace Rollbound.Game.Progression;

/// <summary>
/// The run clock as the player reads it, to hundredths of a second: the rounding records keep,
/// and the texts of a split (mm:ss.hh) and of its difference to the best (+1.25, -0.40),
/// written into a caller's buffer so a checkpoint passed in play makes no garbage.
/// </summary>
public static class Hundredths
{
    /// <summary>
    /// Seconds rounded to the nearest hundredth, halves away from zero. Rounded in decimal, so a
    /// time such as 1.005 s, which binary holds a hair under, still reads 1.01.
    /// </summary>
    public static int Of(double seconds)
    {
        if (!double.IsFinite(seconds)) return 0;
        return (int)Math.Round((decimal)Math.Clamp(seconds, -1e7, 1e7) * 100m, MidpointRounding.AwayFromZero);
    }

    /// <summary>mm:ss.hh, minutes running past two digits (999999 is 166:39.99); negative reads as 0.</summary>
    public static int FormatTime(int hundredths, Span<char> into)
    {
        if (hundredths < 0) hundredths = 0;
        var seconds = hundredths / 100;
        var n = Write(seconds / 60, "00", into);
        into[n++] = ':';
        n += Write(seconds % 60, "00", into[n..]);
        into[n++] = '.';
        n += Write(hundredths % 100, "00", into[n..]);
        return n;
    }

    /// <summary>The difference to the best: +1.25 behind, -0.40 ahead, ±0.00 level with it.</summary>
    public static int FormatDifference(int hundredths, Span<char> into)
    {
        into[0] = hundredths > 0 ? '+' : hundredths < 0 ? '-' : '±';
        var size = Math.Abs((long)hundredths);
        var n = 1 + Write(size / 100, "0", into[1..]);
        into[n++] = '.';
        n += Write(size % 100, "00", into[n..]);
        return n;
    }

    /// <summary>Longest text either format writes.</summary>
    public const int MaxLength = 16;

    private static int Write(long value, string format, Span<char> into)
    {
        value.TryFormat(into, out var written, format, CultureInfo.InvariantCulture);
        return written;
    }
}
