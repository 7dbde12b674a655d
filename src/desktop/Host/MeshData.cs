using System.Numerics;

namespace Rollbound.Desktop.Host;

/// <summary>Triangles with one normal per vertex, in the core's left-handed space, ready for upload.</summary>
public sealed class MeshData
{
    public List<Vector3> Vertices { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public int TriangleCount => Vertices.Count / 3;

    private void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        Normals.Add(n); Normals.Add(n); Normals.Add(n);
    }

    /// <summary>
    /// A 2D outline pushed through z from −depth/2 to +depth/2. The core's camera looks along +z,
    /// so the front cap is the one at −z facing −z. Flipping z into the drawing library's
    /// right-handed space mirrors every triangle, so they are wound here to come out
    /// counter-clockwise seen from outside after that flip.
    /// </summary>
    public static MeshData Extrude(IReadOnlyList<Vector2> outline, float depth)
    {
        var m = new MeshData();
        var loop = new List<Vector2>(outline);
        Geometry.MakeCounterClockwise(loop);
        if (loop.Count < 3) return m;
        var tris = new List<int>();
        Geometry.Triangulate(loop, tris);
        var zf = -depth / 2;
        var zb = depth / 2;
        for (var i = 0; i < tris.Count; i += 3)
        {
            Vector2 a = loop[tris[i]], b = loop[tris[i + 1]], c = loop[tris[i + 2]];
            m.Add(V(a, zf), V(b, zf), V(c, zf), -Vector3.UnitZ);
            m.Add(V(a, zb), V(c, zb), V(b, zb), Vector3.UnitZ);
        }
        for (var i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            var e = b - a;
            if (e.LengthSquared() < 1e-12f) continue;
            var n2 = Vector2.Normalize(new Vector2(e.Y, -e.X));
            var n = new Vector3(n2, 0);
            m.Add(V(a, zf), V(b, zb), V(b, zf), n);
            m.Add(V(a, zf), V(a, zb), V(b, zb), n);
        }
        return m;
    }

    private static Vector3 V(Vector2 p, float z) => new(p.X, p.Y, z);

    /// <summary>
    /// True when every triangle's winding agrees with its normal for the given handedness:
    /// in a right-handed space (b−a)×(c−a) points along the normal, in a left-handed one against it.
    /// </summary>
    public bool WindingMatchesNormals(bool rightHanded)
    {
        for (var i = 0; i + 2 < Vertices.Count; i += 3)
        {
            var cross = Vector3.Cross(Vertices[i + 1] - Vertices[i], Vertices[i + 2] - Vertices[i]);
            var d = Vector3.Dot(cross, Normals[i]);
            if (rightHanded ? d <= 0 : d >= 0) return false;
        }
        return true;
    }

    /// <summary>The same mesh in the drawing library's space: z flipped, which also reverses every triangle's sense.</summary>
    public MeshData ToRightHanded()
    {
        var m = new MeshData();
        for (var i = 0; i < Vertices.Count; i++)
        {
            var v = Vertices[i];
            var n = Normals[i];
            m.Vertices.Add(new Vector3(v.X, v.Y, -v.Z));
            m.Normals.Add(new Vector3(n.X, n.Y, -n.Z));
        }
        return m;
    }
}
