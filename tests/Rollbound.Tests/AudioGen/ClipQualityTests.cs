using Rollbound.AudioGen.Clips;
using Rollbound.AudioGen.Synth;

namespace Rollbound.Tests.AudioGen;

using Audio = Rollbound.AudioGen.Synth.Audio;

/// <summary>What every shipped sound must satisfy, checked on the exact 16-bit samples.</summary>
public class ClipQualityTests
{
    private const double FullScale = 32768;
    // −1 dBFS is 0.891 of full scale.
    private static readonly double PeakLimit = Audio.DbToGain(-1) * FullScale;
    // Half a percent of full scale: a shift no speaker shows, but a missed DC step or
    // asymmetric limiter would go well over it.
    private const double MeanLimit = 0.005 * FullScale;

    [Theory]
    [MemberData(nameof(RenderedClips.Names), MemberType = typeof(RenderedClips))]
    public void Every_clip_has_its_length_headroom_and_no_dc(string name)
    {
        var clip = ClipCatalog.Get(name);
        var x = RenderedClips.Get(name).Samples;

        var seconds = (double)x.Length / Audio.SampleRate;
        Assert.InRange(seconds, clip.MinSeconds, clip.MaxSeconds);
        var peak = x.Max(v => Math.Abs((int)v));
        Assert.True(peak <= PeakLimit, $"{name}: peak {20 * Math.Log10(peak / FullScale):0.00} dBFS");
        Assert.True(peak >= Audio.DbToGain(-6) * FullScale, $"{name}: too quiet, peak {peak}");
        var mean = x.Average(v => (double)v);
        Assert.True(Math.Abs(mean) <= MeanLimit, $"{name}: mean {mean:0.0} LSB");
    }

    /// <summary>
    /// Playing round, the step from the last sample to the first must look like any other step:
    /// no larger than twice the 99th percentile of the clip's own sample-to-sample changes. A
    /// loop cut at an arbitrary point fails this by a wide margin (see the cut-loop case below).
    /// </summary>
    [Theory]
    [MemberData(nameof(RenderedClips.Loops), MemberType = typeof(RenderedClips))]
    public void Loops_wrap_around_without_a_jump(string name)
    {
        var x = RenderedClips.Get(name).Samples;
        var (seam, typical) = Seam(x);
        Assert.True(seam <= 2 * typical, $"{name}: seam step {seam} vs typical {typical}");
    }

    [Fact]
    public void The_seam_check_catches_a_loop_cut_at_a_random_point()
    {
        // A 441.3 Hz tone cut after exactly 1 s stops part-way through a cycle.
        var x = new short[Audio.SampleRate];
        for (var i = 0; i < x.Length; i++) x[i] = (short)(20000 * Math.Sin(2 * Math.PI * 441.3 * i / Audio.SampleRate + 1));
        var (seam, typical) = Seam(x);
        Assert.True(seam > 2 * typical, $"seam {seam} typical {typical}");
    }

    [Theory]
    [MemberData(nameof(RenderedClips.OneShots), MemberType = typeof(RenderedClips))]
    public void One_shots_start_and_end_in_silence_with_a_clear_attack(string name)
    {
        var x = RenderedClips.Get(name).Samples;
        Assert.True(Math.Abs((int)x[0]) <= 1 && Math.Abs((int)x[^1]) <= 1, $"{name}: edges {x[0]}, {x[^1]}");
        // The sound is there at once: within its first 30 ms it reaches half its peak.
        var peak = x.Max(v => Math.Abs((int)v));
        var early = x.Take(Audio.Samples(0.03)).Max(v => Math.Abs((int)v));
        Assert.True(early >= peak / 2, $"{name}: first 30 ms peak {early} of {peak}");
    }

    private static (int Seam, double Typical) Seam(short[] x)
    {
        var steps = new int[x.Length - 1];
        for (var i = 0; i < steps.Length; i++) steps[i] = Math.Abs(x[i + 1] - x[i]);
        Array.Sort(steps);
        return (Math.Abs(x[0] - x[^1]), Math.Max(1, steps[(int)(steps.Length * 0.99)]));
    }
}
