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
    // A ball landing or rolling sinks a little into the ground before the solver pushes it out;
    // a spot that overlaps a solid by less than this still counts as free.
    private const float Sink = 0.03f;

    private bool has;
    private Vector2 position, velocity;
    private float rotation, spin;
    private Vector3? cam, cam3d;
    private bool paused;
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
        var circle = ball.GetComponent<CircleCollider2D>();
        var scale = ball.Transform.LossyScale;
        var radius = circle != null ? circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) : 0f;
        if (engine.Physics.OverlapCircle(position, radius - Sink, body) is { } blocker)
        {
            engine.Log.Info($"Live reload: the ball's spot is inside \"{blocker.GameObject.Name}\" now; it starts from its checkpoint");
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

    private static GameObject? Ball(Engine engine, LevelController? controller)
    {
        var ball = controller?.kuglo ?? engine.Find(ObjectNames.Kuglo);
        return ball is { IsDestroyed: false, IsDestroyPending: false } ? ball : null;
    }
}
