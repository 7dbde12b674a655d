using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>The bottom of the quicksand: 2 s after the ball reaches it the level starts again from its last checkpoint.</summary>
public sealed class QuickSandRestart : Behaviour
{
    private const float RestartDelay = 2f;
    // One call made up front, so sinking in asks nothing new of the heap.
    private Action? restartLevel;

    protected override void Awake() => restartLevel = RestartLevel;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo) || IsInvoking(restartLevel!)) return;
        Invoke(restartLevel!, RestartDelay);
    }

    public void RestartLevel() => Engine.ReloadScene();
}
