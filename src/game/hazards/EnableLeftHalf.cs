using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Switches on the left half of a loop track each time the ball passes.</summary>
public sealed class EnableLeftHalf : Behaviour
{
    public GameObject? leftHalfLoop;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag(Tags.Kuglo)) leftHalfLoop?.SetActive(true);
    }
}
