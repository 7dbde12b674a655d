using System.Numerics;

namespace Rollbound.Desktop.Host;

/// <summary>
/// The outline of touching pieces of one surface as one: edges that two pieces share (also where
/// one piece's edge runs along part of another's) cancel out, and what is left is chained into
/// loops. The ground drawn along these loops has no seam inside the earth and no notch in the
/// grass at a join. Pieces are counter-clockwise loops in world units; so are the outer loops
/// returned, with the solid to the left of every edge (holes come out clockwise).
/// </summary>
public static class TerrainOutlines
{
    /// <summary>Points closer than this are one point: authored joins are exact to a few digits.</summary>
    public const float Tolerance = 1e-3f;

    public static List<List<Vector2>> Merge(IReadOnlyList<IReadOnlyList<Vector2>> pieces)
    {
        var edges = new List<(Vector2 A, Vector2 B)>();
        var cuts = new List<float>();
        for (var p = 0; p < pieces.Count; p++)
        {
            var loop = pieces[p];
            for (var i = 0; i < loop.Count; i++)
            {
                Vector2 a = loop[i], b = loop[(i + 1) % loop.Count];
                if (Vector2.DistanceSquared(a, b) < Tolerance * Tolerance) continue;
                // Split at every corner of another piece that lies on this edge, so partial overlaps cancel too.
                cuts.Clear();
                for (var q = 0; q < pieces.Count; q++)
                {
                    if (q == p) continue;
                    foreach (var v in pieces[q])
                        if (OnSegment(v, a, b, out var t)) cuts.Add(t);
                }
                cuts.Sort();
                var from = a;
                foreach (var t in cuts)
                {
                    var at = Vector2.Lerp(a, b, t);
                    if (Vector2.DistanceSquared(from, at) < Tolerance * Tolerance) continue;
                    edges.Add((from, at));
                    from = at;
                }
                if (Vector2.DistanceSquared(from, b) >= Tolerance * Tolerance) edges.Add((from, b));
            }
        }

        // An edge and its reverse lie between two pieces: both go.
        var alive = new bool[edges.Count];
        var byKey = new Dictionary<(long, long), List<int>>();
        for (var i = 0; i < edges.Count; i++)
        {
            alive[i] = true;
            var key = (Key(edges[i].A), Key(edges[i].B));
            if (!byKey.TryGetValue(key, out var list)) byKey[key] = list = new List<int>();
            list.Add(i);
        }
        for (var i = 0; i < edges.Count; i++)
        {
            if (!alive[i]) continue;
            if (!byKey.TryGetValue((Key(edges[i].B), Key(edges[i].A)), out var reverse)) continue;
            foreach (var j in reverse)
            {
                if (!alive[j]) continue;
                alive[i] = alive[j] = false;
                break;
            }
        }

        var outgoing = new Dictionary<long, List<int>>();
        for (var i = 0; i < edges.Count; i++)
        {
            if (!alive[i]) continue;
            var k = Key(edges[i].A);
            if (!outgoing.TryGetValue(k, out var list)) outgoing[k] = list = new List<int>();
            list.Add(i);
        }
        var loops = new List<List<Vector2>>();
        var used = new bool[edges.Count];
        for (var start = 0; start < edges.Count; start++)
        {
            if (!alive[start] || used[start]) continue;
            var loop = new List<Vector2>();
            var e = start;
            while (e >= 0 && !used[e])
            {
                used[e] = true;
                loop.Add(edges[e].A);
                e = NextEdge(outgoing, Key(edges[e].B), used);
            }
            RemoveStraightCorners(loop);
            if (loop.Count >= 3) loops.Add(loop);
        }
        return loops;
    }

    private static int NextEdge(Dictionary<long, List<int>> outgoing, long at, bool[] used)
    {
        if (!outgoing.TryGetValue(at, out var list)) return -1;
        foreach (var i in list) if (!used[i]) return i;
        return -1;
    }

    private static bool OnSegment(Vector2 v, Vector2 a, Vector2 b, out float t)
    {
        var d = b - a;
        var len2 = d.LengthSquared();
        t = Vector2.Dot(v - a, d) / len2;
        if (t * MathF.Sqrt(len2) <= Tolerance || (1 - t) * MathF.Sqrt(len2) <= Tolerance) return false;
        return Vector2.DistanceSquared(a + d * t, v) < Tolerance * Tolerance;
    }

    /// <summary>Splits leave corners on straight runs; they would only cost triangles and mitres.</summary>
    private static void RemoveStraightCorners(List<Vector2> loop)
    {
        for (var i = 0; i < loop.Count && loop.Count > 3;)
        {
            var prev = loop[(i + loop.Count - 1) % loop.Count];
            var next = loop[(i + 1) % loop.Count];
            var e1 = loop[i] - prev;
            var e2 = next - loop[i];
            var cross = e1.X * e2.Y - e1.Y * e2.X;
            if (MathF.Abs(cross) <= 1e-6f * e1.Length() * e2.Length() && Vector2.Dot(e1, e2) > 0) loop.RemoveAt(i);
            else i++;
        }
    }

    private static long Key(Vector2 p)
    {
        var x = (long)MathF.Round(p.X / Tolerance);
        var y = (long)MathF.Round(p.Y / Tolerance);
        return (x << 32) ^ (y & 0xFFFFFFFF);
    }
}
