using Vector2 = System.Numerics.Vector2;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Rollbound.Platform;

/// <summary>
/// Lets the body slide along a line through the anchor. <see cref="Angle"/> is the line's
/// direction in degrees relative to this object's rotation when the joint is made; motor speed in
/// units per second along that direction, force in newtons.
/// </summary>
public sealed class SliderJoint2D : Joint2D
{
    private float angle;
    private bool useMotor;
    private JointMotor2D motor = new(0f, 10000f);
    private bool useLimits;
    private JointTranslationLimits2D limits;

    public float Angle
    {
        get => angle;
        set { angle = value; Remake(); }
    }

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

    public JointTranslationLimits2D Limits
    {
        get => limits;
        set { limits = value; ApplySettings(); }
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
        j.MotorEnabled = useMotor;
        j.MotorSpeed = motor.MotorSpeed;
        j.MaxMotorForce = motor.MaxMotorForce;
        j.LimitEnabled = useLimits;
        j.SetLimits(MathF.Min(limits.Min, limits.Max), MathF.Max(limits.Min, limits.Max));
        WakeBodies();
    }
}
