namespace Rollbound.Platform;

/// <summary>Runs tweens on game time (to be filled in).</summary>
public sealed class TweenRunner
{
    private readonly Engine engine;
    internal TweenRunner(Engine engine) => this.engine = engine;
    internal void Update(float dt) { _ = engine; _ = dt; }
    internal void KillOwnedBy(GameObject obj) { _ = obj; }
}
