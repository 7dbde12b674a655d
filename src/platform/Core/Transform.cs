using System.Numerics;

namespace Rollbound.Platform;

/// <summary>
/// Position, rotation (Euler degrees, z is the screen axis) and scale of an object relative to
/// its parent. World values are derived from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Vector3 localEulerAngles;
    private Vector3 localScale = Vector3.One;
    private readonly List<Transform> children = new();

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    internal List<Transform> ChildList => children;

    /// <summary>
    /// Bumped whenever game code moves, turns or scales this transform or an ancestor is
    /// re-parented. The physics bridge compares it with the version it last wrote, so only
    /// transforms moved by code are pushed into their bodies before a step.
    /// </summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Bump(); }
    }

    /// <summary>Euler angles in degrees; z turns in the screen plane.</summary>
    public Vector3 LocalEulerAngles
    {
        get => localEulerAngles;
        set { localEulerAngles = value; Bump(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Bump(); ScaleVersion++; }
    }

    // Every version bump is also counted on the engine, so the physics bridge can skip its
    // per-collider version scan on steps when no code moved anything.
    private void Bump()
    {
        Version++;
        GameObject.Engine.TransformEdits++;
    }

    /// <summary>Bumped on scale changes only: colliders rebuild their shapes when it moves.</summary>
    public int ScaleVersion { get; private set; }

    public Quaternion LocalRotation => FromEuler(localEulerAngles);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
        Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.WorldMatrix);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;

    /// <summary>World rotation about the screen axis in degrees (2D objects turn only about z).</summary>
    public float RotationZ
    {
        get => Parent is null ? localEulerAngles.Z : Parent.RotationZ + localEulerAngles.Z;
        set => LocalEulerAngles = localEulerAngles with { Z = Parent is null ? value : value - Parent.RotationZ };
    }

    /// <summary>Product of the local scales up the chain (no shear is modelled).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Written by the physics bridge after a step; does not count as a move by code.</summary>
    internal void SetFromPhysics(Vector2 worldPosition, float worldRotationZ, int expectedVersion)
    {
        if (Parent is null)
        {
            // A top-level body (the common case): world values are the local ones.
            localPosition = new Vector3(worldPosition, localPosition.Z);
            localEulerAngles = localEulerAngles with { Z = worldRotationZ };
            Version = expectedVersion;
            return;
        }
        // A body under a parent (a wheel on its bike): the parent chain's world matrix is made
        // once and serves both ways, where the world position's getter and setter would make it
        // twice more; the same arithmetic as theirs, so the result is the same to the bit. Fields
        // are written directly: a write-back is not a move by code, so no version or edit count moves.
        var parentWorld = Parent.WorldMatrix;
        var z = Vector3.Transform(localPosition, parentWorld).Z;
        Matrix4x4.Invert(parentWorld, out var inverse);
        localPosition = Vector3.Transform(new Vector3(worldPosition, z), inverse);
        localEulerAngles = localEulerAngles with { Z = worldRotationZ - Parent.RotationZ };
        Version = expectedVersion;
    }

    internal void MarkSyncedVersion(int version) => Version = version;

    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        var world = Position;
        var old = Parent;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPosition) Position = world;
        Bump();
        GameObject.Engine.ParentChanged(GameObject, old, parent);
        GameObject.OnHierarchyChanged();
    }

    // By reference and by hand: List.Remove makes the type's equality comparer on its first use,
    // and a level's first destroy of a child would allocate it in the middle of play.
    private void RemoveChild(Transform child)
    {
        for (var i = 0; i < children.Count; i++)
        {
            if (!ReferenceEquals(children[i], child)) continue;
            children.RemoveAt(i);
            return;
        }
    }

    /// <summary>Leaves the parent without becoming a top-level object: for an object being destroyed.</summary>
    internal void DetachForDestroy()
    {
        if (Parent == null) return;
        Parent.RemoveChild(this);
        Parent = null;
        Bump();
    }

    public Transform? FindChild(string name)
    {
        foreach (var c in children) if (c.GameObject.Name == name) return c;
        return null;
    }

    public string Path => Parent is null ? GameObject.Name : Parent.Path + "/" + GameObject.Name;

    /// <summary>Unity-style ZXY order: roll about z first, then pitch about x, then yaw about y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);
}
