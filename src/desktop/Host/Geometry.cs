using System.Numerics;

namespace Rollbound.Desktop.Host;

/// <summary>
/// Outlines and triangles for the vector sprites. Everything here works in the sprite's local
/// units (y up), so the same outline feeds the 2D fill, its outline band and the 3D extrusion.
/// </summary>
public static class Geometry
{
    /// <summary>Segments on a full circle: smooth at a 2-unit circle on a 1440-pixel screen, cheap for a 0.1-unit spark.</summary>
    public static int CircleSegments(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(Math.Max(radiusPixels, 0)) * 4f), 12, 96);

    /// <summary>Counter-clockwise box centred on the origin.</summary>
    public static void Box(List<Vector2> into, Vector2 size)
    {
        var h = size / 2;
        into.Add(new(-h.X, -h.Y)); into.Add(new(h.X, -h.Y)); into.Add(new(h.X, h.Y)); into.Add(new(-h.X, h.Y));
    }

    /// <summary>Counter-clockwise ellipse inscribed in <paramref name="size"/>, starting at the right.</summary>
    public static void Ellipse(List<Vector2> into, Vector2 size, int segments)
    {
        for (var i = 0; i < segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            into.Add(new Vector2(MathF.Cos(a) * size.X / 2, MathF.Sin(a) * size.Y / 2));
        }
    }

    /// <summary>A box with quarter-circle corners, counter-clockwise; the radius is capped at half the shorter side.</summary>
    public static void RoundedBox(List<Vector2> into, Vector2 size, float radius, int cornerSegments)
    {
        var h = size / 2;
        var r = Math.Clamp(radius, 0, MathF.Min(h.X, h.Y));
        if (r <= 0 || cornerSegments < 1) { Box(into, size); return; }
        Span<Vector2> centres = [new(h.X - r, -h.Y + r), new(h.X - r, h.Y - r), new(-h.X + r, h.Y - r), new(-h.X + r, -h.Y + r)];
        for (var c = 0; c < 4; c++)
        {
            var start = -MathF.PI / 2 + c * MathF.PI / 2;
            for (var i = 0; i <= cornerSegments; i++)
            {
                var a = start + MathF.PI / 2 * i / cornerSegments;
                into.Add(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
    }

    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var q = p[(i + 1) % p.Count];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }

    /// <summary>Makes the loop counter-clockwise in place (y up).</summary>
    public static void MakeCounterClockwise(List<Vector2> p)
    {
        if (SignedArea(p) < 0) p.Reverse();
    }

    /// <summary>
    /// Ear clipping of a simple counter-clockwise polygon into index triples, each counter-clockwise.
    /// Level outlines can be concave (ramps with lips, notched ground), so a fan is not enough.
    /// A degenerate leftover is fanned so a slightly broken outline still shows.
    /// </summary>
    public static void Triangulate(IReadOnlyList<Vector2> p, List<int> triangles, List<int>? work = null)
    {
        var n = p.Count;
        if (n < 3) return;
        // A caller drawing every frame lends its own list, so nothing is allocated per polygon.
        var idx = work ?? new List<int>(n);
        idx.Clear();
        for (var i = 0; i < n; i++) idx.Add(i);
        var guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                if (Cross(p[a], p[b], p[c]) <= 1e-9f) continue;
                var inside = false;
                for (var j = 0; j < idx.Count && !inside; j++)
                {
                    var k = idx[j];
                    if (k == a || k == b || k == c) continue;
                    inside = InTriangle(p[k], p[a], p[b], p[c]);
                }
                if (inside) continue;
                triangles.Add(a); triangles.Add(b); triangles.Add(c);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        for (var i = 1; i + 1 < idx.Count; i++) { triangles.Add(idx[0]); triangles.Add(idx[i]); triangles.Add(idx[i + 1]); }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;

    /// <summary>The loop moved inward by <paramref name="width"/> along its vertex normals: the inner edge of an outline band.</summary>
    public static void Inset(IReadOnlyList<Vector2> p, float width, List<Vector2> into)
    {
        var n = p.Count;
        for (var i = 0; i < n; i++)
        {
            var prev = p[(i + n - 1) % n];
            var next = p[(i + 1) % n];
            var e1 = Vector2.Normalize(p[i] - prev);
            var e2 = Vector2.Normalize(next - p[i]);
            // Inward normals of a counter-clockwise loop point left of each edge.
            var n1 = new Vector2(-e1.Y, e1.X);
            var n2 = new Vector2(-e2.Y, e2.X);
            var bis = n1 + n2;
            var len = bis.Length();
            if (len < 1e-4f || float.IsNaN(len)) { into.Add(p[i] + n1 * width); continue; }
            bis /= len;
            // Sharp corners would send the inner point far away; a miter limit of 3 keeps the band sane.
            var cos = Vector2.Dot(bis, n1);
            var d = width / MathF.Max(cos, 1f / 3f);
            into.Add(p[i] + bis * d);
        }
    }
}
