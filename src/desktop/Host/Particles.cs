using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Desktop.Host;

/// <summary>How one preset moves and fades its particles; the emitter's own numbers (speed, size, gravity) scale it.</summary>
public sealed record ParticlePreset(string Name, float SpeedJitter, float Drag, float StartScale, float EndScale, float FadeIn, float Rise, float Wobble)
{
    public static readonly IReadOnlyDictionary<string, ParticlePreset> All = new Dictionary<string, ParticlePreset>(StringComparer.OrdinalIgnoreCase)
    {
        // Sparks fly out fast, slow in the air and shrink to nothing.
        ["sparks"] = new("sparks", 0.5f, 1.5f, 1f, 0.2f, 0f, 0f, 0f),
        // Smoke drifts up, swells and thins out.
        ["smoke"] = new("smoke", 0.6f, 2.5f, 0.6f, 2.4f, 0.15f, 0.6f, 0.3f),
        // Splash droplets keep their size and fall with the emitter's gravity.
        ["splash"] = new("splash", 0.4f, 0.3f, 1f, 0.7f, 0f, 0f, 0f),
        // Bubbles climb and wobble side to side.
        ["bubbles"] = new("bubbles", 0.3f, 1.2f, 0.7f, 1.1f, 0.1f, 0.9f, 1.2f),
    };

    public static ParticlePreset For(string? name) => name != null && All.TryGetValue(name, out var p) ? p : All["sparks"];
}

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Phase;
}

/// <summary>
/// The visible particles of one emitter. The core only says when it emits; what flies is the
/// host's business and never reaches the game. Seeded per emitter, so a replay shows the same
/// sparks each time it runs at the same frame rate.
/// </summary>
public sealed class ParticleField
{
    /// <summary>A runaway emission rate never costs more than this many particles per emitter.</summary>
    public const int MaxParticles = 512;

    private readonly Particle[] particles = new Particle[MaxParticles];
    private Random random;
    private float emitDebt;
    private int seenPlays;

    public ParticleField(int seed) => random = new Random(seed);

    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, Count);

    /// <summary>
    /// Advances by <paramref name="dt"/> game seconds (0 while paused) with the emitter at
    /// <paramref name="origin"/>, its up direction <paramref name="up"/>.
    /// </summary>
    public void Step(ParticleSystem system, Vector2 origin, Vector2 up, float dt)
    {
        var preset = ParticlePreset.For(system.Preset);
        if (system.PlayCount != seenPlays)
        {
            seenPlays = system.PlayCount;
            for (var i = 0; i < system.Burst; i++) Emit(system, preset, origin, up);
        }
        if (dt <= 0) return;

        if (system.IsPlaying && system.EmissionRate > 0)
        {
            emitDebt += system.EmissionRate * dt;
            while (emitDebt >= 1f) { emitDebt -= 1f; Emit(system, preset, origin, up); }
        }
        else emitDebt = 0;

        var damp = MathF.Max(0, 1 - preset.Drag * dt);
        var rise = new Vector2(0, preset.Rise * system.Speed);
        for (var i = 0; i < Count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--Count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + (system.Gravity + rise) * dt) * damp;
            var wobble = preset.Wobble > 0 ? new Vector2(MathF.Sin(p.Age * 9f + p.Phase) * preset.Wobble * system.Size, 0) : Vector2.Zero;
            p.Position += (p.Velocity + wobble) * dt;
        }
    }

    private void Emit(ParticleSystem system, ParticlePreset preset, Vector2 origin, Vector2 up)
    {
        if (Count >= MaxParticles) return;
        var half = Math.Clamp(system.SpreadAngle, 0, 360) * MathF.PI / 360f;
        var angle = MathF.Atan2(up.Y, up.X) + ((float)random.NextDouble() * 2 - 1) * half;
        var speed = system.Speed * (1 + ((float)random.NextDouble() * 2 - 1) * preset.SpeedJitter);
        particles[Count++] = new Particle
        {
            Position = origin,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = MathF.Max(0.05f, system.Lifetime * (0.75f + 0.5f * (float)random.NextDouble())),
            Phase = (float)random.NextDouble() * 6.283f,
        };
    }

    /// <summary>Size multiplier and alpha of a particle at its age, by the preset's curve.</summary>
    public static (float Scale, float Alpha) Look(ParticlePreset preset, in Particle p)
    {
        var t = Math.Clamp(p.Age / p.Lifetime, 0, 1);
        var scale = preset.StartScale + (preset.EndScale - preset.StartScale) * t;
        var alpha = 1 - t;
        if (preset.FadeIn > 0 && t < preset.FadeIn) alpha *= t / preset.FadeIn;
        return (scale, alpha);
    }
}
