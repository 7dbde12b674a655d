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
    private long bytes;
    private int frame;
    private long startTicks, startBytes;

    public void Begin()
    {
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTicks = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        var ticks = Stopwatch.GetTimestamp() - startTicks;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        if (frame++ < WarmUpFrames) return;
        milliseconds.Add(ticks * 1000.0 / Stopwatch.Frequency);
        bytes += allocated;
    }

    public string Json()
    {
        var sorted = milliseconds.Order().ToArray();
        var median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        var worst = sorted.Length == 0 ? 0 : sorted[^1];
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"drawFrames\":{sorted.Length},\"drawMedianMs\":{median:0.###},\"drawWorstMs\":{worst:0.###},\"drawAllocatedBytes\":{bytes}}}");
    }
}
