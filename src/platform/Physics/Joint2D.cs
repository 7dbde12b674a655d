using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Rollbound.Platform;

/// <summary>A joint motor: speed (degrees per second for hinges, units per second for sliders) and the most torque or force it may use.</summary>
public struct JointMotor2D
{
    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        MotorSpeed = motorSpeed;
        MaxMotorTorque = maxMotorTorque;
    }

    public float MotorSpeed { get; set; }

    /// <summary>Newton-metres for a hinge; for a slider the same number is the force in newtons.</summary>
    public float MaxMotorTorque { get; set; }

    public float MaxMotorForce
    {
        readonly get => MaxMotorTorque;
        set => MaxMotorTorque = value;
    }
}

/// <summary>Hinge limits in degrees, relative to the pose the joint was made in.</summary>
public struct JointAngleLimits2D
{
    public JointAngleLimits2D(float min, float max) { Min = min; Max = max; }
    public float Min { get; set; }
    public float Max { get; set; }
}

/// <summary>Slider limits in units along the axis, from where the joint was made.</summary>
public struct JointTranslationLimits2D
{
    public JointTranslationLimits2D(float min, float max) { Min = min; Max = max; }
    public float Min { get; set; }
    public float Max { get; set; }
}

/// <summary>
/// Base of the joints. The joint ties the <see cref="Rigidbody2D"/> on its own object to
/// <see cref="ConnectedBody"/>, or to the world when that is null. The Aether joint is made as
/// soon as both bodies exist and remade when its geometry changes.
/// </summary>
public abstract class Joint2D : Component
{
    private Rigidbody2D? connectedBody;
    private bool enableCollision;
    private protected Joint? AetherJoint;
    private Rigidbody2D? ownBody;

    internal bool NeedsBuild { get; private set; } = true;

    public Rigidbody2D? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; Remake(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set { enableCollision = value; if (AetherJoint != null) AetherJoint.CollideConnected = value; }
    }

    /// <summary>Anchor in this object's local space.</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set { anchor = value; Remake(); }
    }
    private Vector2 anchor;

    /// <summary>Anchor in the connected body's local space (world space when connected to nothing).</summary>
    public Vector2 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; autoConfigure = false; Remake(); }
    }
    private Vector2 connectedAnchor;

    /// <summary>When true the connected anchor is placed under <see cref="Anchor"/> as the joint is made, so nothing jumps.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigure;
        set { autoConfigure = value; Remake(); }
    }
    private bool autoConfigure = true;

    public Rigidbody2D? AttachedRigidbody => ownBody;

    /// <summary>True while the joint acts in the world.</summary>
    public bool IsInWorld => AetherJoint != null;

    private PhysicsWorld World => Engine.Physics;

    protected internal override void OnAttached()
    {
        World.AddJoint(this);
        TryBuild();
    }

    protected internal override void OnRemoved()
    {
        DropJoint();
        World.RemoveJoint(this);
        NeedsBuild = false;
    }

    protected internal override void OnEnabledChanged(bool value) => Remake();
    protected internal override void OnActiveChanged(bool activeInHierarchy) => Remake();

    private protected void Remake()
    {
        if (GameObject == null || IsRemoved) return;
        DropJoint();
        TryBuild();
    }

    internal bool Uses(Rigidbody2D rb) => AetherJoint != null && (rb == ownBody || rb == connectedBody);

    /// <summary>Removes the Aether joint; it is made again when both bodies are back.</summary>
    internal void DropJoint()
    {
        if (AetherJoint != null) World.RemoveAetherJoint(AetherJoint);
        AetherJoint = null;
        ownBody = null;
        NeedsBuild = true;
    }

    internal void TryBuild()
    {
        if (AetherJoint != null || GameObject == null || IsRemoved) return;
        NeedsBuild = true;
        if (!IsActiveAndEnabled) return;
        var own = GameObject.GetComponent<Rigidbody2D>();
        if (own?.Body == null) return;
        Body other;
        if (connectedBody == null) other = World.Ground;
        else if (connectedBody.IsRemoved || connectedBody.Body == null) return;
        else other = connectedBody.Body;

        var worldAnchor = WorldPoint(Transform, anchor);
        Vector2 worldConnected;
        if (autoConfigure)
        {
            worldConnected = worldAnchor;
            connectedAnchor = connectedBody == null ? worldAnchor : LocalPoint(connectedBody.Transform, worldAnchor);
        }
        else worldConnected = connectedBody == null ? connectedAnchor : WorldPoint(connectedBody.Transform, connectedAnchor);

        var joint = Create(own.Body, other, worldAnchor, worldConnected);
        joint.CollideConnected = enableCollision;
        World.AddAetherJoint(joint);
        AetherJoint = joint;
        ownBody = own;
        NeedsBuild = false;
        ApplySettings();
        own.Body.Awake = true;
    }

    /// <summary>Makes the Aether joint with the connected side as body A and this object's body as body B.</summary>
    private protected abstract Joint Create(Body own, Body other, Vector2 worldAnchor, Vector2 worldConnectedAnchor);

    /// <summary>Pushes motor and limit settings into the live joint.</summary>
    private protected abstract void ApplySettings();

    private protected void WakeBodies()
    {
        if (AetherJoint == null) return;
        AetherJoint.BodyA.Awake = true;
        AetherJoint.BodyB.Awake = true;
    }

    private static Vector2 WorldPoint(Transform t, Vector2 local)
    {
        var p = t.TransformPoint(new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 LocalPoint(Transform t, Vector2 world)
    {
        var p = t.InverseTransformPoint(new Vector3(world, 0f));
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>
/// A joint with a motor and limits; the hinge and the slider differ only in units and in the
/// Aether joint behind them.
/// </summary>
public abstract class MotorJoint2D<TLimits> : Joint2D where TLimits : struct
{
    private bool useMotor;
    private JointMotor2D motor = new(0f, 10000f);
    private bool useLimits;
    private TLimits limits;

    public bool UseMotor
    {
        get => useMotor;
        set { useMotor = value; ApplySettings(); }
    }

    /// <summary>A copy: change it and assign it back.</summary>
    public JointMotor2D Motor
    {
        get => motor;
        set { motor = value; ApplySettings(); }
    }

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; ApplySettings(); }
    }

    public TLimits Limits
    {
        get => limits;
        set { limits = value; ApplySettings(); }
    }
}
