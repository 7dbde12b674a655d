using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>The bottom of the quicksand: 2 s after the ball reaches it the level starts again from its last checkpoint.</summary>
public sealed class QuickSandRestart : Behaviour
{
    private const float RestartDelay = 2f;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo) || IsInvoking(RestartLevel)) return;
        Invoke(RestartLevel, RestartDelay);
    }

    public void RestartLevel() => Engine.ReloadScene();
}
