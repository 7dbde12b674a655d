namespace Rollbound.Platform;

/// <summary>
/// The behaviours that take one frame call (FixedUpdate, Update or LateUpdate) right now: started,
/// enabled, on an active object, and overriding that call. Kept in the order the behaviours were
/// added to the world, so calls go out in the same order however often one is switched off and on.
/// A behaviour switched on during a pass is called in that pass when it stands after the one
/// running; one switched off is not called again.
/// </summary>
internal sealed class DispatchList
{
    private readonly List<Behaviour> items = new();
    private int cursor = -1;

    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        var at = Find(b.Order);
        if (at >= 0) return;
        at = ~at;
        items.Insert(at, b);
        if (cursor >= 0 && at <= cursor) cursor++;
    }

    public void Remove(Behaviour b)
    {
        var at = Find(b.Order);
        if (at < 0) return;
        items.RemoveAt(at);
        if (cursor >= 0 && at <= cursor) cursor--;
    }

    public void Run(Calls call)
    {
        for (cursor = 0; cursor < items.Count; cursor++)
        {
            var b = items[cursor];
            switch (call)
            {
                case Calls.FixedUpdate: b.FixedUpdate(); break;
                case Calls.Update: b.Update(); break;
                case Calls.LateUpdate: b.LateUpdate(); break;
            }
        }
        cursor = -1;
    }

    private int Find(long order)
    {
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var o = items[mid].Order;
            if (o == order) return mid;
            if (o < order) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
