/*
 * Builds small scenes in code, runs some frames, calls Gather on a flat renderer and reads back
 * what it collected: renderers in drawing order with their poses, and the shifts for 3D twins.
 * Several tests hinge on physics running at its own fixed step, so that a frame usually ends
 * between two steps and a body is drawn at a blend of its last two positions. Gather must follow
 * the frames and any change made by hand, since the tests read what it found at that moment.
 */
using System.Numerics;
using Rollbound.Desktop.Host;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

/// <summary>What the flat renderer would draw, and where, read without a window: gathering touches no GPU.</summary>
public class RendererGatherTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The assets get a folder with no game content and a log that drops its lines, which is enough
    /// because gathering loads nothing.
    /// </summary>
    private static Renderer2D NewRenderer() => new(new Assets(Path.GetTempPath(), _ => { }));

    private static T Add<T>(Engine e, string name, Transform? parent = null, float x = 0, float y = 0) where T : Component, new() =>
        e.CreateObject(name, parent, x, y).AddComponent<T>();

    [Fact]
    public void Screen_layer_comes_last_then_sorting_order_then_scene_order_and_hidden_ones_are_left_out()
    {
        var e = new Engine();
        var back = Add<SpriteRenderer>(e, "Back");
        var hud = Add<TextMesh>(e, "Hud");
        // The text is created second yet expected last, so the layer must outweigh both creation
        // order and the sorting order of 5 on Front.
        hud.Layer = RenderLayer.Screen;
        var front = Add<SpriteRenderer>(e, "Front");
        front.SortingOrder = 5;
        var middle = Add<SpriteRenderer>(e, "Middle");
        var disabled = Add<SpriteRenderer>(e, "Disabled");
        disabled.Enabled = false;
        var parent = e.CreateObject("Panel");
        var inactive = Add<SpriteRenderer>(e, "Inactive", parent.Transform);
        parent.SetActive(false);
        // Whatever hangs under the root named "3d" belongs to the other look, so the flat renderer
        // must leave Twin out.
        var root3d = e.CreateObject("3d");
        Add<SpriteRenderer>(e, "Twin", root3d.Transform);
        e.Frame(Frame);

        var r = NewRenderer();
        r.Gather(e);
        // Back and Middle both keep the default sorting order, so the order in which they were
        // created decides between them.
        Assert.Equal(new Renderer[] { back, middle, front, hud }, r.Gathered.Select(g => g.Renderer));
        _ = inactive;
    }

    [Fact]
    public void Moving_bodies_and_their_children_are_drawn_between_the_last_two_physics_steps()
    {
        var e = new Engine();
        var ball = e.CreateObject("Ball", null, 0, 5);
        var body = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var sprite = ball.AddComponent<SpriteRenderer>();
        var child = Add<SpriteRenderer>(e, "Shine", ball.Transform, 0.1f, 0);
        var wall = Add<SpriteRenderer>(e, "Wall", null, 3, 0);

        var r = NewRenderer();
        // 60 frames a second against 50 steps: most frames end part-way to the next step.
        for (var i = 0; i < 40; i++) e.Frame(Frame);
        // Guards the test itself: with alpha near 0 or 1 the blend would match one of the two
        // steps and prove nothing. 40 frames are worth 33⅓ steps, which ends between two.
        Assert.InRange(e.Time.FixedAlpha, 0.01f, 0.99f);
        r.Gather(e);
        var poses = r.Gathered.ToDictionary(g => g.Renderer, g => g.Pose);

        var expected = Vector2.Lerp(body.PreviousPosition, body.Position, e.Time.FixedAlpha);
        // The two positions must clearly differ as well, or any blend of them would look right.
        Assert.True(body.PreviousPosition.Y > body.Position.Y + 1e-3f, "the ball falls");
        Assert.Equal(expected.Y, poses[sprite].Translation.Y, 5);
        // The transform holds the position after the latest step, so a renderer that used it
        // directly would fail here.
        Assert.NotEqual(ball.Transform.Position.Y, poses[sprite].Translation.Y, 3);
        // The child has no body of its own and must take over its parent's blended position,
        // keeping its offset of 0.1 to the side.
        Assert.Equal(expected.Y, poses[child].Translation.Y, 5);
        Assert.Equal(expected.X + 0.1f, poses[child].Translation.X, 5);
        // Nothing without a body moves between steps.
        Assert.Equal(new Vector2(3, 0), poses[wall].Translation);
    }

    [Fact]
    public void A_follower_twin_is_shifted_from_the_body_after_the_step_to_where_the_body_is_drawn()
    {
        var e = new Engine();
        var root = e.CreateObject("3d");
        var twin = e.CreateObject("Ball3d", root.Transform);
        var ball = e.CreateObject("Ball", null, 0, 5);
        var body = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        // Links the ball to its twin through the field that the follower reads; the twin itself
        // has no body.
        ball.AddComponent<Rollbound.Game.Level.Proxy3d>().proxy3d = twin;
        for (var i = 0; i < 40; i++) e.Frame(Frame);

        var r = NewRenderer();
        r.Gather(e);
        var shift = r.TwinShifts[twin];
        var drawn = Vector2.Lerp(body.PreviousPosition, body.Position, e.Time.FixedAlpha);
        // The shift is a matrix to be applied on top of the position after the step. Moving that
        // position by it must land on the blended one where the flat ball is drawn.
        var moved = Vector3.Transform(new Vector3(body.Position, 0), shift);
        Assert.Equal(drawn.X, moved.X, 5);
        Assert.Equal(drawn.Y, moved.Y, 5);
    }

    [Fact]
    public void A_body_placed_by_code_is_drawn_where_it_is_not_slid_there()
    {
        var e = new Engine();
        var ball = e.CreateObject("Ball", null, 0, 0);
        var body = ball.AddComponent<Rigidbody2D>();
        // Without gravity the ball stays at the origin, so the jump below is its only movement.
        body.GravityScale = 0;
        ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var sprite = ball.AddComponent<SpriteRenderer>();
        for (var i = 0; i < 5; i++) e.Frame(Frame);
        // No frame runs between this and Gather. A blend from the old position at 0 would put the
        // ball short of 40, somewhere along the way.
        body.Position = new Vector2(40, 0);   // back to a checkpoint, far away
        var r = NewRenderer();
        r.Gather(e);
        Assert.Equal(40f, r.Gathered.Single(g => g.Renderer == sprite).Pose.Translation.X, 4);
    }

    [Fact]
    public void Scale_and_turn_of_parents_reach_the_drawn_pose()
    {
        var e = new Engine();
        var parent = e.CreateObject("Arm", null, 1, 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var tip = Add<SpriteRenderer>(e, "Tip", parent.Transform, 1, 0);
        e.Frame(Frame);
        var r = NewRenderer();
        r.Gather(e);
        // The arm has no renderer, so the tip is the only entry and Single also checks that
        // nothing else was gathered.
        var pose = r.Gathered.Single().Pose;
        // One unit along the arm, doubled and turned a quarter anticlockwise: straight up from the pivot.
        Assert.Equal(1f, pose.Translation.X, 4);
        // Scaling turns (1, 0) into (2, 0), the turn makes it (0, 2), and the arm's position (1,
        // 2) brings it to (1, 4).
        Assert.Equal(4f, pose.Translation.Y, 4);
        // With no body involved there is nothing to blend, so the drawn pose must agree with the
        // transform's own world position.
        Assert.Equal(tip.Transform.Position.X, pose.Translation.X, 4);
        Assert.Equal(tip.Transform.Position.Y, pose.Translation.Y, 4);
    }
}
