using System.Diagnostics;
using System.Globalization;

namespace Rollbound.Desktop.Host;

/// <summary>
/// CPU time and managed bytes of the host's drawing, frame by frame, after a warm-up in which
/// caches fill (meshes, fonts, pooled lists). Samples go into a list sized up front, so the
/// measuring costs the measured code nothing.
/// </summary>
internal sealed class DrawStats(int expectedFrames)
{
    /// <summary>Frames left out at the start: first textures, meshes and glyphs load then.</summary>
    public const int WarmUpFrames = 60;

    private readonly List<double> milliseconds = new(Math.Max(16, expectedFrames));
    private readonly List<double> ownMilliseconds = new(Math.Max(16, expectedFrames));
    private long bytes;
    private int frame;
    private long startTicks, startBytes;

    public void Begin()
    {
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTicks = Stopwatch.GetTimestamp();
    }

    /// <param name="waitMilliseconds">Time of the frame spent waiting on the graphics driver to finish the picture, not in our code.</param>
    public void End(double waitMilliseconds)
    {
        var ticks = Stopwatch.GetTimestamp() - startTicks;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        if (frame++ < WarmUpFrames) return;
        var ms = ticks * 1000.0 / Stopwatch.Frequency;
        milliseconds.Add(ms);
        ownMilliseconds.Add(Math.Max(0, ms - waitMilliseconds));
        bytes += allocated;
    }

    public string Json(bool supersampled)
    {
        var (median, worst) = MedianAndWorst(milliseconds);
        var (ownMedian, ownWorst) = MedianAndWorst(ownMilliseconds);
        // Which frame was the worst, counted from the run's first: a cause that repeats (a mesh
        // uploaded as it comes into view, a rebuild) lands on the same frame run after run, a
        // busy machine does not.
        var worstFrame = ownMilliseconds.Count == 0 ? 0 : WarmUpFrames + 1 + ownMilliseconds.IndexOf(ownWorst);
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"drawFrames\":{milliseconds.Count},\"drawMedianMs\":{median:0.###},\"drawWorstMs\":{worst:0.###},\"drawOwnMedianMs\":{ownMedian:0.###},\"drawOwnWorstMs\":{ownWorst:0.###},\"drawOwnWorstFrame\":{worstFrame},\"supersampled\":{(supersampled ? "true" : "false")},\"drawAllocatedBytes\":{bytes}}}");
    }

    private static (double Median, double Worst) MedianAndWorst(List<double> samples)
    {
        var sorted = samples.Order().ToArray();
        return sorted.Length == 0 ? (0, 0) : (sorted[sorted.Length / 2], sorted[^1]);
    }
}
