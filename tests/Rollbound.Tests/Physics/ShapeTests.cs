using System.Numerics;
using Rollbound.Platform;
using static Rollbound.Tests.Physics.PhysicsFixture;

namespace Rollbound.Tests.Physics;

public class ShapeTests
{
    /// <summary>Builds a static surface whose top runs along y = 0 under x = 0.</summary>
    private static Collider2D Surface(Engine engine, string kind)
    {
        var obj = engine.CreateObject("Surface", null, 0, 0);
        switch (kind)
        {
            case "box":
                var box = obj.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(6, 1);
                box.Offset = new Vector2(0, -0.5f);
                return box;
            case "concave polygon":
                // A U: the ball lands on the floor between the two uprights.
                var poly = obj.AddComponent<PolygonCollider2D>();
                poly.Points = [new(-3, -1), new(3, -1), new(3, 2), new(2, 2), new(2, 0), new(-2, 0), new(-2, 2), new(-3, 2)];
                return poly;
            case "edge chain":
                var edge = obj.AddComponent<EdgeCollider2D>();
                edge.Points = [new(-3, 0), new(-0.1f, 0), new(0, 0), new(0.1f, 0), new(3, 0)];
                return edge;
            case "scaled child box":
                var child = engine.CreateObject("Part", obj.Transform, 0, -1);
                child.Transform.LocalScale = new Vector3(3, 2, 1);
                var part = child.AddComponent<BoxCollider2D>();
                part.Size = new Vector2(2, 1);
                return part;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("concave polygon")]
    [InlineData("edge chain")]
    [InlineData("scaled child box")]
    public void A_ball_comes_to_rest_on_top_of_each_kind_of_collider(string kind)
    {
        var engine = new Engine();
        var surface = Surface(engine, kind);
        var log = surface.GameObject.AddComponent<ContactLog>();
        var ball = Ball(engine, "Ball", new Vector2(0, 1));
        ball.Velocity = new Vector2(0.5f, 0);

        Run(engine, 120);

        // Aether's skin: r + 0.005 above a chain or a circle, a hair more above a polygon's own skin.
        Assert.InRange(ball.Position.Y, BallRadius, BallRadius + 0.02f);
        Assert.Equal(kind == "concave polygon" ? 2f : 0f, surface.Bounds.Max.Y, 3);
        // A chain touches through several edges at once; the calls still come once per step.
        log.AssertWellFormed("Collision");
    }

    [Fact]
    public void A_collider_added_before_its_body_moves_onto_it_and_a_static_one_follows_code()
    {
        var engine = new Engine();
        var obj = engine.CreateObject("Crate", null, 0, 3);
        var box = obj.AddComponent<BoxCollider2D>();
        Assert.Null(box.AttachedRigidbody);
        var rb = obj.AddComponent<Rigidbody2D>();
        Assert.Same(rb, box.AttachedRigidbody);

        var parent = engine.CreateObject("Shelf", null, 10, 0);
        var shelf = Box(engine, "Board", Vector2.Zero, new Vector2(2, 0.5f));
        shelf.Transform.SetParent(parent.Transform);
        Run(engine, 30);
        Assert.True(rb.Position.Y < 3f);

        // Moving the parent by code carries the static child collider with it.
        parent.Transform.Position = new Vector3(20, 5, 0);
        engine.Frame(Frame);
        engine.Frame(Frame);
        Assert.True(engine.Physics.Raycast(new Vector2(20, 8), -Vector2.UnitY, 10, out var hit));
        Assert.Same(shelf, hit.Collider);
        Assert.Equal(5.25f, hit.Point.Y, 2);
    }
}
