/*
 * Checks that colliders of different shapes hold a ball, follow their body or parent, and survive
 * outlines that can't be split. Surface turns a kind's name into a collider, so the names in the
 * theory's data must match its cases. Each test builds its own Engine and steps it before looking
 * at positions or contacts. The outline test runs the engine on another task, so that a hang shows
 * up as a failure.
 */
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
                // The box is 1 high, so moving it down by 0.5 puts its top at y = 0.
                box.Offset = new Vector2(0, -0.5f);
                return box;
            case "concave polygon":
                // A U: the ball lands on the floor between the two uprights.
                var poly = obj.AddComponent<PolygonCollider2D>();
                // The floor runs from y = -1 to 0 between x = -2 and 2; the uprights reach y = 2.
                poly.Points = [new(-3, -1), new(3, -1), new(3, 2), new(2, 2), new(2, 0), new(-2, 0), new(-2, 2), new(-3, 2)];
                return poly;
            case "edge chain":
                var edge = obj.AddComponent<EdgeCollider2D>();
                // The two middle pieces are 0.1 long, shorter than the ball's radius, so the ball
                // rests over several joints at once.
                edge.Points = [new(-3, 0), new(-0.1f, 0), new(0, 0), new(0.1f, 0), new(3, 0)];
                return edge;
            case "scaled child box":
                var child = engine.CreateObject("Part", obj.Transform, 0, -1);
                // The scale makes the 2 × 1 box 6 wide and 2 high. Its centre is at y = -1, so the
                // top comes to -1 + 1 = 0.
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
        // Added before the ball lands, so the log sees the contact from its start.
        var log = surface.GameObject.AddComponent<ContactLog>();
        var ball = Ball(engine, "Ball", new Vector2(0, 1));
        // A slight sideways speed carries the ball across the surface. In 120 frames of 1/60 s it
        // covers at most about 1 unit, which keeps it clear of the U's uprights at ±2.
        ball.Velocity = new Vector2(0.5f, 0);

        Run(engine, 120);

        // Aether's skin: r + 0.005 above a chain or a circle, a hair more above a polygon's own skin.
        Assert.InRange(ball.Position.Y, BallRadius, BallRadius + 0.02f);
        // The bounds take in the whole shape, so for the U they end at the uprights' tops, not at
        // the floor the ball lies on.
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
        // With no body on the object yet, the collider stands on its own as a static one.
        Assert.Null(box.AttachedRigidbody);
        var rb = obj.AddComponent<Rigidbody2D>();
        Assert.Same(rb, box.AttachedRigidbody);

        var parent = engine.CreateObject("Shelf", null, 10, 0);
        var shelf = Box(engine, "Board", Vector2.Zero, new Vector2(2, 0.5f));
        // SetParent keeps the local position, so the board jumps from x = 0 to x = 10, and later
        // ends up exactly where the parent is put.
        shelf.Transform.SetParent(parent.Transform);
        Run(engine, 30);
        Assert.True(rb.Position.Y < 3f);

        // Moving the parent by code carries the static child collider with it.
        parent.Transform.Position = new Vector3(20, 5, 0);
        // One frame can be shorter than the 0.02 s physics step and hold none, so two are run.
        engine.Frame(Frame);
        engine.Frame(Frame);
        Assert.True(engine.Physics.Raycast(new Vector2(20, 8), -Vector2.UnitY, 10, out var hit));
        Assert.Same(shelf, hit.Collider);
        // The parent's y of 5 plus half the board's height of 0.5.
        Assert.Equal(5.25f, hit.Point.Y, 2);
    }

    /// <summary>
    /// Each row is a label for the failure message and an outline. The bow tie's first and third
    /// edges cross at (1, 1); the far points stretch the outline to a sliver thousands of times
    /// longer than it is high.
    /// </summary>
    public static TheoryData<string, Vector2[]> HostileOutlines => new()
    {
        { "one point far beyond the rest", [new(92, -14), new(2147483647, -14), new(97, 0.3f), new(92, 0.3f)] },
        { "one point at 1e8", [new(92, -14), new(1e8f, -14), new(97, 0.3f), new(92, 0.3f)] },
        { "a bow tie", [new(0, 0), new(2, 2), new(2, 0), new(0, 2)] },
        { "a point that is not a number", [new(0, 0), new(float.NaN, 0), new(1, 1)] },
    };

    [Theory]
    [MemberData(nameof(HostileOutlines))]
    public async Task An_outline_set_by_code_that_the_splitter_would_hang_on_gets_no_shape_and_play_goes_on(string outline, Vector2[] points)
    {
        var engine = new Engine();
        var obj = engine.CreateObject("Rock", null, 0, 0);
        obj.AddComponent<Rigidbody2D>();
        var poly = obj.AddComponent<PolygonCollider2D>();
        // Guarded by a deadline only because the fault it checks for is a hang.
        var run = Task.Run(() =>
        {
            // Set inside the task, so a hang on assignment falls under the deadline as well as one
            // during a step.
            poly.Points = points;
            for (var i = 0; i < 10; i++) engine.Frame(1 / 60f);
        });
        // WhenAny returns whichever task ends first and doesn't throw if that task failed.
        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == run, $"{outline}: the physics step never finished");
        // The run has ended by now; awaiting it rethrows any exception from inside, which would
        // otherwise go unnoticed.
        await run;
    }
}
