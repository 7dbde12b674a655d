namespace Rollbound.Platform;

/// <summary>Base of the 2D colliders (to be filled in by the physics bridge).</summary>
public abstract class Collider2D : Component
{
}

/// <summary>What a contact call receives.</summary>
public sealed class Collision2D
{
    /// <summary>The other side's collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
}
