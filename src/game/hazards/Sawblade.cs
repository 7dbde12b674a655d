using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// A saw blade on its own body, driven back and forth between <see cref="startX"/> and
/// <see cref="endX"/> (local x) at <see cref="speed"/>, spinning the way it travels.
/// </summary>
public sealed class Sawblade : Behaviour
{
    // Degrees per physics step, applied to the orientation directly rather than as a spin.
    private const float SpinStep = 5f;

    public float startX;
    public float endX;
    public float speed;
    public Rigidbody2D? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        if (body != null) body.Velocity = new Vector2(speed, 0f);
    }

    protected override void FixedUpdate()
    {
        if (body == null) return;
        Transform.RotationZ += body.Velocity.X < 0f ? SpinStep : -SpinStep;
    }

    protected override void Update()
    {
        if (body == null) return;
        var x = Transform.LocalPosition.X;
        var vx = body.Velocity.X;
        // The body's own velocity decides, so a blade stopped by something is never turned round.
        if ((x >= endX && vx > 0f) || (x <= startX && vx < 0f))
        {
            speed = -speed;
            body.Velocity = new Vector2(speed, 0f);
        }
    }
}
