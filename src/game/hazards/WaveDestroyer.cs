using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Removes the waves (tag "Wave") that reach it; anything else passes.</summary>
public sealed class WaveDestroyer : Behaviour
{
    protected override void OnTriggerEnter(Collider2D other) => StreamEnd.Remove(this, other, Tags.Wave);
}
