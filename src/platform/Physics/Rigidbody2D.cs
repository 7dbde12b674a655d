using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rollbound.Platform;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A body in the physics world. Units: positions in world units, angles in degrees, velocities
/// in units and degrees per second, forces in newtons, torques in newton-metres.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private float mass = 1f;
    private float gravityScale = 1f;
    private bool freezeRotation;
    private bool isBullet;
    private bool simulated = true;
    private bool hasMoveTarget;
    private Vector2 moveTarget;
    private bool hasRotateTarget;
    private float rotateTarget;
    private bool restoreVelocity;
    private AVec savedVelocity;
    private float savedAngularVelocity;
    // Forces given for the coming step, so the speed cap can see where they take the body.
    private Vector2 pendingForce;

    internal Body? Body;
    internal readonly List<Collider2D> Colliders = new(1);
    internal int SyncedVersion;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (Body == null) return;
            Body.BodyType = ToAether(value);
            RefreshMass();
        }
    }

    /// <summary>Set explicitly (default 1); spread over the solid shapes as a density so the inertia stays true to the shape.</summary>
    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-4f); RefreshMass(); }
    }

    /// <summary>Per-step linear damping: v ← v / (1 + dt·Drag).</summary>
    public float Drag { get; set; }

    /// <summary>Per-step angular damping: ω ← ω / (1 + dt·AngularDrag).</summary>
    public float AngularDrag { get; set; }

    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (Body != null) Body.IgnoreGravity = value != 1f;
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; if (Body != null) Body.FixedRotation = value; }
    }

    /// <summary>Kept for content; continuous collision is off world-wide (see <see cref="PhysicsWorld.ThinnestSolid"/>).</summary>
    public bool IsBullet
    {
        get => isBullet;
        set { isBullet = value; if (Body != null) Body.IsBullet = value; }
    }

    /// <summary>False takes the body out of the simulation (its contacts end) while keeping its velocity.</summary>
    public bool Simulated
    {
        get => simulated;
        set { simulated = value; UpdateEnabled(); }
    }

    public Vector2 Velocity
    {
        get => Body?.LinearVelocity.ToNumerics() ?? Vector2.Zero;
        set { if (Body != null) Body.LinearVelocity = value.ToAether(); }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => (Body?.AngularVelocity ?? 0f) * PhysicsMath.RadToDeg;
        set { if (Body != null) Body.AngularVelocity = value * PhysicsMath.DegToRad; }
    }

    /// <summary>World position of the body; setting it teleports body and transform together and wakes the body.</summary>
    public Vector2 Position
    {
        get => Body?.Position.ToNumerics() ?? PhysicsMath.WorldPosition2D(Transform);
        set
        {
            if (Body == null) return;
            Body.SetTransform(value.ToAether(), Body.Rotation);
            WakeMoved(Body);
            WriteTransform();
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => Body != null ? Body.Rotation * PhysicsMath.RadToDeg : Transform.RotationZ;
        set
        {
            if (Body == null) return;
            Body.SetTransform(Body.Position, value * PhysicsMath.DegToRad);
            WakeMoved(Body);
            WriteTransform();
        }
    }

    /// <summary>Pose before the last step, so the host can draw between steps.</summary>
    public Vector2 PreviousPosition { get; private set; }
    public float PreviousRotation { get; private set; }

    public Vector2 WorldCenterOfMass => Body?.WorldCenter.ToNumerics() ?? Position;
    public bool IsAwake => Body?.Awake ?? false;

    public void WakeUp() { if (Body != null) Body.Awake = true; }

    /// <summary>Moves the body to <paramref name="position"/> over the next step, by velocity, so it carries what rests on it.</summary>
    public void MovePosition(Vector2 position)
    {
        hasMoveTarget = true;
        moveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> over the next step.</summary>
    public void MoveRotation(float degrees)
    {
        hasRotateTarget = true;
        rotateTarget = degrees;
    }

    /// <summary>Force acts through the next step at the centre of mass; Impulse changes the velocity at once.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(force.ToAether());
        else
        {
            Body.ApplyForce(force.ToAether(), Body.WorldCenter);
            pendingForce += force;
        }
    }

    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(force.ToAether(), position.ToAether());
        else
        {
            Body.ApplyForce(force.ToAether(), position.ToAether());
            pendingForce += force;
        }
    }

    /// <summary>Torque in newton-metres (counter-clockwise positive); as an impulse, in N·m·s.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyAngularImpulse(torque);
        else Body.ApplyTorque(torque);
    }

    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        Body?.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() ?? Vector2.Zero;

    private PhysicsWorld World => Engine.Physics;

    protected internal override void OnAttached()
    {
        var pos = PhysicsMath.WorldPosition2D(Transform);
        var angle = Transform.RotationZ * PhysicsMath.DegToRad;
        Body = World.AddBody(this, pos, angle, ToAether(bodyType));
        Body.IgnoreGravity = gravityScale != 1f;
        Body.FixedRotation = freezeRotation;
        Body.IsBullet = isBullet;
        SyncedVersion = PhysicsMath.ChainVersion(Transform);
        PreviousPosition = pos;
        PreviousRotation = Transform.RotationZ;
        UpdateEnabled();
        World.RebindColliders(GameObject);
    }

    protected internal override void OnRemoved()
    {
        if (Body == null) return;
        World.RemoveBody(this);
        Body = null;
        // Colliders of objects that live on fall back to an ancestor's body or become static.
        World.RebindColliders(GameObject);
    }

    protected internal override void OnActiveChanged(bool activeInHierarchy) => UpdateEnabled();

    private void UpdateEnabled()
    {
        if (Body == null) return;
        var on = simulated && GameObject.ActiveInHierarchy;
        if (Body.Enabled == on) return;
        if (!on) World.EndPairsOfBody(this);
        Body.Enabled = on;
    }

    internal void RefreshMass()
    {
        if (Body == null) return;
        var area = 0f;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsTrigger) continue;
            for (var j = 0; j < c.Fixtures.Count; j++) area += c.Fixtures[j].Shape.MassData.Area;
        }
        var density = area > 0 ? mass / area : 0f;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            for (var j = 0; j < c.Fixtures.Count; j++) c.Fixtures[j].Shape.Density = c.IsTrigger ? 0f : density;
        }
        Body.ResetMassData();
    }

    /// <summary>Before a world step: push moves made by code, then the bridge's own drag and gravity scale.</summary>
    internal void PrepareStep(float dt, AVec gravity, bool anyMoved)
    {
        var body = Body!;
        if (anyMoved)
        {
            var version = PhysicsMath.ChainVersion(Transform);
            if (version != SyncedVersion)
            {
                SyncedVersion = version;
                PushTransform(dt);
            }
        }
        if (hasMoveTarget || hasRotateTarget) ApplyMoveTargets(body, dt);

        PreviousPosition = body.Position.ToNumerics();
        PreviousRotation = body.Rotation * PhysicsMath.RadToDeg;

        if (bodyType != RigidbodyType2D.Dynamic || !body.Awake) return;
        if (gravityScale != 1f && gravityScale != 0f)
            body.LinearVelocity += gravity * (gravityScale * dt);
        if (Drag > 0f) body.LinearVelocity *= 1f / (1f + dt * Drag);
        if (AngularDrag > 0f) body.AngularVelocity *= 1f / (1f + dt * AngularDrag);
        if (!restoreVelocity) CapSpeed(body, dt, gravity);
    }

    /// <summary>
    /// Continuous collision is off, so no dynamic body may go faster than the speed the thinnest
    /// solid is proven against (<see cref="PhysicsWorld.FastestBall"/>). The velocity this step
    /// will reach, with its forces and Aether's gravity, is held to that speed by taking the excess
    /// off now: a cannon shot or an engine's push that would go beyond it flies at the cap instead.
    /// </summary>
    private void CapSpeed(Body body, float dt, AVec gravity)
    {
        var v = body.LinearVelocity.ToNumerics();
        var reach = v + dt * (pendingForce / body.Mass + (gravityScale == 1f ? gravity.ToNumerics() : Vector2.Zero));
        var speed2 = reach.LengthSquared();
        const float Max = PhysicsWorld.FastestBall;
        if (speed2 <= Max * Max) return;
        body.LinearVelocity = (v + reach * (Max / MathF.Sqrt(speed2)) - reach).ToAether();
    }

    // A kinematic platform moved by a tween should carry what stands on it, so a small move is
    // turned into a velocity for one step, on top of the body's own (a saw blade that travels by
    // its velocity and is turned by code does both); a jump beyond what Aether lets a body travel
    // in one step is a teleport.
    private const float MaxCarriedMove = 1.5f;

    private void PushTransform(float dt)
    {
        var body = Body!;
        var pos = PhysicsMath.WorldPosition2D(Transform);
        var angle = Transform.RotationZ * PhysicsMath.DegToRad;
        if (bodyType == RigidbodyType2D.Kinematic && body.Enabled)
        {
            var delta = pos - body.Position.ToNumerics();
            if (delta.Length() <= MaxCarriedMove && MathF.Abs(angle - body.Rotation) < MathF.PI / 2)
            {
                SaveVelocity(body);
                body.LinearVelocity += (delta / dt).ToAether();
                body.AngularVelocity += (angle - body.Rotation) / dt;
                return;
            }
        }
        body.SetTransform(pos.ToAether(), angle);
        WakeMoved(body);
    }

    // Aether leaves a sleeping body asleep where it is put: a resting ball moved over a gap would
    // hang in the air, and one put inside a trigger (a flag, a checkpoint) would never be told it
    // entered.
    private void WakeMoved(Body body)
    {
        if (bodyType != RigidbodyType2D.Static && body.Enabled) body.Awake = true;
    }

    private void ApplyMoveTargets(Body body, float dt)
    {
        SaveVelocity(body);
        if (hasMoveTarget) body.LinearVelocity = ((moveTarget - body.Position.ToNumerics()) / dt).ToAether();
        if (hasRotateTarget) body.AngularVelocity = (rotateTarget * PhysicsMath.DegToRad - body.Rotation) / dt;
        hasMoveTarget = hasRotateTarget = false;
    }

    private void SaveVelocity(Body body)
    {
        if (restoreVelocity) return;
        restoreVelocity = true;
        savedVelocity = body.LinearVelocity;
        savedAngularVelocity = body.AngularVelocity;
    }

    /// <summary>After a world step: bodies that move write their pose into the transform.</summary>
    internal void FinishStep()
    {
        var body = Body!;
        pendingForce = Vector2.Zero;
        if (restoreVelocity)
        {
            restoreVelocity = false;
            body.LinearVelocity = savedVelocity;
            body.AngularVelocity = savedAngularVelocity;
        }
        if (bodyType == RigidbodyType2D.Static || !body.Awake) return;
        WriteTransform();
    }

    private void WriteTransform()
    {
        var body = Body!;
        Transform.SetFromPhysics(body.Position.ToNumerics(), body.Rotation * PhysicsMath.RadToDeg, Transform.Version);
        SyncedVersion = PhysicsMath.ChainVersion(Transform);
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
