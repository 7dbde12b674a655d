using System.Diagnostics;
using Rollbound.Platform;

namespace Rollbound.Desktop.Host;

/// <summary>
/// How long the frame that built a new scene (a level after the menu, a restart after a death)
/// took, its play and its drawing apart, written to the log: that frame is the one hitch a player
/// can feel, and the first restart of a run is the costly one. The first scene is left to
/// <see cref="StartupClock"/>. Frames without a load only compare a counter.
/// </summary>
internal sealed class SceneLoadClock
{
    private readonly Engine engine;
    private readonly Action<string> log;
    private int loads, loadsAtFrameStart;
    private long frameStarted, played;

    public SceneLoadClock(Engine engine, Action<string> log)
    {
        this.engine = engine;
        this.log = log;
        engine.SceneLoaded += _ => loads++;
    }

    public void FrameStarting()
    {
        loadsAtFrameStart = loads;
        frameStarted = Stopwatch.GetTimestamp();
    }

    public void Played() => played = Stopwatch.GetTimestamp();

    /// <summary>After the drawing, before the wait for the next frame's turn.</summary>
    /// <param name="waitMilliseconds">Time of the drawing spent waiting on the graphics driver to finish the picture.</param>
    public void Drawn(double waitMilliseconds)
    {
        // The first load is the start-up's, which the start-up clock reports.
        if (loads == loadsAtFrameStart || loadsAtFrameStart == 0) return;
        var now = Stopwatch.GetTimestamp();
        log(FormattableString.Invariant(
            $"scene \"{engine.ActiveSceneName}\" (load {loads}) built and drawn in one frame of {Stopwatch.GetElapsedTime(frameStarted, now).TotalMilliseconds:0.00} ms (play {Stopwatch.GetElapsedTime(frameStarted, played).TotalMilliseconds:0.00}, drawing {Stopwatch.GetElapsedTime(played, now).TotalMilliseconds:0.00}, of which {waitMilliseconds:0.00} waiting for the driver)"));
    }
}
