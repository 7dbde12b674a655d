using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>A switch the ball touches once: a click, and the platform holding the steel ball is gone.</summary>
public sealed class SteelBallTrigger : Behaviour
{
    public AudioClip? activateClip;
    public GameObject? triggerPlatform;
    public GameObject? proxy3d;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        if (LevelContext.Is3d && proxy3d != null) Destroy(proxy3d);
        LevelContext.Of(this).PlayOneShot(activateClip);
        if (triggerPlatform != null) LevelContext.Of(this).Despawn(triggerPlatform);
        var renderer = GetComponent<Renderer>();
        if (renderer != null) renderer.Enabled = false;
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
    }
}
