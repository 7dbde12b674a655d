using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// Removes angry balls: the harmless ones tagged "AngrySteelBall" and the deadly ones tagged
/// "AngryKuglo" alike, so neither kind piles up below the level.
/// </summary>
public sealed class AngryKugloDestroyer : Behaviour
{
    protected override void OnTriggerEnter(Collider2D other) => StreamEnd.Remove(this, other, Tags.AngrySteelBall, Tags.AngryKuglo);
}
