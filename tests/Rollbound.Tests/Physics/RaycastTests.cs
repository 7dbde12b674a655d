/*
 * Checks the physics world's ray, point and box queries against small scenes built with the
 * fixture's Box and Ball helpers. The first test steps the simulation until a ball has settled and
 * then probes the ground from its centre; the others query straight after creating the colliders,
 * without running a frame. Each test makes its own Engine, so the probe constants are all they
 * share.
 */
using System.Numerics;
using Rollbound.Platform;
using static Rollbound.Tests.Physics.PhysicsFixture;

namespace Rollbound.Tests.Physics;

public class RaycastTests
{
    // The ball's ground probe: seven rays fanned below it, 22.5° apart.
    private static readonly float[] ProbeAngles = [-22.5f, -45f, -67.5f, -90f, -112.5f, -135f, -157.5f];
    private const float ProbeLength = 0.3f;
    /// <summary>
    /// Distance from the ball's centre to the surface. The lower bound is the radius itself; the
    /// upper leaves room for the physics skin and for a ray that meets the slope at a slant. At 15°
    /// the shortest way down points at -75°, the nearest probe is -67.5°, and those 7.5° lengthen
    /// the distance by 1 / cos 7.5°, about 1.009.
    /// </summary>
    private const float GroundedMin = 0.205f, GroundedMax = 0.22f;

    [Theory]
    [InlineData(0f)]
    [InlineData(15f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(-30f)]
    public void A_ball_resting_on_ground_or_a_slope_finds_it_with_one_of_seven_rays(float slope)
    {
        var engine = new Engine();
        // Friction of 1.5 on both surfaces is more than tan 45° = 1, so even the steepest slope
        // holds the ball.
        var grip = new PhysicsMaterial2D(1.5f, 0f);
        var ground = Box(engine, "Ground", Vector2.Zero, new Vector2(20, 1), slope);
        ground.Material = grip;
        // Start just above the surface along its normal, so it lands where we measure.
        var a = slope * MathF.PI / 180f;
        // The tilted box's upward normal: (0, 1) when flat, about (-0.5, 0.87) at 30°.
        var normal = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        // Half the box's height, the ball's radius and a gap of 0.05 to fall through.
        var ball = Ball(engine, "Ball", normal * (0.5f + BallRadius + 0.05f));
        // Held by friction: a rolling ball never settles on a slope, a sliding one with grip does.
        ball.FreezeRotation = true;
        var collider = ball.GetComponent<CircleCollider2D>()!;
        collider.Material = grip;

        Run(engine, 120);
        Assert.True(ball.Velocity.Length() < 0.01f, $"slope {slope}: still moving at {ball.Velocity}");

        // Stays at MaxValue if no ray hits, which fails the range check below.
        var nearest = float.MaxValue;
        foreach (var deg in ProbeAngles)
        {
            var r = deg * MathF.PI / 180f;
            // The ray starts inside the ball's own circle, so that collider is passed to be
            // ignored.
            if (engine.Physics.Raycast(ball.Position, new Vector2(MathF.Cos(r), MathF.Sin(r)), ProbeLength, out var hit, collider))
            {
                Assert.Same(ground, hit.Collider);
                nearest = MathF.Min(nearest, hit.Distance);
            }
        }
        Assert.InRange(nearest, GroundedMin, GroundedMax);
    }

    [Fact]
    public void Rays_pass_through_triggers_from_inside_and_from_above()
    {
        var engine = new Engine();
        var floor = Box(engine, "Floor", new Vector2(0, -3), new Vector2(10, 1));
        // Covers y from -1 to 1, so the first origin lies inside the trigger and the second above
        // it.
        Box(engine, "Zone", Vector2.Zero, new Vector2(4, 2), trigger: true);

        foreach (var origin in new[] { new Vector2(0, 0), new Vector2(0, 2) })
        {
            Assert.True(engine.Physics.Raycast(origin, -Vector2.UnitY, 10f, out var hit), $"from {origin}");
            Assert.Same(floor, hit.Collider);
            // The floor's top is at -3 + 0.5 = -2.5, so the distances are 2.5 and 4.5.
            Assert.Equal(origin.Y + 2.5f, hit.Distance, 3);
            Assert.Equal(Vector2.UnitY, hit.Normal);
        }
        // This ray ends at y = -1: it crosses the whole trigger but stops short of the floor.
        Assert.False(engine.Physics.Raycast(new Vector2(0, 2), -Vector2.UnitY, 3f, out _));
    }

    [Fact]
    public void A_ray_never_reports_the_casters_own_colliders()
    {
        var engine = new Engine();
        var floor = Box(engine, "Floor", new Vector2(0, -3), new Vector2(10, 1));
        var ball = Ball(engine, "Ball", Vector2.Zero);
        ball.GravityScale = 0;
        // A second shape of the same body, right under the ball, in the ray's way.
        var foot = engine.CreateObject("Foot", ball.Transform, 0, -0.6f).AddComponent<BoxCollider2D>();
        foot.Size = new Vector2(0.3f, 0.3f);
        var own = ball.GetComponent<CircleCollider2D>()!;

        // Naming the circle must also leave out the foot, since both belong to one body; naming
        // the body does the same.
        Assert.True(engine.Physics.Raycast(Vector2.Zero, -Vector2.UnitY, 5f, out var byCollider, own));
        Assert.True(engine.Physics.Raycast(Vector2.Zero, -Vector2.UnitY, 5f, out var byBody, ball));
        Assert.Same(floor, byCollider.Collider);
        Assert.Same(floor, byBody.Collider);
        Assert.Equal(2.5f, byBody.Distance, 3);
        // Fraction is the distance over the ray's length: 2.5 / 5.
        Assert.Equal(0.5f, byBody.Fraction, 3);

        // Without a filter the foot is hit, but not the circle, which the ray starts inside.
        Assert.True(engine.Physics.Raycast(Vector2.Zero, -Vector2.UnitY, 5f, out var unfiltered));
        Assert.Same(foot, unfiltered.Collider);
    }

    [Fact]
    public void Nearest_hit_wins_and_point_queries_find_the_shape_under_a_point()
    {
        var engine = new Engine();
        var near = Box(engine, "Near", new Vector2(2, 0), new Vector2(0.5f, 4));
        Box(engine, "Far", new Vector2(5, 0), new Vector2(0.5f, 4));
        var zone = Box(engine, "Zone", new Vector2(-3, 0), new Vector2(1, 1), trigger: true);

        Assert.True(engine.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 10f, out var hit));
        Assert.Same(near, hit.Collider);
        // Near's left face: 2 - 0.25.
        Assert.Equal(new Vector2(1.75f, 0), hit.Point);
        Assert.Same(near, engine.Physics.OverlapPoint(new Vector2(2, 1.5f)));
        // Triggers are left out of point queries unless asked for.
        Assert.Null(engine.Physics.OverlapPoint(new Vector2(-3, 0)));
        Assert.Same(zone, engine.Physics.OverlapPoint(new Vector2(-3, 0), includeTriggers: true));
        var found = new List<Collider2D>();
        // A box 4 wide around x = 3.5 covers 1.5 to 5.5, which takes in both walls.
        Assert.Equal(2, engine.Physics.OverlapBox(new Vector2(3.5f, 0), new Vector2(4, 1), found));
    }
}
