using System.Numerics;

namespace Rollbound.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds3D(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) / 2;
    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Ignores depth: a touch on the screen layer has none worth testing.</summary>
    public bool ContainsXY(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public static Bounds3D Around(ReadOnlySpan<Vector3> points)
    {
        Vector3 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new Bounds3D(min, max);
    }
}

/// <summary>Anything that offers a world-space box: the touch areas of the on-screen buttons.</summary>
public interface IHasBounds
{
    Bounds3D Bounds { get; }
}

/// <summary>
/// A box used only for its world bounding box (no physics): the touch area of a button. The
/// box turns and scales with its object, and the bounds enclose the turned box.
/// </summary>
public sealed class BoxBounds3D : Component, IHasBounds
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public Bounds3D Bounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            var h = Size / 2;
            Span<Vector3> corners = stackalloc Vector3[8];
            for (var i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                corners[i] = Vector3.Transform(Center + c, m);
            }
            return Bounds3D.Around(corners);
        }
    }
}

/// <summary>A sphere used only for its world bounding box; scaled by the largest axis of its object's scale.</summary>
public sealed class SphereBounds3D : Component, IHasBounds
{
    public Vector3 Center;
    public float Radius = 0.5f;

    public Bounds3D Bounds
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var s = Transform.LossyScale;
            var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds3D(c - new Vector3(r), c + new Vector3(r));
        }
    }
}
