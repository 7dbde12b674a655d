using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// Hangs still until the ball reaches it, then falls (slowly, by the drag its scene gives it);
/// spikes or the final flag take it away, with its 3D look.
/// </summary>
public sealed class Parachute : Behaviour
{
    public GameObject? proxy3d;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag(Tags.Spikes) || other.CompareTag(Tags.FinalFlag))
        {
            if (proxy3d != null) Destroy(proxy3d);
            Destroy(GameObject);
            return;
        }
        var body = GetComponent<Rigidbody2D>();
        if (other.CompareTag(Tags.Kuglo) && body is { BodyType: RigidbodyType2D.Static }) body.BodyType = RigidbodyType2D.Dynamic;
    }
}
