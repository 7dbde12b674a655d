using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Rollbound.Platform;

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/>, in local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    private protected override void CreateShapes(in Matrix3x2 toBody, Vector2 lossyScale, List<Shape> into)
    {
        var h = size * 0.5f;
        var o = Offset;
        var v = new Vertices(4)
        {
            Map(toBody, o + new Vector2(-h.X, -h.Y)),
            Map(toBody, o + new Vector2(h.X, -h.Y)),
            Map(toBody, o + new Vector2(h.X, h.Y)),
            Map(toBody, o + new Vector2(-h.X, h.Y)),
        };
        // A mirrored scale turns the winding around; Aether wants counter-clockwise.
        v.ForceCounterClockWise();
        into.Add(new PolygonShape(v, 1f));
    }
}
