/*
 * Checks the two moving saws: the blade, which is driven through its body's velocity and spins,
 * and the saw platform, whose local position advances frame by frame. Blade starts a level with
 * one blade through SawScene.Saw, while the platform tests place theirs with With. The tests then
 * step the world and compare positions, speeds and turns, using Mathf.DeltaAngle wherever an angle
 * may wrap round.
 */
using System.Numerics;
using Rollbound.Game.Hazards;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Hazards.HazardScene;

namespace Rollbound.Tests.Hazards;

[Collection("Level")]
public class SawTests
{
    /// <summary>
    /// The tests look the blade up as SawBlade, the object that Saw adds at height 3; x is where it
    /// starts, which may lie outside startX to endX.
    /// </summary>
    private static LevelWorld Blade(float x, float startX, float endX, float speed) => LevelWorld.Start(new LevelScene().With("Blade", 0, 0).Saw(x, startX, endX, speed));

    // Where the blade starts, its speed, and the direction it must take in its first frame.
    [Theory]
    [InlineData(35f, 2f, -2f)]    // beyond endX moving on: turned round at once
    [InlineData(35f, -2f, -2f)]   // beyond endX already coming back: left alone
    [InlineData(25f, -2f, 2f)]    // before startX moving away: turned round
    [InlineData(30f, 2f, 2f)]     // inside the stretch
    public void A_blade_reverses_on_its_first_frame_at_or_past_an_end_from_wherever_it_is(float x, float speed, float after)
    {
        using var w = Blade(x, 26, 34, speed);
        var saw = w.Engine.Find("SawBlade")!.GetComponent<Sawblade>()!;
        w.Step();
        Assert.Equal(after, saw.speed);
        // The field and the body must agree within the same step: a speed turned round without a
        // new velocity would carry the blade on outwards for another step.
        Assert.Equal(new Vector2(after, 0), saw.body!.Velocity);
    }

    [Fact]
    public void A_blade_shuttles_between_its_ends_spinning_five_degrees_a_step_the_way_it_travels()
    {
        using var w = Blade(30, 28, 32, 2);
        var saw = w.Engine.Find("SawBlade")!;
        var body = saw.GetComponent<Rigidbody2D>()!;
        float minX = float.MaxValue, maxX = float.MinValue;
        var reversals = 0;
        // The blade starts at +2, so the first sign is positive and the start itself is not
        // counted as a reversal.
        var lastSign = 1f;
        for (var i = 0; i < 50 * 6; i++)
        {
            var before = saw.Transform.RotationZ;
            w.Step();
            var turned = Mathf.DeltaAngle(before, saw.Transform.RotationZ);
            // Moving right (positive x) turns it clockwise; a step that reversed may show either.
            if (MathF.Sign(body.Velocity.X) == lastSign) Assert.Equal(body.Velocity.X > 0 ? -5f : 5f, turned, 1);
            // Updated only after the spin check above, so the step in which the sign changes skips
            // that check and the next one is held to the new direction.
            if (MathF.Sign(body.Velocity.X) != lastSign) { reversals++; lastSign = MathF.Sign(body.Velocity.X); }
            minX = MathF.Min(minX, saw.Transform.Position.X);
            maxX = MathF.Max(maxX, saw.Transform.Position.X);
        }
        // 2 u/s over a 4-unit stretch for 6 s: three turns, overshooting each end by less than a frame's travel.
        Assert.Equal(3, reversals);
        Assert.InRange(minX, 27.9f, 28f);
        Assert.InRange(maxX, 32f, 32.1f);
        // The height must not change: the blade hangs in the air, and gravity may not pull it
        // down.
        Assert.Equal(3f, saw.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_blade_that_stands_still_spins_clockwise_and_is_never_reversed()
    {
        // x 40 is past endX, where a moving blade would be turned round.
        using var w = Blade(40, 26, 34, 0);
        var saw = w.Engine.Find("SawBlade")!;
        w.Step(10);
        Assert.Equal(0f, saw.GetComponent<Sawblade>()!.speed);
        // Multiplies by the engine's own step count, which also covers any step run while the
        // level started. Ten steps give -50°; past 36 steps the total would leave the -180 to 180
        // range that DeltaAngle returns.
        Assert.Equal(-5f * w.Engine.Physics.StepCount, Mathf.DeltaAngle(0, saw.Transform.RotationZ), 1);
    }

    /// <summary>
    /// 20 frames × 0.05 = 1 unit. The row with speed 0 shows that z is set to 0 even when x does
    /// not move.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(0f, 0f)]
    public void A_saw_platform_moves_its_step_every_frame_to_z_zero_and_stands_still_when_paused(float speed, float movedIn20)
    {
        using var w = LevelWorld.Start(new LevelScene().With("SawPlat", 30, 3,
            $$"""{ "type": "SawBladePlat", "startX": 29, "endX": 40, "speed": {{F(speed)}} }"""));
        var plat = w.Engine.Find("SawPlat")!;
        plat.Transform.LocalPosition = new Vector3(30, 3, 2);
        w.Step(20);
        Assert.Equal(30f + movedIn20, plat.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, plat.Transform.LocalPosition.Z);

        // The frames still run at time scale 0, so a platform that moved per frame regardless of
        // the scale would drift here.
        w.Engine.Time.TimeScale = 0f;
        var x = plat.Transform.LocalPosition.X;
        w.Step(20);
        Assert.Equal(x, plat.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_saw_platform_turns_at_its_ends()
    {
        using var w = LevelWorld.Start(new LevelScene().With("SawPlat", 30, 3, """{ "type": "SawBladePlat", "startX": 29.5, "endX": 30.5, "speed": 0.1 }"""));
        var plat = w.Engine.Find("SawPlat")!;
        var xs = new List<float>();
        for (var i = 0; i < 40; i++) { w.Step(); xs.Add(plat.Transform.LocalPosition.X); }
        // Five frames of 0.1 reach the first end and ten more cross to the other, so 40 frames
        // turn at both. Each range allows one step of overshoot plus rounding.
        Assert.InRange(xs.Max(), 30.5f, 30.61f);
        Assert.InRange(xs.Min(), 29.39f, 29.5f);
    }
}

internal static class SawScene
{
    public static LevelScene Saw(this LevelScene scene, float x, float startX, float endX, float speed)
    {
        // With two dollar signs only double braces are filled in, so the single ones stay JSON. F
        // writes numbers with a decimal point whatever the machine's culture.
        scene.Extra.Add($$"""
            { "name": "SawBlade", "template": "SawBlade", "position": [{{F(x)}}, 3],
              "components": [ { "type": "Sawblade", "startX": {{F(startX)}}, "endX": {{F(endX)}}, "speed": {{F(speed)}} } ] }
            """);
        return scene;
    }
}

internal static class Mathf
{
    /// <summary>The signed shortest turn from <paramref name="a"/> to <paramref name="b"/>, degrees.</summary>
    public static float DeltaAngle(float a, float b)
    {
        // The remainder keeps the sign of b - a and lies within ±360, so one correction is enough:
        // from 350 to 5 gives -345, then +15. Exactly 180 or -180 is left as it is.
        var d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
