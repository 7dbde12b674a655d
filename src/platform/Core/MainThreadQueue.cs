using System.Collections.Concurrent;

namespace Rollbound.Platform;

/// <summary>
/// Results of outside services (ads, game services, downloads) are queued here from any thread
/// and delivered on the main thread during the frame's event step, never at another moment.
/// An event posted for a component that has since gone is dropped.
/// </summary>
public sealed class MainThreadQueue
{
    // A service event's delivery is queued as its parts (the event, the handler, sender and
    // arguments), so raising one makes no closure.
    private readonly record struct Item(Component? Owner, Action? Action, IQueuedDelivery? Delivery, object? Handler, object? Sender, EventArgs? Args);

    private readonly ConcurrentQueue<Item> queue = new();

    /// <summary>True only while the event step runs; tests assert deliveries happen inside it.</summary>
    public bool Delivering { get; private set; }

    public void Post(Action action) => queue.Enqueue(new Item(null, action, null, null, null, null));

    /// <summary>Delivered only while <paramref name="owner"/> still exists.</summary>
    public void Post(Component owner, Action action) => queue.Enqueue(new Item(owner, action, null, null, null, null));

    /// <summary><paramref name="delivery"/> hands <paramref name="args"/> to <paramref name="handler"/>, while <paramref name="owner"/> (if any) still exists.</summary>
    internal void Post(Component? owner, IQueuedDelivery delivery, object handler, object sender, EventArgs args) =>
        queue.Enqueue(new Item(owner, null, delivery, handler, sender, args));

    public int Pending => queue.Count;

    internal void Deliver()
    {
        Delivering = true;
        try
        {
            // Only what was queued before the step began: an event that posts another is delivered next frame.
            var n = queue.Count;
            for (var i = 0; i < n && queue.TryDequeue(out var item); i++)
            {
                if (item.Owner is { IsRemoved: true }) continue;
                if (item.Delivery != null) item.Delivery.Deliver(item.Handler!, item.Sender!, item.Args!);
                else item.Action!();
            }
        }
        finally { Delivering = false; }
    }
}

/// <summary>Something that hands a queued event to one of its handlers on the main thread.</summary>
internal interface IQueuedDelivery
{
    void Deliver(object handler, object sender, EventArgs args);
}
