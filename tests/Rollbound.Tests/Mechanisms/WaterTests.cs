using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Game.Mechanisms;
using Rollbound.Platform;
using Rollbound.Tests.Level;
using static Rollbound.Tests.Mechanisms.Parts;

namespace Rollbound.Tests.Mechanisms;

/// <summary>Water and bubbles through the frame loop, one physics step a frame.</summary>
[Collection("Level")]
public sealed class WaterTests
{
    // The water stands off the ground at height 5, so its surface (yPos 3 above its centre) is at
    // world height 8: a surface compared with world heights as if it were one would miss by 5.
    private const float WaterX = 30f, WaterY = 5f, Surface = 8f;

    private static string Water(float density = 1f) => $$"""
        { "name": "Water", "position": [{{F(WaterX)}}, {{F(WaterY)}}], "components": [
          { "type": "BoxCollider2D", "isTrigger": true, "size": [6, 6] },
          { "type": "LineRenderer", "useWorldSpace": false },
          { "type": "MyBuoyancy", "yPos": 3, "density": {{F(density)}} } ] }
        """;

    private static LevelWorld Pool(params string[] more) => LevelWorld.Start(new LevelScene().With([Water(), .. more]));

    [Theory]
    // centre of a unit box of mass 1, upward force at its first step in the water
    [InlineData(7.0f, 9.81f)]   // just under the surface
    [InlineData(3.0f, 9.81f)]   // deep down: the same, whatever the depth
    [InlineData(8.0f, 4.905f)]  // cut in half by the surface
    public void A_unit_box_is_lifted_by_its_submerged_area(float y, float lift)
    {
        using var w = Pool(Crate("Box", WaterX, y, size: 1f));
        w.Step(); // the first frame's step entered the water; this one stays in it
        var force = w.Get<MyBuoyancy>("Water").buoyancyForce;
        // Computed from where the box stands after the step; it has sunk for two steps by then.
        var b = w.Get<Collider2D>("Box").Bounds;
        var submerged = MathF.Min(Surface, b.Max.Y) - b.Min.Y;
        Assert.Equal(9.81f * submerged, force.Y, 4);
        Assert.InRange(force.Y, lift * 0.97f, lift * 1.03f);
        Assert.Equal(0f, force.X);
    }

    [Fact]
    public void A_unit_box_fully_under_water_comes_to_rest_and_stays_there()
    {
        using var w = Pool(Crate("Box", WaterX, 6f, size: 1f));
        w.Step(40);
        var body = w.Get<Rigidbody2D>("Box");
        var y = body.Position.Y;
        w.Step(50);
        // Buoyancy equals its weight, and a body at rest gets no drag: it neither sinks nor rises.
        // The drag's constant magnitude makes it tremble about rest by at most one step of drag
        // (1 N on 1 kg for 0.02 s), which moves it by well under a hundredth of a unit.
        Assert.InRange(body.Velocity.Y, -0.021f, 0.021f);
        Assert.Equal(y, body.Position.Y, 2);
    }

