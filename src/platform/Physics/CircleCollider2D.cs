using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Rollbound.Platform;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; the larger scale axis scales the radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    private protected override void CreateShapes(in Matrix3x2 toBody, Vector2 lossyScale, List<Shape> into)
    {
        var scale = MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Y));
        into.Add(new CircleShape(radius * scale, 1f) { Position = Map(toBody, Offset) });
    }
}
