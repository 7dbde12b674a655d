using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// What a development run's live reload keeps of a level: the ball where it was, rolling as it
/// was, with the cameras where they looked and the attempt's clock running on, so a designer can
/// nudge a platform and try the jump again on the spot. The ball keeps its place only if that
/// spot is free of solids in the rebuilt level; otherwise it starts at its checkpoint with the
/// checkpoint's time, as on any restart. An open pause panel stays open
/// (the time scale it set survives the reload, and a hidden panel would leave the level frozen).
/// </summary>
public sealed class LevelReloadCarry : IReloadCarry
{
    // A ball landing, or rolling into a slope, sinks into the ground for a step or two before the
    // solver pushes it out: by up to 0.12 on level 1, all the way in for a ride's seat. The spot
    // counts as free when nothing in the rebuilt level reaches deeper into the ball than the old
    // level did, give or take this much.
    private const float Slack = 0.02f;
    private const int DepthHalvings = 12;

    private bool has;
    private Vector2 position, velocity;
    private float rotation, spin;
    private Vector3? cam, cam3d;
    private bool paused;
    private float sunk;
    private int seconds, steps;
    private bool assisted;

    public void Capture(Engine engine)
    {
        has = false;
        var controller = engine.Find(ObjectNames.LevelController)?.GetComponent<LevelController>();
        paused = controller?.pausedMenu is { ActiveSelf: true };
        var ball = Ball(engine, controller);
        if (controller == null || ball == null || controller.levelCompleted || controller.kugloDie) return;
        var kuglo = ball.GetComponent<Kuglo>();
        var body = ball.GetComponent<Rigidbody2D>();
        if (kuglo is { died: true } || body == null) return;
        position = body.Position;
        sunk = Depth(engine, position, Radius(ball), body);
        velocity = body.Velocity;
        rotation = body.Rotation;
        spin = body.AngularVelocity;
        cam = controller.cam?.Transform.Position;
        cam3d = controller.cam3d?.Transform.Position;
        (seconds, steps, assisted) = (controller.levelTime, controller.RunSteps, controller.assistedRun);
        has = true;
    }

    public void Restore(Engine engine)
    {
        var controller = engine.Find(ObjectNames.LevelController)?.GetComponent<LevelController>();
        if (controller == null) return;
        if (paused) controller.pausedMenu?.SetActive(true);
        var ball = Ball(engine, controller);
        var body = ball?.GetComponent<Rigidbody2D>();
        if (!has || ball == null || body == null) return;
        has = false;
        if (engine.Physics.OverlapCircle(position, Radius(ball) - sunk - Slack, body) is { } blocker)
        {
            engine.Log.Info($"Live reload: the ball's spot ({position.X:0.##}, {position.Y:0.##}) is inside \"{blocker.GameObject.Name}\" now; it starts from its checkpoint");
            return;
        }
        body.Position = position;
        body.Rotation = rotation;
        body.Velocity = velocity;
        body.AngularVelocity = spin;
        controller.ContinueAttempt(seconds, steps, assisted);
        if (cam is { } c && controller.cam != null) controller.cam.Transform.Position = c;
        if (cam3d is { } c3 && controller.cam3d != null) controller.cam3d.Transform.Position = c3;
    }

    private static float Radius(GameObject ball)
    {
        var circle = ball.GetComponent<CircleCollider2D>();
        var scale = ball.Transform.LossyScale;
        return circle != null ? circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) : 0f;
    }

    /// <summary>How far the solids reach into a ball of <paramref name="radius"/> at <paramref name="at"/>: 0 when none touch it.</summary>
    private static float Depth(Engine engine, Vector2 at, float radius, Rigidbody2D body)
    {
        if (engine.Physics.OverlapCircle(at, radius, body) == null) return 0f;
        // A smaller circle about the same centre overlaps only if the larger one does: halve the gap.
        float atLeast = 0f, atMost = radius;
        for (var i = 0; i < DepthHalvings; i++)
        {
            var depth = (atLeast + atMost) / 2;
            if (engine.Physics.OverlapCircle(at, radius - depth, body) != null) atLeast = depth;
            else atMost = depth;
        }
        return atMost;
    }

    private static GameObject? Ball(Engine engine, LevelController? controller)
    {
        var ball = controller?.kuglo ?? engine.Find(ObjectNames.Kuglo);
        return ball is { IsDestroyed: false, IsDestroyPending: false } ? ball : null;
    }
}
