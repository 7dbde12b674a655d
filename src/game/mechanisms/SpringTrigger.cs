using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>Fires its spring when the ball arrives, then removes itself: one shot per level run.</summary>
public sealed class SpringTrigger : Behaviour
{
    public GameObject? spring;

    private MissingNotice missing;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag("Kuglo")) return;
        var target = spring?.GetComponent<Spring>();
        if (target == null) missing.Report(this, "spring");
        else target.DoSpring();
        Destroy(GameObject);
    }
}
