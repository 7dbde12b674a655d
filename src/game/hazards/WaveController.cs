using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Sends a wave leftwards from its own position every 5 s, the first at once.</summary>
public sealed class WaveController : Behaviour
{
    private const float Period = 5f;
    private static readonly Vector2 WaveVelocity = new(-5f, 0f);

    public Template? wave;

    /// <summary>A 3D look for each wave in the 3D look; without one the waves show only in the flat look.</summary>
    public Template? wave3d;

    private readonly SpawnedCopies copies = new();

    public int LiveCopies => copies.Count;

    protected override void Start() => InvokeRepeating(Wave, 0f, Period);

    public void Wave()
    {
        if (wave == null) return;
        var copy = LevelContext.Of(this).Spawn(wave, wave3d, Transform.Position);
        var body = copy.GetComponent<Rigidbody2D>();
        if (body != null) body.Velocity = WaveVelocity;
        copies.Add(copy);
    }

    protected override void FixedUpdate() => copies.Sweep(LevelContext.Of(this));
}
