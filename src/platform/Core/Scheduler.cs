namespace Rollbound.Platform;

/// <summary>Delayed and repeating calls of a component's own methods, on game time.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public Action Action = null!;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    // Room for a level's worth of calls up front: a pool that grows while a scene plays
    // reallocates in the middle of a frame.
    private const int InitialCapacity = 64;
    private readonly List<Entry> entries = new(InitialCapacity);
    private readonly Stack<Entry> pool = new(InitialCapacity);

    public int Count => entries.Count;

    private Engine? engine;

    internal void Bind(Engine e)
    {
        engine = e;
        for (var i = pool.Count; i < InitialCapacity; i++) pool.Push(new Entry());
    }

    /// <summary>A negative <paramref name="period"/> makes a one-shot call.</summary>
    public void Schedule(Behaviour owner, Action action, float delay, float period)
    {
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Owner = owner; e.Action = action; e.Due = engine!.Time.Time + Math.Max(0f, delay); e.Period = period; e.Cancelled = false;
        entries.Add(e);
    }

    public void Cancel(Behaviour owner, Action action)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Action.Equals(action)) e.Cancelled = true;
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var e in entries) if (e.Owner == owner) e.Cancelled = true;
    }

    public bool IsScheduled(Behaviour owner, Action action)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && e.Action.Equals(action)) return true;
        return false;
    }

    /// <summary>Runs every call that is due by <paramref name="now"/>, in the order they fall due.</summary>
    internal void RunDue(double now)
    {
        while (true)
        {
            Entry? next = null;
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Cancelled || e.Due > now + 1e-9) continue;
                if (next == null || e.Due < next.Due) next = e;
            }
            if (next == null) break;
            if (next.Owner.IsRemoved) { next.Cancelled = true; continue; }
            if (next.Period > 0f) next.Due += next.Period; else next.Cancelled = true;
            next.Action();
        }
        Compact();
    }

    internal void RemoveOwnedBy(Behaviour owner) => CancelAll(owner);

    private void Compact()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Cancelled && !e.Owner.IsRemoved) continue;
            entries.RemoveAt(i);
            e.Owner = null!; e.Action = null!;
            pool.Push(e);
        }
    }
}