    [Fact]
    public void A_box_resting_on_the_surface_gets_nothing_and_a_collider_without_its_own_body_is_ignored()
    {
        using var w = Pool(
            $$"""
            { "name": "Dry", "position": [{{F(WaterX - 2f)}}, {{F(Surface + 0.5f)}}], "components": [
              { "type": "Rigidbody2D", "gravityScale": 0 }, { "type": "BoxCollider2D", "size": [1, 1] } ] }
            """,
            $$"""
            { "name": "Carrier", "position": [{{F(WaterX + 2f)}}, 6], "components": [ { "type": "Rigidbody2D" } ],
              "children": [ { "name": "Hull", "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }
            """);
        w.Step(10);
        Assert.Equal(0f, w.Get<MyBuoyancy>("Water").buoyancyForce.Y);
        // The carrier's only collider sits on a child with no body: it sinks like a stone.
        Assert.True(w.Get<Rigidbody2D>("Carrier").Velocity.Y < -1.5f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(5f)]
    public void Drag_has_the_magnitude_of_the_density_however_fast_the_body_moves(float speed)
    {
        using var w = Pool(Crate("Box", WaterX - 2f, 6f, size: 1f));
        w.Step(40); // at rest under water
        var body = w.Get<Rigidbody2D>("Box");
        body.Velocity = new Vector2(speed, 0f);
        // A stay call comes after the world's step: its forces act in the next one.
        w.Step();
        var before = body.Velocity.X;
        w.Step();
        // 1 N against the motion on a mass of 1 for one 0.02 s step.
        Assert.Equal(before - 0.02f, body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(6f, 1f)]    // fully under: area 1
    [InlineData(8f, 0.5f)]  // half under: half the torque
    public void A_spinning_body_is_slowed_in_proportion_to_its_submerged_area(float y, float area)
    {
        using var w = Pool(Crate("Box", WaterX, y, size: 1f));
        var body = w.Get<Rigidbody2D>("Box");
        body.GravityScale = 0f;
        w.Step(2);
        body.AngularVelocity = 360f;
        w.Step();
        var before = body.AngularVelocity;
        // The area is the submerged part of the box's bounds, which widen as it turns.
        var b = w.Get<Collider2D>("Box").Bounds;
        var submerged = (MathF.Min(Surface, b.Max.Y) - b.Min.Y) * b.Size.X;
        Assert.InRange(submerged, area, area * 1.3f);
        w.Step();
        // Torque area·ω/−200 (ω in degrees per second) on a unit box's inertia of 1/6.
        var expected = submerged * before / -200f / (1f / 6f) * LevelWorld.StepFrame * (180f / MathF.PI);
        Assert.Equal(expected, body.AngularVelocity - before, 1);
        Assert.True(body.AngularVelocity < before);
    }

    [Fact]
    public void A_new_surface_height_moves_the_line_and_box_in_a_frame_and_the_forces_in_the_next_step()
    {
        using var w = Pool(Crate("Box", WaterX, 7.5f, size: 1f));
        var water = w.Get<MyBuoyancy>("Water");
        w.Get<Rigidbody2D>("Box").GravityScale = 0f;
        w.Step(3);
        Assert.Equal(9.81f, water.buoyancyForce.Y, 1);

        water.yPos = 2.5f; // the surface drops to 7.5: the box's bottom half is left in the water
        w.Step();
        Assert.Equal(2.5f, w.Get<LineRenderer>("Water").Positions[0].Y);
        Assert.Equal(new Vector2(6f, 5f), w.Get<BoxCollider2D>("Water").Size);
        w.Step();
        var b = w.Get<Collider2D>("Box").Bounds;
        Assert.InRange(7.5f - b.Min.Y, 0.3f, 0.7f);
        Assert.Equal(9.81f * (7.5f - b.Min.Y), water.buoyancyForce.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bubbles_come_at_once_then_every_tenth_to_whole_second_and_each_lives_3_to_6_seconds(bool is3d)
    {
        using var w = LevelWorld.Start(new LevelScene().With("""
            { "name": "Bubbles", "position": [30, 5], "components": [
              { "type": "Bubbles", "bubble": "Bubble", "bubble3d": "Bubble3d", "minX": -1, "maxX": 1, "yStart": 0, "yRange": 2 } ] }
            """), is3d);
        var born = new Dictionary<GameObject, int>();
        var lives = new List<float>();
        var births = new List<int>();
        var gone = new HashSet<GameObject>();
        var root = w.Engine.Find("Bubbles")!.Transform;
        for (var frame = 1; frame <= 1000; frame++)
        {
            foreach (var kid in root.Children)
            {
                var b = kid.GameObject;
                if (born.ContainsKey(b)) continue;
                born[b] = frame;
                births.Add(frame);
                var s = b.Transform.LocalScale;
                Assert.InRange(s.X, 0.1f, 0.15f);
                Assert.Equal((s.X, 1f), (s.Y, s.Z));
                Assert.InRange(b.Transform.LocalPosition.X, -1f, 1f);
                Assert.Equal(is3d, LevelContext.TwinOf(b) != null);
            }
            foreach (var (b, at) in born)
                if (b.IsDestroyed && gone.Add(b)) lives.Add((frame - at) * LevelWorld.StepFrame);
            w.Step();
        }
        Assert.Equal(1, births[0]); // the first one in the first frame
        for (var i = 1; i < births.Count; i++) Assert.InRange((births[i] - births[i - 1]) * LevelWorld.StepFrame, 0.1f - 0.021f, 1f + 0.021f);
        Assert.True(lives.Count > 10);
        Assert.All(lives, life => Assert.InRange(life, 3f, 6f + 0.041f));
        // Twins go with their bubbles: no 3D bubble outlives its flat one.
        var twins = w.Engine.AllObjects().Count(o => o.Name.StartsWith("Bubble3d", StringComparison.Ordinal) && !o.IsDestroyPending);
        Assert.Equal(is3d ? root.Children.Count : 0, twins);
    }
}
