using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>The ball's lighting overlay: goes where the ball goes without turning with it.</summary>
public sealed class KugloLighting : Behaviour
{
    public GameObject? kuglo;

    protected override void LateUpdate()
    {
        if (kuglo == null || kuglo.IsDestroyed) return;
        Transform.Position = kuglo.Transform.Position;
    }
}
