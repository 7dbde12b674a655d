using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Rollbound.Platform;

/// <summary>
/// An open chain of segments through <see cref="Points"/> (local units). It has no thickness:
/// keep it where the ball moves slowly (see <see cref="PhysicsWorld.ThinnestSolid"/>).
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] points = [new(-0.5f, 0f), new(0.5f, 0f)];

    public Vector2[] Points
    {
        get => points;
        set { points = value ?? []; ShapeChanged(); }
    }

    private protected override void CreateShapes(in Matrix3x2 toBody, Vector2 lossyScale, List<Shape> into)
    {
        if (points.Length < 2) return;
        var v = new Vertices(points.Length);
        for (var i = 0; i < points.Length; i++) v.Add(Map(toBody, points[i] + Offset));
        into.Add(new ChainShape(v, false));
    }
}
