using System.Numerics;
using Rollbound.Game.Mechanisms;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Mechanisms.Parts;

namespace Rollbound.Tests.Mechanisms;

/// <summary>Moving, fading and dropping platforms, played through the frame loop one physics step a frame.</summary>
[Collection("Level")]
public sealed class PlatformTests
{
    private const float Frame = LevelWorld.StepFrame;

    private static LevelWorld Shuttle(bool vertical, float at, float from, float to, float speed)
    {
        var mover = vertical
            ? $$"""{ "type": "MovePlatVert", "startY": {{F(from)}}, "endY": {{F(to)}}, "speed": {{F(speed)}} }"""
            : $$"""{ "type": "MovePlatHoriz", "startX": {{F(from)}}, "endX": {{F(to)}}, "speed": {{F(speed)}} }""";
        // High above the ground and far from the ball, so nothing but the mover acts on it.
        var (x, y) = vertical ? (30f, at) : (at, 8f);
        return LevelWorld.Start(new LevelScene().With(FromTemplate("Plat", "MovingPlatform", x, y, mover)));
    }

    private static float Along(LevelWorld w, bool vertical) =>
        vertical ? w.Engine.Find("Plat")!.Transform.LocalPosition.Y : w.Engine.Find("Plat")!.Transform.LocalPosition.X;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shuttle_turns_at_each_bound_within_a_frame_of_travel(bool vertical)
    {
        using var w = Shuttle(vertical, at: 30f, from: 29f, to: 31f, speed: 2f);
        float min = float.MaxValue, max = float.MinValue;
        var turns = 0;
        var last = 2f;
        for (var i = 0; i < 300; i++)
        {
            w.Step();
            var p = Along(w, vertical);
            min = MathF.Min(min, p);
            max = MathF.Max(max, p);
            var speed = vertical ? w.Get<MovePlatVert>("Plat").speed : w.Get<MovePlatHoriz>("Plat").speed;
            if (speed != last) turns++;
            last = speed;
        }
        // 2 units each way at 2 units/s: a turn every second, the first after half a second.
        Assert.Equal(6, turns);
        Assert.InRange(min, 29f - 2f * Frame - 1e-3f, 29f);
        Assert.InRange(max, 31f, 31f + 2f * Frame + 1e-3f);
    }

    [Theory]
    // vertical, start, speed, position after the first frame and 10 more (11 steps), speed then
    [InlineData(false, 30f, 0f, 30f, 0f)]      // speed 0: never moves, never turns
    [InlineData(false, 31.5f, 2f, 31.14f, -2f)] // past the end with a positive speed: turns in its first frame
    [InlineData(false, 30f, -2f, 29.56f, -2f)]  // a negative speed goes to the start bound first
    [InlineData(true, 30f, -2f, 29.56f, -2f)]
    public void Where_a_shuttle_goes_first(bool vertical, float at, float speed, float after, float speedAfter)
    {
        using var w = Shuttle(vertical, at, from: 29f, to: 31f, speed);
        w.Step(10);
        Assert.Equal(after, Along(w, vertical), 2);
        Assert.Equal(speedAfter, vertical ? w.Get<MovePlatVert>("Plat").speed : w.Get<MovePlatHoriz>("Plat").speed);
    }

    [Fact]
    public void A_shuttle_stopped_at_its_bound_does_not_turn()
    {
        using var w = Shuttle(vertical: false, at: 30f, from: 29f, to: 31f, speed: 2f);
        w.Step(26); // just past the end bound: it has turned once
        Assert.Equal(-2f, w.Get<MovePlatHoriz>("Plat").speed);
        var body = w.Get<Rigidbody2D>("Plat");
        body.Velocity = Vector2.Zero;
        body.Position = new Vector2(31.2f, 8f);
        w.Step(20);
        Assert.Equal(-2f, w.Get<MovePlatHoriz>("Plat").speed);
        Assert.Equal(31.2f, body.Position.X, 3);
    }

