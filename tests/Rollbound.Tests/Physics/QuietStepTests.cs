using System.Numerics;
using Rollbound.Platform;
using static Rollbound.Tests.Physics.PhysicsFixture;

namespace Rollbound.Tests.Physics;

/// <summary>
/// The step skips its transform scans while nothing is moved by code and makes no calls for pairs
/// nobody listens to; these cases break if either shortcut goes stale.
/// </summary>
public class QuietStepTests
{
    public enum Move { Own, Parent, Reparent, Scale }

    [Theory]
    [InlineData(Move.Own)]
    [InlineData(Move.Parent)]
    [InlineData(Move.Reparent)]
    [InlineData(Move.Scale)]
    public void A_static_piece_moved_by_code_after_quiet_steps_is_found_where_it_went(Move how)
    {
        var engine = new Engine();
        var shelf = engine.CreateObject("Shelf");
        var elsewhere = engine.CreateObject("Elsewhere", null, 30, 0);
        var ground = Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(4, 1));
        ground.Transform.SetParent(shelf.Transform);
        Ball(engine, "Ball", new Vector2(1.5f, 0.3f));
        // The ball settles and nothing is moved by code for many steps.
        Run(engine, 120);

        switch (how)
        {
            case Move.Own: ground.Transform.LocalPosition = new Vector3(30, -0.5f, 0); break;
            case Move.Parent: shelf.Transform.LocalPosition = new Vector3(30, 0, 0); break;
            case Move.Reparent: ground.Transform.SetParent(elsewhere.Transform); break;
            // A quarter as wide: the ball's side of it is gone.
            case Move.Scale: ground.Transform.LocalScale = new Vector3(0.25f, 1, 1); break;
        }
        engine.Frame(Frame);
        engine.Frame(Frame);

        var x = how == Move.Scale ? 0f : 30f;
        Assert.True(engine.Physics.Raycast(new Vector2(x + 0.3f, 3), -Vector2.UnitY, 10, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(0f, hit.Point.Y, 3);
        // And it is gone from where it was.
        Assert.False(engine.Physics.Raycast(new Vector2(how == Move.Scale ? 1.2f : 0.3f, -0.2f), -Vector2.UnitY, 1, out _));
    }

    [Fact]
    public void A_sleeping_ball_falls_when_the_static_piece_under_it_is_moved_away()
    {
        var engine = new Engine();
        var ground = Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(4, 1));
        var ball = Ball(engine, "Ball", new Vector2(0, 0.3f));
        Run(engine, 300);
        Assert.False(ball.IsAwake); // resting long enough for the world to put it to sleep

        ground.Transform.LocalPosition = new Vector3(30, -0.5f, 0);
        Run(engine, 30);
        Assert.True(ball.Position.Y < -0.5f, $"the ball stayed at y = {ball.Position.Y}");
    }

    [Fact]
    public void Listeners_added_to_an_already_touching_pair_get_stays_then_the_exit()
    {
        var engine = new Engine();
        var ground = Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = Ball(engine, "Ball", new Vector2(0, 0.3f));
        Run(engine, 60);

        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        Run(engine, 10);
        ball.Velocity = new Vector2(0, 6);
        Run(engine, 30);

        foreach (var log in new[] { groundLog, ballLog })
        {
            Assert.Equal(0, log.Count("CollisionEnter"));
            // Ten frames of 1/60 s hold eight or nine steps of 0.02 s.
            Assert.InRange(log.Count("CollisionStay"), 8, 9);
            Assert.Equal("CollisionExit", log.Calls[^1].Kind);
            Assert.Equal(1, log.Count("CollisionExit"));
        }
        Assert.Equal(ballLog.Calls.Select(c => (c.Kind, c.Step)), groundLog.Calls.Select(c => (c.Kind, c.Step)));
    }
}
