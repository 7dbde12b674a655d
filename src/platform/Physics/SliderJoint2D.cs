using Vector2 = System.Numerics.Vector2;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Rollbound.Platform;

/// <summary>
/// Lets the body slide along a line through the anchor. <see cref="Angle"/> is the line's
/// direction in degrees relative to this object's rotation when the joint is made; motor speed in
/// units per second along that direction, force in newtons.
/// </summary>
public sealed class SliderJoint2D : MotorJoint2D<JointTranslationLimits2D>
{
    private float angle;

    public float Angle
    {
        get => angle;
        set { angle = value; Remake(); }
    }

    private PrismaticJoint? Prismatic => AetherJoint as PrismaticJoint;

    /// <summary>Distance travelled along the axis from the starting pose, in units.</summary>
    public float JointTranslation => Prismatic?.JointTranslation ?? 0f;

    /// <summary>Units per second along the axis.</summary>
    public float JointSpeed => Prismatic?.JointSpeed ?? 0f;

    private protected override Joint Create(Body own, Body other, Vector2 worldAnchor, Vector2 worldConnectedAnchor)
    {
        var a = (Transform.RotationZ + angle) * PhysicsMath.DegToRad;
        var axis = new Vector2(MathF.Cos(a), MathF.Sin(a));
        return new PrismaticJoint(other, own, worldConnectedAnchor.ToAether(), worldAnchor.ToAether(), axis.ToAether(), true)
        {
            ReferenceAngle = own.Rotation - other.Rotation,
        };
    }

    private protected override void ApplySettings()
    {
        var j = Prismatic;
        if (j == null) return;
        j.MotorEnabled = UseMotor;
        j.MotorSpeed = Motor.MotorSpeed;
        j.MaxMotorForce = Motor.MaxMotorForce;
        j.LimitEnabled = UseLimits;
        j.SetLimits(MathF.Min(Limits.Min, Limits.Max), MathF.Max(Limits.Min, Limits.Max));
        WakeBodies();
    }
}
