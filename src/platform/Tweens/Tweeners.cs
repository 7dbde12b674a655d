using System.Numerics;

namespace Rollbound.Platform;

/// <summary>Which components of a vector a tween drives; the others are left as they are each step.</summary>
[Flags]
public enum Axes
{
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>A plain number driven through a setter, from a start value or from what a getter reads at the start.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float>? getter;
    private readonly Action<float> setter;
    private readonly bool fixedFrom;
    private float from;

    internal FloatTween(GameObject? owner, Func<float>? getter, Action<float> setter, float from, bool fixedFrom, float to, float duration)
        : base(owner, duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.from = from;
        this.fixedFrom = fixedFrom;
        To = to;
    }

    public float From => from;

    /// <summary>Where it ends; may be set until the tween starts (a paused one, say), not after.</summary>
    public float To { get; set; }

    protected override void Capture()
    {
        if (!fixedFrom && getter != null) from = getter();
    }

    protected override void ApplyPass(float x) => setter(from + (To - from) * Easing.Evaluate(Ease, x));
}

/// <summary>Moves a transform's world or local position on some axes.</summary>
public sealed class MoveTween : Tween
{
    private readonly Transform target;
    private readonly Vector3 to;
    private readonly Axes axes;
    private readonly bool world;
    private Vector3 from;

    internal MoveTween(GameObject? owner, Transform target, Vector3 to, Axes axes, bool world, float duration) : base(owner, duration)
    {
        this.target = target;
        this.to = to;
        this.axes = axes;
        this.world = world;
    }

    protected override bool TargetAlive => !target.GameObject.IsDestroyed;

    protected override void Capture() => from = world ? target.Position : target.LocalPosition;

    protected override void ApplyPass(float x)
    {
        var e = Easing.Evaluate(Ease, x);
        var p = world ? target.Position : target.LocalPosition;
        var v = Blend(p, from, to, e, axes);
        if (world) target.Position = v;
        else target.LocalPosition = v;
    }

    internal static Vector3 Blend(Vector3 current, Vector3 from, Vector3 to, float e, Axes axes) => new(
        (axes & Axes.X) != 0 ? from.X + (to.X - from.X) * e : current.X,
        (axes & Axes.Y) != 0 ? from.Y + (to.Y - from.Y) * e : current.Y,
        (axes & Axes.Z) != 0 ? from.Z + (to.Z - from.Z) * e : current.Z);
}

/// <summary>Scales a transform locally on some axes.</summary>
public sealed class ScaleTween : Tween
{
    private readonly Transform target;
    private readonly Vector3 to;
    private readonly Axes axes;
    private Vector3 from;

    internal ScaleTween(GameObject? owner, Transform target, Vector3 to, Axes axes, float duration) : base(owner, duration)
    {
        this.target = target;
        this.to = to;
        this.axes = axes;
    }

    protected override bool TargetAlive => !target.GameObject.IsDestroyed;

    protected override void Capture() => from = target.LocalScale;

    protected override void ApplyPass(float x) =>
        target.LocalScale = MoveTween.Blend(target.LocalScale, from, to, Easing.Evaluate(Ease, x), axes);
}

/// <summary>
/// Turns a transform to a target orientation the shortest way. A turn in the screen plane only
/// (no x or y tilt before or after) runs on the z angle, so the Euler angles stay readable
/// (−10 stays −10, not 350); anything else runs as a spherical blend of orientations.
/// </summary>
public sealed class RotateTween : Tween
{
    private readonly Transform target;
    private readonly Vector3 toEuler;
    private readonly bool world;
    private bool planar;
    private float fromZ;
    private float deltaZ;
    private Quaternion fromQ;
    private Quaternion toQ;

    internal RotateTween(GameObject? owner, Transform target, Vector3 toEuler, bool world, float duration) : base(owner, duration)
    {
        this.target = target;
        this.toEuler = toEuler;
        this.world = world;
    }

    protected override bool TargetAlive => !target.GameObject.IsDestroyed;

    protected override void Capture()
    {
        var local = target.LocalEulerAngles;
        planar = IsFlat(toEuler) && IsFlat(local) && (!world || FlatChain(target.Parent));
        if (planar)
        {
            fromZ = world ? target.RotationZ : local.Z;
            deltaZ = DeltaAngle(fromZ, toEuler.Z);
        }
        else
        {
            fromQ = world ? target.Rotation : target.LocalRotation;
            toQ = Transform.FromEuler(toEuler);
        }
    }

    protected override void ApplyPass(float x)
    {
        var e = Easing.Evaluate(Ease, x);
        if (planar)
        {
            var z = fromZ + deltaZ * e;
            if (world) target.RotationZ = z;
            else target.LocalEulerAngles = target.LocalEulerAngles with { Z = z };
            return;
        }
        var q = Quaternion.Slerp(fromQ, toQ, e);
        if (world && target.Parent != null) q = Quaternion.Inverse(target.Parent.Rotation) * q;
        target.LocalEulerAngles = ToEuler(q);
    }

    /// <summary>Signed turn from <paramref name="from"/> to <paramref name="to"/> in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>The inverse of <see cref="Transform.FromEuler"/>: degrees, roll about z, pitch about x, yaw about y.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        var sinPitch = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Gimbal lock: yaw and roll turn about the same axis, so put it all in yaw.
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(pitch * toDeg, yaw * toDeg, roll * toDeg);
    }

    private static bool IsFlat(Vector3 euler) => MathF.Abs(euler.X % 360f) < 1e-4f && MathF.Abs(euler.Y % 360f) < 1e-4f;

    private static bool FlatChain(Transform? t)
    {
        for (; t != null; t = t.Parent) if (!IsFlat(t.LocalEulerAngles)) return false;
        return true;
    }
}
