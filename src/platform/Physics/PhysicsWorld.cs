namespace Rollbound.Platform;

/// <summary>The bridge between the object world and one Aether world (to be filled in).</summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;
    internal PhysicsWorld(Engine engine) => this.engine = engine;

    /// <summary>Pushes moved transforms into bodies, steps the world, writes bodies back, then delivers contact calls.</summary>
    internal void Step(float dt)
    {
        _ = engine;
        _ = dt;
    }
}
