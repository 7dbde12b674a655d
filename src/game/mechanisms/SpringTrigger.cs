using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>Fires its spring when the ball arrives, then removes itself: one shot per level run.</summary>
public sealed class SpringTrigger : Behaviour
{
    public GameObject? spring;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        var target = spring?.GetComponent<Spring>();
        if (target == null) LevelContext.Of(this).ReportMissing($"{spring?.Name ?? "spring"}'s Spring");
        else target.DoSpring();
        Destroy(GameObject);
    }
}