    [Fact]
    public void The_ball_stays_on_a_lift_through_its_turn_at_the_top()
    {
        // Up 3 units at 1.5 units/s, turn, down again. At the top the lift's velocity flips at once,
        // so the ball floats clear for a moment (half a unit at most) and lands back on it.
        using var w = LevelWorld.Start(new LevelScene().With(FromTemplate("Plat", "MovingPlatform", 30f, 0.2f,
            """{ "type": "MovePlatVert", "startY": 0.2, "endY": 3.2, "speed": 1.5 }""")));
        w.PlaceBall(30f, 0.65f);
        const float resting = 0.2f + 0.205f;
        var highest = 0f;
        for (var i = 0; i < 200; i++)
        {
            w.Step();
            var gap = w.Body.Position.Y - w.Engine.Find("Plat")!.Transform.Position.Y;
            if (i > 10) highest = MathF.Max(highest, gap - resting);
            Assert.InRange(w.Body.Position.X, 28.6f, 31.4f);
        }
        Assert.InRange(highest, 0f, 0.5f);
        Assert.Equal(resting, w.Body.Position.Y - w.Engine.Find("Plat")!.Transform.Position.Y, 1);
    }

    [Theory]
    // start alpha, collider on at start, steps at which the collider switches (first two)
    [InlineData(0f, false, 11, 192)] // fades in: solid from the 11th step, gone again 91 steps into fading out
    [InlineData(1f, true, 92, 113)]  // clamps at once and fades out: off at the 91st step, on 11 steps after reaching 0
    public void A_fading_platform_is_solid_only_between_its_crossings(float startAlpha, bool on, int first, int second)
    {
        using var w = LevelWorld.Start(new LevelScene().With($$"""
            { "name": "Fade", "position": [30, 8], "components": [
              { "type": "BoxCollider2D", "enabled": {{(on ? "true" : "false")}}, "size": [2, 0.4] },
              { "type": "SlicedSprite", "size": [2, 0.4] },
              { "type": "FadePlat", "startAlpha": {{F(startAlpha)}} } ] }
            """));
        var sprite = w.Get<SlicedSprite>("Fade");
        var collider = w.Get<Collider2D>("Fade");
        // The first frame ran the first step: the sprite shows the start alpha, clamped to 1.
        Assert.Equal(startAlpha, sprite.Color.A);
        var switches = new List<int>();
        var state = collider.Enabled;
        for (var step = 2; step <= 260 && switches.Count < 2; step++)
        {
            w.Step();
            if (collider.Enabled != state) switches.Add(step);
            state = collider.Enabled;
        }
        Assert.Equal([first, second], switches);
        Assert.Equal((1f, 1f, 1f), (sprite.Color.R, sprite.Color.G, sprite.Color.B));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drop_trigger_releases_its_platform_once_for_the_ball_alone(bool is3d)
    {
        var scene = new LevelScene().With(
            FromTemplate("DropPlat", "DropPlatform", 30f, 3f),
            FromTemplate("DropTrigger", "DropTrigger", 30f, 3.25f,
                """{ "type": "DropPlatTrigger", "dropPlat": "DropPlat", "proxy3d": "3d/DropTrigger3d" }"""),
            Crate("Crate", 30f, 5f, size: 0.3f));
        using var w = LevelWorld.Start(scene, is3d);
        var plat = w.Get<Rigidbody2D>("DropPlat");
        var trigger = w.Engine.Find("DropTrigger")!;

        w.Seconds(1f); // the crate falls through the trigger onto the platform
        Assert.Equal(RigidbodyType2D.Kinematic, plat.BodyType);
        Assert.True(trigger.GetComponent<Collider2D>()!.Enabled);
        Assert.False(w.Sound().IsPlaying);

        w.PlaceBall(29.4f, 3.5f);
        w.Step(3);
        Assert.Equal(RigidbodyType2D.Dynamic, plat.BodyType);
        Assert.False(trigger.GetComponent<Collider2D>()!.Enabled);
        Assert.False(trigger.GetComponent<Renderer>()!.Enabled);
        Assert.True(w.Sound().IsPlaying);
        Assert.Equal(is3d, w.Get<DropPlatTrigger>("DropTrigger").proxy3d!.IsDestroyed);

        w.Seconds(0.5f);
        Assert.True(plat.Position.Y < 2.5f, $"the platform did not fall: {plat.Position}");
    }
}
