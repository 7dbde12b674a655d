using System.Collections.Concurrent;

namespace Rollbound.Platform;

/// <summary>
/// Results of outside services (ads, game services, downloads) are queued here from any thread
/// and delivered on the main thread during the frame's event step, never at another moment.
/// An event posted for a component that has since gone is dropped.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(Component? Owner, Action Action)> queue = new();

    /// <summary>True only while the event step runs; tests assert deliveries happen inside it.</summary>
    public bool Delivering { get; private set; }

    public void Post(Action action) => queue.Enqueue((null, action));

    /// <summary>Delivered only while <paramref name="owner"/> still exists.</summary>
    public void Post(Component owner, Action action) => queue.Enqueue((owner, action));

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
                item.Action();
            }
        }
        finally { Delivering = false; }
    }
}
