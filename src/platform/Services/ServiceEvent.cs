namespace Rollbound.Platform;

/// <summary>
/// The subscribers of one event of an outside service. Raising it posts one delivery per subscriber to
/// the main-thread queue; a subscriber that is a component (or whose handler is a method of one) is
/// posted as the owner, so a handler of a scene that has gone is never called. A handler removed before
/// its delivery is skipped: unsubscribing means no more calls.
/// </summary>
internal sealed class ServiceEvent<TArgs>(MainThreadQueue queue) where TArgs : EventArgs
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

    public void Raise(object sender, TArgs args)
    {
        foreach (var h in handlers.ToArray())
        {
            void Deliver() { if (handlers.Contains(h)) h(sender, args); }
            if (h.Target is Component owner) queue.Post(owner, Deliver);
            else queue.Post(Deliver);
        }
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
