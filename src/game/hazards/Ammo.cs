using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>A pick-up: each one the ball takes makes the cannon's shot stronger.</summary>
public sealed class Ammo : Behaviour
{
    public GameObject? proxy3d;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        if (LevelContext.Is3d && proxy3d != null) Destroy(proxy3d);
        var cannon = LevelContext.Of(this).Find(ObjectNames.FireTrigger)?.GetComponent<FireTrigger>();
        if (cannon != null) cannon.ammoCollected++;
        Destroy(GameObject);
    }
}
