using Rollbound.Game.Progression;

namespace Rollbound.Tests.Level;

/// <summary>The run clock as hundredths: the rounding every record keeps, and the texts a split shows.</summary>
public sealed class HundredthsTests
{
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(47.32, 4732)]
    [InlineData(1.005, 101)]      // binary holds 1.005 a hair under: still rounds up
    [InlineData(2.675, 268)]      // the same trap
    [InlineData(0.004999, 0)]
    [InlineData(12.344999, 1234)]
    [InlineData(12.345, 1235)]    // halves away from zero
    [InlineData(-0.125, -13)]
    [InlineData(9999.0, 999900)]
    [InlineData(double.NaN, 0)]
    public void Seconds_round_to_the_nearest_hundredth(double seconds, int hundredths) =>
        Assert.Equal(hundredths, Hundredths.Of(seconds));

    [Theory]
    [InlineData(4732, "00:47.32", 125, "+1.25")]
    [InlineData(0, "00:00.00", -40, "-0.40")]
    [InlineData(999999, "166:39.99", 0, "±0.00")]
    [InlineData(6005, "01:00.05", -12345, "-123.45")]
    [InlineData(-5, "00:00.00", 7, "+0.07")]
    public void Splits_read_as_minutes_seconds_and_hundredths_and_differences_carry_their_sign(int time, string timeText, int difference, string differenceText)
    {
        Span<char> buffer = stackalloc char[Hundredths.MaxLength];
        Assert.Equal(timeText, new string(buffer[..Hundredths.FormatTime(time, buffer)]));
        Assert.Equal(differenceText, new string(buffer[..Hundredths.FormatDifference(difference, buffer)]));
    }
}
