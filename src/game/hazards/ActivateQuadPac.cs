using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>The chaser's start line: the ball passing it switches the chaser on, once.</summary>
public sealed class ActivateQuadPac : Behaviour
{
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        var chaser = LevelContext.Of(this).Find(ObjectNames.QuadPacman)?.GetComponent<QuadPacMan>();
        if (chaser != null) chaser.Enabled = true;
        Destroy(GameObject);
    }
}
