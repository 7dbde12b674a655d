namespace Rollbound.Platform;

/// <summary>
/// The subscribers of one event of an outside service. Raising it posts one delivery per subscriber to
/// the main-thread queue; a subscriber that is a component (or whose handler is a method of one) is
/// posted as the owner, so a handler of a scene that has gone is never called. A handler removed before
/// its delivery is skipped: unsubscribing means no more calls.
/// </summary>
internal sealed class ServiceEvent<TArgs>(MainThreadQueue queue) : IQueuedDelivery where TArgs : EventArgs
{
    private readonly List<EventHandler<TArgs>> handlers = new();

    public void Add(EventHandler<TArgs>? handler)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList()) handlers.Add((EventHandler<TArgs>)d);
    }

    public void Remove(EventHandler<TArgs>? handler)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            var i = handlers.LastIndexOf((EventHandler<TArgs>)d);
            if (i >= 0) handlers.RemoveAt(i);
        }
    }

    public int Count => handlers.Count;

    // Raising only queues (no handler runs here), so the list cannot change under the loop.
    public void Raise(object sender, TArgs args)
    {
        for (var i = 0; i < handlers.Count; i++)
        {
            var h = handlers[i];
            queue.Post(h.Target as Component, this, h, sender, args);
        }
    }

    void IQueuedDelivery.Deliver(object handler, object sender, EventArgs args)
    {
        var h = (EventHandler<TArgs>)handler;
        if (IsSubscribed(h)) h(sender, (TArgs)args);
    }

    // By hand rather than List.Contains, whose first use in the process makes its comparer
    // in the middle of a frame.
    private bool IsSubscribed(EventHandler<TArgs> h)
    {
        for (var i = 0; i < handlers.Count; i++)
            if (handlers[i] == h) return true;
        return false;
    }
}

/// <summary>Posting a completion callback of a service call, owned by its component when it is one.</summary>
internal static class ServiceCallback
{
    public static void Post(MainThreadQueue queue, Action<bool>? done, bool success)
    {
        if (done == null) return;
        if (done.Target is Component owner) queue.Post(owner, () => done(success));
        else queue.Post(() => done(success));
    }
}
