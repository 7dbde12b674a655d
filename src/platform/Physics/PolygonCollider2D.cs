using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Rollbound.Platform;

/// <summary>A closed outline in local units; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>Outline vertices, either winding. Assign a new array to change the shape.</summary>
    public Vector2[] Points
    {
        get => points;
        set { points = value ?? []; ShapeChanged(); }
    }

    private protected override void CreateShapes(in Matrix3x2 toBody, Vector2 lossyScale, List<Shape> into)
    {
        if (points.Length < 3) return;
        // Scene outlines are checked at load; this also covers outlines set by code and those a
        // scale squashes flat. An outline the splitter could hang on gets no shape at all.
        var mapped = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) mapped[i] = Vector2.Transform(points[i] + Offset, toBody);
        if (OutlineCheck.Problem(mapped) != null) return;
        var v = new Vertices(points.Length);
        foreach (var p in mapped) v.Add(p.ToAether());
        v.ForceCounterClockWise();
        if (v.Count <= Settings.MaxPolygonVertices && v.IsConvex())
        {
            into.Add(new PolygonShape(v, 1f));
            return;
        }
        foreach (var piece in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, true))
        {
            if (piece.Count < 3) continue;
            into.Add(new PolygonShape(piece, 1f));
        }
    }
}
