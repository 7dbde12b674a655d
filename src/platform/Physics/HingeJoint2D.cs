using Vector2 = System.Numerics.Vector2;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Rollbound.Platform;

/// <summary>
/// Lets the body turn about the anchor. Angles in degrees, counter-clockwise positive, measured
/// from the pose the joint was made in; motor speed in degrees per second, torque in N·m.
/// </summary>
public sealed class HingeJoint2D : MotorJoint2D<JointAngleLimits2D>
{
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
        j.MotorEnabled = UseMotor;
        j.MotorSpeed = Motor.MotorSpeed * PhysicsMath.DegToRad;
        j.MaxMotorTorque = Motor.MaxMotorTorque;
        j.LimitEnabled = UseLimits;
        j.SetLimits(MathF.Min(Limits.Min, Limits.Max) * PhysicsMath.DegToRad, MathF.Max(Limits.Min, Limits.Max) * PhysicsMath.DegToRad);
        WakeBodies();
    }
}
