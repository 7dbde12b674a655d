using System.Numerics;

namespace Rollbound.Platform;

public enum OutlineKind { Box, Circle, Polygon }

/// <summary>
/// A 2D shape in its object's local units, centred on <see cref="Offset"/>: what a 3D twin is
/// extruded from. For a box <see cref="Size"/> is the full width and height; for a circle
/// <see cref="Radius"/> counts; for a polygon the <see cref="Points"/> are already offset.
/// </summary>
public readonly record struct Outline2D(OutlineKind Kind, Vector2 Size, float Radius, Vector2[] Points, Vector2 Offset)
{
    public static Outline2D Box(Vector2 size, Vector2 offset = default) => new(OutlineKind.Box, size, 0, [], offset);
    public static Outline2D Circle(float radius, Vector2 offset = default) => new(OutlineKind.Circle, new Vector2(2 * radius), radius, [], offset);
    public static Outline2D Polygon(Vector2[] points) => new(OutlineKind.Polygon, Extent(points), 0, points, default);

    /// <summary>The shape as a closed counter-clockwise loop; circles become <paramref name="segments"/>-gons.</summary>
    public Vector2[] ToPolygon(int segments = 24)
    {
        switch (Kind)
        {
            case OutlineKind.Polygon:
                return SignedArea(Points) < 0 ? Points.Reverse().ToArray() : Points.ToArray();
            case OutlineKind.Circle:
                var ring = new Vector2[segments];
                for (var i = 0; i < segments; i++)
                {
                    var a = 2 * MathF.PI * i / segments;
                    ring[i] = Offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
                }
                return ring;
            default:
                var h = Size / 2;
                return [Offset + new Vector2(-h.X, -h.Y), Offset + new Vector2(h.X, -h.Y), Offset + new Vector2(h.X, h.Y), Offset + new Vector2(-h.X, h.Y)];
        }
    }

    private static Vector2 Extent(Vector2[] points)
    {
        if (points.Length == 0) return Vector2.Zero;
        Vector2 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return max - min;
    }

    private static float SignedArea(Vector2[] p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }
}

/// <summary>
/// A component with a 2D shape the scene loader can read: sprites here, colliders in the
/// physics bridge. The loader calls it on a scratch instance filled from the scene's fields,
/// so it must read fields only, never the object or the engine.
/// </summary>
public interface IOutline2D
{
    /// <summary>False when the component has no usable shape (an empty polygon, an image of no size).</summary>
    bool TryGetOutline(out Outline2D outline);
}
