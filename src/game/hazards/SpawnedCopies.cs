using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// The live copies of one stream. A copy that misses every destroyer would live until the scene
/// ends, so a stream could grow for ever: once a copy falls well below the ball's own fall line
/// it is removed here. Checked once per physics step, without allocating.
/// </summary>
internal sealed class SpawnedCopies
{
    /// <summary>The ball dies below −7; nothing below this is still part of the level.</summary>
    public const float RemoveBelowY = -7f - 5f;

    private readonly List<GameObject> live = new(16);

    public int Count => live.Count;

    public void Add(GameObject copy) => live.Add(copy);

    public void Sweep(LevelContext level)
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var copy = live[i];
            if (copy.IsDestroyPending || copy.IsDestroyed) { live.RemoveAt(i); continue; }
            if (copy.Transform.Position.Y >= RemoveBelowY) continue;
            level.Despawn(copy);
            live.RemoveAt(i);
        }
    }
}
