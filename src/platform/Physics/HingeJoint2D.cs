using Vector2 = System.Numerics.Vector2;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Rollbound.Platform;

/// <summary>
/// Lets the body turn about the anchor. Angles in degrees, counter-clockwise positive, measured
/// from the pose the joint was made in; motor speed in degrees per second, torque in N·m.
/// </summary>
public sealed class HingeJoint2D : Joint2D
{
    private bool useMotor;
    private JointMotor2D motor = new(0f, 10000f);
    private bool useLimits;
    private JointAngleLimits2D limits;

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

    public JointAngleLimits2D Limits
    {
        get => limits;
        set { limits = value; ApplySettings(); }
    }

    private RevoluteJoint? Revolute => AetherJoint as RevoluteJoint;

    /// <summary>Angle of this body relative to the connected one, in degrees, from the starting pose.</summary>
    public float JointAngle => (Revolute?.JointAngle ?? 0f) * PhysicsMath.RadToDeg;

    /// <summary>Degrees per second.</summary>
    public float JointSpeed => (Revolute?.JointSpeed ?? 0f) * PhysicsMath.RadToDeg;

    private protected override Joint Create(Body own, Body other, Vector2 worldAnchor, Vector2 worldConnectedAnchor)
    {
        var localA = other.GetLocalPoint(worldConnectedAnchor.ToAether());
        var localB = own.GetLocalPoint(worldAnchor.ToAether());
        return new RevoluteJoint(other, own, localA, localB, false) { ReferenceAngle = own.Rotation - other.Rotation };
    }

    private protected override void ApplySettings()
    {
        var j = Revolute;
        if (j == null) return;
        j.MotorEnabled = useMotor;
        j.MotorSpeed = motor.MotorSpeed * PhysicsMath.DegToRad;
        j.MaxMotorTorque = motor.MaxMotorTorque;
        j.LimitEnabled = useLimits;
        j.SetLimits(MathF.Min(limits.Min, limits.Max) * PhysicsMath.DegToRad, MathF.Max(limits.Min, limits.Max) * PhysicsMath.DegToRad);
        WakeBodies();
    }
}
