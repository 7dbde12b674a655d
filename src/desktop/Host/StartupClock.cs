using System.Diagnostics;

namespace Rollbound.Desktop.Host;

/// <summary>
/// How long the window took to show its first frame, and where that time went, written once to
/// the log so a slow start can be seen on a player's machine without a profiler.
/// </summary>
internal sealed class StartupClock
{
    private readonly long started = Stopwatch.GetTimestamp();
    private readonly List<(string Step, long At)> marks = new();

    public void Mark(string step) => marks.Add((step, Stopwatch.GetTimestamp()));

    /// <summary>The log line: milliseconds from the process's start and from the host's, and each step's share.</summary>
    public string Line()
    {
        var sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var parts = new List<string>();
        var previous = started;
        foreach (var (step, at) in marks)
        {
            parts.Add(FormattableString.Invariant($"{step} {Stopwatch.GetElapsedTime(previous, at).TotalMilliseconds:0.0}"));
            previous = at;
        }
        return FormattableString.Invariant(
            $"first frame drawn {sinceProcess:0} ms after the process started, {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms after the window host did ({string.Join(", ", parts)} ms)");
    }
}
