using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Switches off the right half of a loop track each time the ball passes.</summary>
public sealed class DisableRightHalf : Behaviour
{
    public GameObject? rightHalfLoop;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag(Tags.Kuglo)) rightHalfLoop?.SetActive(false);
    }
}
