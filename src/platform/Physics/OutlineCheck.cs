using System.Globalization;
using System.Numerics;

namespace Rollbound.Platform;

/// <summary>
/// What a closed outline must be before the physics library splits it into convex pieces: that
/// split can loop for ever or recurse off the stack on outlines that cross themselves, that are
/// flat, or whose points lie so far apart that float steps swallow the small ones.
/// </summary>
public static class OutlineCheck
{
    /// <summary>Most points an outline may have.</summary>
    public const int MaxPoints = 256;

    /// <summary>Largest coordinate, in local units: hundreds of times any level's size.</summary>
    public const float MaxCoordinate = 10_000f;

    // Shorter edges and smaller areas than these are rounding noise, not shape.
    private const float MinEdge = 1e-4f;
    private const float MinArea = 1e-6f;

    /// <summary>Null for a sound outline, else what is wrong with it, in words for a content error.</summary>
    public static string? Problem(ReadOnlySpan<Vector2> points)
    {
        var n = points.Length;
        if (n < 3) return $"an outline needs at least 3 points, not {n}";
        if (n > MaxPoints) return $"an outline has at most {MaxPoints} points, not {n}";
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || Math.Abs(p.X) > MaxCoordinate || Math.Abs(p.Y) > MaxCoordinate)
                return string.Create(CultureInfo.InvariantCulture, $"point {i} ({p.X}, {p.Y}) lies outside ±{MaxCoordinate}");
        }
        for (var i = 0; i < n; i++)
            if (Vector2.Distance(points[i], points[(i + 1) % n]) < MinEdge) return $"points {i} and {(i + 1) % n} are the same point";
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
            {
                // Neighbouring edges share a point; that is not a crossing.
                if (j == i + 1 || (i == 0 && j == n - 1)) continue;
                if (SegmentsMeet(points[i], points[(i + 1) % n], points[j], points[(j + 1) % n]))
                    return $"the outline crosses itself (edge {i}–{(i + 1) % n} meets edge {j}–{(j + 1) % n})";
            }
        double area = 0;
        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        if (Math.Abs(area / 2) < MinArea) return "the outline encloses no area";
        return null;
    }

    private static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        double d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b))
            || (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    private static double Cross(Vector2 o, Vector2 p, Vector2 q) =>
        ((double)p.X - o.X) * ((double)q.Y - o.Y) - ((double)p.Y - o.Y) * ((double)q.X - o.X);

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        Math.Min(a.X, b.X) <= p.X && p.X <= Math.Max(a.X, b.X) && Math.Min(a.Y, b.Y) <= p.Y && p.Y <= Math.Max(a.Y, b.Y);
}
