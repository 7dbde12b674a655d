/*
 * The ball's entry plays the cue, turns the platform's body dynamic so gravity can take it, and
 * hides this object by switching off its renderer and collider, while the object itself stays in
 * the scene.
 */
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>Releases a kinematic platform to fall when the ball reaches this trigger; fires once.</summary>
public sealed class DropPlatTrigger : Behaviour
{
    public AudioClip? activateClip;
    public GameObject? dropPlat;
    public GameObject? proxy3d;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        if (LevelController.is3d && proxy3d != null) Destroy(proxy3d);
        LevelContext.Of(this).PlayOneShot(activateClip);

        var body = dropPlat?.GetComponent<Rigidbody2D>();
        if (body == null) LevelContext.Of(this).ReportMissing($"{dropPlat?.Name ?? "dropPlat"}'s Rigidbody2D");
        else body.BodyType = RigidbodyType2D.Dynamic;

        var look = GetComponent<Renderer>();
        if (look != null) look.Enabled = false;
        // No flag records the firing: turning off the collider is what keeps a second entry from
        // running this again.
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
    }
}
