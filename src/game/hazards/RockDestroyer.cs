using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Removes the rocks, with their 3D twins (tag "Rock") that reach it; anything else passes.</summary>
public sealed class RockDestroyer : Behaviour
{
    protected override void OnTriggerEnter(Collider2D other) => StreamEnd.Remove(this, other, Tags.Rock);
}
