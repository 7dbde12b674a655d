using System.Numerics;

namespace Rollbound.Platform;

/// <summary>
/// A particle emitter's settings and on/off state. The core only decides when it emits; the
/// host simulates and draws the particles, which never touch the game.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>A look the host knows ("sparks", "smoke", "splash", "bubbles"); the numbers below tune it.</summary>
    public string Preset = "sparks";

    /// <summary>Particles per second.</summary>
    public float EmissionRate = 20f;

    /// <summary>Particles emitted at once on every play.</summary>
    public int Burst;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime = 1f;

    /// <summary>Units per second at birth.</summary>
    public float Speed = 2f;

    /// <summary>Units across.</summary>
    public float Size = 0.1f;

    public Color Color = Color.White;

    /// <summary>Units per second squared on every particle.</summary>
    public Vector2 Gravity = Vector2.Zero;

    /// <summary>Degrees of the emission cone around the object's up direction.</summary>
    public float SpreadAngle = 360f;

    /// <summary>Seconds of emission per play; 0 emits until stopped.</summary>
    public float Duration;

    public bool PlayOnAwake;

    public bool IsPlaying { get; private set; }

    /// <summary>Counts plays, so the host sees a restart even between two of its frames.</summary>
    public int PlayCount { get; private set; }

    private float playedFor;

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        playedFor = 0;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Duration <= 0) return;
        playedFor += Time.DeltaTime;
        if (playedFor >= Duration) IsPlaying = false;
    }
}
