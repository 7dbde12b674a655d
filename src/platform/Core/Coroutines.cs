using System.Collections;

namespace Rollbound.Platform;

/// <summary>Wait this many game seconds (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Something a coroutine can wait on, such as a download.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine) { Owner = owner; Routine = routine; }
    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal double WakeAt;
    internal long WakeFrame;
    internal IAsyncOperation? WaitingOn;
    public bool IsFinished { get; internal set; }
}

/// <summary>Coroutines stepped once a frame after the scheduled calls; they die with their component.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> running = new();
    private Engine engine = null!;
    internal void Bind(Engine e) => engine = e;

    public int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        running.Add(c);
        // Like the engine the game was written for, the body runs at once up to its first yield.
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c) => c.IsFinished = true;

    internal void Step()
    {
        var now = engine.Time.Time;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.IsFinished) continue;
            if (c.Owner.IsRemoved) { c.IsFinished = true; continue; }
            if (!c.Owner.GameObject.ActiveInHierarchy) continue;
            if (c.WaitingOn != null && !c.WaitingOn.IsDone) continue;
            if (c.WaitingOn == null && (c.WakeAt > now + 1e-9 || c.WakeFrame > engine.Time.FrameCount)) continue;
            Advance(c);
        }
        running.RemoveAll(static c => c.IsFinished);
    }

    private void Advance(Coroutine c)
    {
        c.WaitingOn = null;
        c.WakeAt = double.MinValue;
        c.WakeFrame = 0;
        if (!c.Routine.MoveNext()) { c.IsFinished = true; return; }
        switch (c.Routine.Current)
        {
            case WaitForSeconds w: c.WakeAt = engine.Time.Time + w.Seconds; break;
            case IAsyncOperation op: c.WaitingOn = op; break;
            default: c.WakeFrame = engine.Time.FrameCount + 1; break; // null: the next frame, paused or not
        }
    }
}
