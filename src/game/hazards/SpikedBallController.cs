using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Sends a spiked ball from its own position every <see cref="repeatRate"/> seconds, the first at once.</summary>
public sealed class SpikedBallController : Behaviour
{
    public Template? spikedBall;

    /// <summary>A 3D look for each copy in the 3D look; without one the copies show only in the flat look.</summary>
    public Template? spikedBall3d;
    public Vector2 startVel;
    public float repeatRate = 0.25f;

    private readonly SpawnedCopies copies = new();

    public int LiveCopies => copies.Count;

    protected override void Start()
    {
        // A period of 0 or less would stop the repeat after one call, and one shorter than a
        // physics step would pile several copies into one spot: one step is the fastest stream.
        var step = GameTime.FixedDeltaTime;
        InvokeRepeating(SpikedBall, 0f, repeatRate < step ? step : repeatRate);
    }

    public void SpikedBall()
    {
        if (spikedBall == null) return;
        var copy = LevelContext.Of(this).Spawn(spikedBall, spikedBall3d, Transform.Position);
        var body = copy.GetComponent<Rigidbody2D>();
        if (body != null) body.Velocity = startVel;
        copies.Add(copy);
    }

    protected override void FixedUpdate() => copies.Sweep(LevelContext.Of(this));
}
