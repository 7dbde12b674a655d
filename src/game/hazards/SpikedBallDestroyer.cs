using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Removes the spiked balls (tag "Spikes") that reach it; anything else passes.</summary>
public sealed class SpikedBallDestroyer : Behaviour
{
    protected override void OnTriggerEnter(Collider2D other) => StreamEnd.Remove(this, other, Tags.Spikes);
}
