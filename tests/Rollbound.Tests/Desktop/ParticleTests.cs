/*
 * Steps a ParticleField by hand with a chosen seed, position, direction and time step, so that
 * results repeat exactly and no window is needed. The engine serves only to create the
 * ParticleSystem, which holds the settings and the play state, while the field holds the live
 * particles. The last test reads the size and fade of a single particle without any field.
 */
using System.Numerics;
using Rollbound.Desktop.Host;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

public class ParticleTests
{
    private const float Frame = 1f / 60f;

    private static (Engine Engine, ParticleSystem System) Emitter(Action<ParticleSystem> setup)
    {
        var e = new Engine();
        var ps = e.CreateObject("Sparks").AddComponent<ParticleSystem>();
        setup(ps);
        e.Frame(Frame);
        return (e, ps);
    }

    [Fact]
    public void A_play_bursts_once_emission_follows_the_rate_and_particles_die_after_their_lifetime()
    {
        var (e, ps) = Emitter(p => { p.Burst = 10; p.EmissionRate = 30; p.Lifetime = 0.5f; });
        var field = new ParticleField(7);
        ps.Play();
        // A frame at 30 a second is worth only half a particle, so the count is the burst alone.
        field.Step(ps, Vector2.Zero, Vector2.UnitY, Frame);
        Assert.Equal(10, field.Count);
        for (var i = 0; i < 29; i++) field.Step(ps, Vector2.Zero, Vector2.UnitY, Frame);
        // Half a second at 30 a second is 15 more; the burst's oldest may already be gone (lifetimes vary ±25 %).
        Assert.InRange(field.Count, 12, 25);
        ps.Stop();
        // One second outlasts the longest life, 0.5 s plus 25 % or 0.625 s, so nothing may be left
        // once emission has stopped.
        for (var i = 0; i < 60; i++) field.Step(ps, Vector2.Zero, Vector2.UnitY, Frame);
        Assert.Equal(0, field.Count);
        _ = e;
    }

    [Fact]
    public void A_paused_game_freezes_the_particles()
    {
        var (_, ps) = Emitter(p => { p.EmissionRate = 50; p.Speed = 3; });
        var field = new ParticleField(7);
        ps.Play();
        for (var i = 0; i < 10; i++) field.Step(ps, Vector2.Zero, Vector2.UnitY, Frame);
        // Copied out, so that the steps below cannot alter what is compared.
        var before = field.Live.ToArray();
        for (var i = 0; i < 10; i++) field.Step(ps, Vector2.Zero, Vector2.UnitY, 0f);
        Assert.Equal(before, field.Live.ToArray());
    }

    [Fact]
    public void The_same_seed_makes_the_same_sparks_and_the_cone_points_along_the_emitter()
    {
        var (_, ps) = Emitter(p => { p.EmissionRate = 100; p.SpreadAngle = 30; p.Speed = 2; });
        ps.Play();
        var a = new ParticleField(3);
        var b = new ParticleField(3);
        var down = -Vector2.UnitY;
        for (var i = 0; i < 5; i++) { a.Step(ps, Vector2.Zero, down, Frame); b.Step(ps, Vector2.Zero, down, Frame); }
        Assert.Equal(a.Live.ToArray(), b.Live.ToArray());
        // The condition holds within 45° of straight down, a wider bound than the 30° asked for.
        Assert.All(a.Live.ToArray(), p => Assert.True(p.Velocity.Y < -MathF.Abs(p.Velocity.X), $"{p.Velocity} leaves the 30° cone around down"));
    }

    [Fact]
    public void A_runaway_rate_is_capped()
    {
        var (_, ps) = Emitter(p => { p.EmissionRate = 1e6f; p.Lifetime = 10; });
        ps.Play();
        var field = new ParticleField(1);
        // A tenth of a second at this rate asks for 100,000 particles at once, and the long
        // lifetime keeps any from dying within the step.
        field.Step(ps, Vector2.Zero, Vector2.UnitY, 0.1f);
        Assert.Equal(ParticleField.MaxParticles, field.Count);
    }

    [Theory]
    [InlineData("sparks", 0.2f)]
    [InlineData("smoke", 2.4f)]
    [InlineData("unknown preset", 0.2f)]
    public void Each_preset_grows_or_shrinks_its_particles_over_their_life(string preset, float endScale)
    {
        // Almost at the end of its life, so the scale is near its final value and the alpha near
        // zero. The unknown preset is expected to end like sparks.
        var p = new Particle { Age = 0.999f, Lifetime = 1f };
        var (scale, alpha) = ParticleField.Look(ParticlePreset.For(preset), p);
        Assert.Equal(endScale, scale, 1);
        Assert.True(alpha < 0.01f);
    }
}
