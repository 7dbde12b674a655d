/*
 * Checks when collision and trigger calls are delivered, to which objects, and with what contact
 * data. Tests attach a ContactLog to the objects of interest before running the engine, then
 * compare the recorded kinds, names and step numbers. Where the contact's geometry matters, a
 * CollisionProbe passes the Collision2D to a lambda instead. The sequence expected for a pair is
 * one enter, one stay for each later step, and an exit once the pair separates or a side is taken
 * out of the world.
 */
using System.Numerics;
using Rollbound.Platform;
using static Rollbound.Tests.Physics.PhysicsFixture;

namespace Rollbound.Tests.Physics;

public class ContactCallTests
{
    [Fact]
    public void Landing_gives_both_sides_enter_then_one_stay_per_step_then_exit_when_lifted()
    {
        var engine = new Engine();
        var ground = Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var ball = Ball(engine, "Ball", new Vector2(0, 1));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        // The ball falls 0.795 in about 0.4 s and then rests for about a second, long enough to
        // cover many resting steps.
        Run(engine, 90);
        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        var enterStep = ballLog.Calls.First(c => c.Kind == "CollisionEnter").Step;
        // Stay every step after the enter, resting included (a sleeping pair still touches).
        Assert.Equal(engine.Physics.StepCount - enterStep, ballLog.Count("CollisionStay"));

        // Thrown up at 6 u/s the ball is airborne for about 1.2 s, so the 0.5 s run ends before it
        // can land and enter again.
        ball.Velocity = new Vector2(0, 6);
        Run(engine, 30);

        foreach (var (log, other) in new[] { (ballLog, "Ground"), (groundLog, "Ball") })
        {
            log.AssertWellFormed("Collision");
            // AssertWellFormed accepts a log without an exit, so the exit is counted separately.
            Assert.Equal(1, log.Count("CollisionExit"));
            Assert.All(log.Calls, c => Assert.Equal(other, c.Other));
        }
        // Both sides must see the same kinds in the same order at the same steps. Only the names
        // differ.
        Assert.Equal(ballLog.Calls.Select(c => (c.Kind, c.Step)), groundLog.Calls.Select(c => (c.Kind, c.Step)));
    }

    [Fact]
    public void Collision_reports_impact_speed_normal_towards_each_side_and_the_other_body()
    {
        var engine = new Engine();
        Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = Ball(engine, "Ball", new Vector2(0, 2.2f));
        var seen = new List<(Vector2 Normal, Vector2 Relative, Vector2 Point, Rigidbody2D? Other)>();
        ball.GameObject.AddComponent<CollisionProbe>().OnEnter = c => seen.Add((c.Normal, c.RelativeVelocity, c.Point, c.Rigidbody));
        var groundSeen = new List<Vector2>();
        engine.Find("Ground")!.AddComponent<CollisionProbe>().OnEnter = c => groundSeen.Add(c.Normal);

        Run(engine, 60);

        // Single also fails if the ball bounces and lands a second time within the run.
        var (normal, relative, point, other) = Assert.Single(seen);
        // The ground is a collider without a Rigidbody2D, so there is no other body to report.
        Assert.Null(other);
        Assert.Equal(0f, normal.X, 3);
        // The normal points towards the side that receives the call: up for the ball, down for the
        // ground.
        Assert.Equal(1f, normal.Y, 3);
        Assert.Equal(-1f, Assert.Single(groundSeen).Y, 3);
        // A 2-unit drop meets the ground at about √(2·9.81·2) = 6.3 u/s; the value is taken
        // before the solver stops the ball, so it is the impact speed, pointing up (ground minus ball).
        Assert.InRange(relative.Y, 5.5f, 6.6f);
        // The ground's top is at -0.5 + 0.5 = 0, so the contact point must lie there.
        Assert.InRange(point.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void Trigger_calls_reach_both_sides_once_per_step_while_overlapping()
    {
        var engine = new Engine();
        var zone = Box(engine, "Zone", new Vector2(0, 0), new Vector2(2, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var ball = Ball(engine, "Ball", new Vector2(-3, 0));
        ball.GravityScale = 0;
        ball.Velocity = new Vector2(3, 0);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        // The zone spans x from -1 to 1. In 2.5 s the ball travels from -3 to 4.5, so it goes all
        // the way through and the exit falls inside the run.
        Run(engine, 150);

        foreach (var log in new[] { ballLog, zoneLog })
        {
            log.AssertWellFormed("Trigger");
            Assert.Equal(1, log.Count("TriggerExit"));
            Assert.Equal(0, log.Count("CollisionEnter"));
        }
        // The ball overlaps for (2 + 2·0.205) / 3 s ≈ 40 steps, and a trigger does not slow it.
        Assert.InRange(ballLog.Count("TriggerStay"), 38, 42);
        Assert.Equal(3f, ball.Velocity.X, 4);
        Assert.Equal("Zone", ballLog.Calls[0].Other);
        Assert.Equal("Ball", zoneLog.Calls[0].Other);
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below. One that matches none would
    /// remove nothing, and the exit counts would fail.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable collider", "deactivate object", "destroy object", "stop simulating", "disable other side" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Taking_a_side_out_of_the_world_delivers_exit_to_both_sides(string how)
    {
        var engine = new Engine();
        var ground = Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        // The zone reaches from y = -0.5 to 1.5, so a ball resting on the ground at about 0.205
        // touches the ground and overlaps the zone at once. One removal then has to end both
        // pairs.
        var zone = Box(engine, "Zone", new Vector2(0, 0.5f), new Vector2(2, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var ball = Ball(engine, "Ball", new Vector2(0, 0.3f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        Run(engine, 60);
        // Guards the premise: both pairs must exist before one side is taken away.
        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));

        switch (how)
        {
            case "disable collider": ball.GetComponent<CircleCollider2D>()!.Enabled = false; break;
            case "deactivate object": ball.GameObject.SetActive(false); break;
            case "destroy object": engine.Destroy(ball.GameObject); break;
            case "stop simulating": ball.Simulated = false; break;
            case "disable other side": ground.Enabled = false; zone.Enabled = false; break;
        }
        engine.Frame(Frame);
        // Read after a single frame, this is the latest step in which the ground's exit may
        // arrive. The 30 frames that follow would expose a late or repeated call.
        var stepAfter = engine.Physics.StepCount;
        Run(engine, 30);

        Assert.Equal(1, groundLog.Count("CollisionExit"));
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        // The exit has to be the last call, so no stay may follow it.
        Assert.True(groundLog.Calls.Last().Kind == "CollisionExit", how);
        Assert.True(zoneLog.Calls.Last().Kind == "TriggerExit", how);
        Assert.True(groundLog.Calls.Last().Step <= stepAfter, how);
        // In these three cases the ball's object stays active and its log must see both exits.
        // When the object is deactivated or destroyed its log goes with it, so only the other
        // sides are checked.
        if (how is "disable collider" or "stop simulating" or "disable other side")
        {
            Assert.Equal(1, ballLog.Count("CollisionExit"));
            Assert.Equal(1, ballLog.Count("TriggerExit"));
        }
    }

    /// <summary>
    /// The number is the count of enters expected, and of exits too, since a visitor that is seen
    /// also leaves.
    /// </summary>
    public static TheoryData<RigidbodyType2D, int> TriggerVisitors => new()
    {
        { RigidbodyType2D.Kinematic, 0 },
        { RigidbodyType2D.Dynamic, 1 },
    };

    [Theory]
    [MemberData(nameof(TriggerVisitors))]
    public void A_static_trigger_sees_dynamic_bodies_but_not_kinematic_ones(RigidbodyType2D type, int enters)
    {
        var engine = new Engine();
        var zone = Box(engine, "Zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var body = BoxBody(engine, "Visitor", new Vector2(-3, 0), new Vector2(0.5f, 0.5f), type);
        // Without gravity both body types follow the same straight path: 4 u/s for 2 s takes them
        // from -3 to 5, right through the zone.
        body.GravityScale = 0;
        body.Velocity = new Vector2(4, 0);

        Run(engine, 120);

        Assert.Equal(enters, zoneLog.Count("TriggerEnter"));
        Assert.Equal(enters, zoneLog.Count("TriggerExit"));
    }

    [Fact]
    public void Calls_for_a_child_collider_go_to_the_child_and_to_the_bodys_object()
    {
        var engine = new Engine();
        Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        // The root has the body but no collider. Its only shape sits on the child, so the contact
        // must find its way from the wheel up to the cart.
        var root = engine.CreateObject("Cart", null, 0, 1);
        var rb = root.AddComponent<Rigidbody2D>();
        var rootLog = root.AddComponent<ContactLog>();
        var wheel = engine.CreateObject("Wheel", root.Transform, 0.5f, -0.3f);
        wheel.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var wheelLog = wheel.AddComponent<ContactLog>();

        Run(engine, 90);

        Assert.Same(rb, wheel.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
        // The single landing is reported once to each object, not twice to either.
        Assert.Equal(1, rootLog.Count("CollisionEnter"));
        Assert.Equal(1, wheelLog.Count("CollisionEnter"));
        // The wheel sits 0.3 below and 0.5 right of the body's origin, and the body rests on it.
        Assert.Equal(0.5f, wheel.Transform.Position.X, 2);
        // The wheel's centre rests one radius, 0.2, above the ground, with 0.02 allowed for
        // contact slack.
        Assert.InRange(wheel.Transform.Position.Y, 0.2f, 0.22f);
    }

    [Fact]
    public void A_handler_that_disables_a_collider_on_enter_gets_the_exit_in_the_same_delivery()
    {
        var engine = new Engine();
        var zone = Box(engine, "Zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        zone.GameObject.AddComponent<DisableOnTriggerEnter>();
        var ball = Ball(engine, "Ball", new Vector2(0, 2));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        // The ball meets the zone's top edge after falling about 0.8, some 0.4 s into this
        // one-second run.
        Run(engine, 60);

        // No stay may appear: the collider is gone before the next step, and the equal step
        // numbers below show that the exit did not wait for one.
        Assert.Equal(["TriggerEnter", "TriggerExit"], zoneLog.Calls.Select(c => c.Kind));
        Assert.Equal(["TriggerEnter", "TriggerExit"], ballLog.Calls.Select(c => c.Kind));
        Assert.Equal(zoneLog.Calls[0].Step, zoneLog.Calls[1].Step);
    }

    [Fact]
    public void Disabled_behaviours_on_active_objects_still_get_contact_and_trigger_calls_and_inactive_objects_none()
    {
        var engine = new Engine();
        var ground = Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        groundLog.Enabled = false; // disabled from the start: never started, still listening
        var zone = Box(engine, "Zone", new Vector2(0, 0.5f), new Vector2(2, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        zoneLog.Enabled = false;
        // The ball starts inside the zone and 0.195 above the ground, so both enters happen well
        // within the first 30 frames.
        var ball = Ball(engine, "Ball", new Vector2(0, 0.4f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        Run(engine, 30);
        ballLog.Enabled = false; // disabled after starting
        Run(engine, 30);

        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        // A last call stamped with the current step shows that the ball's log is still being
        // called 30 frames after it was disabled.
        Assert.Equal(engine.Physics.StepCount, ballLog.Calls.Last().Step);

        // Switched off with its object: the exits reach the other sides, nothing reaches the ball.
        var ballCalls = ballLog.Calls.Count;
        ball.GameObject.SetActive(false);
        Run(engine, 10);
        Assert.Equal(1, groundLog.Count("CollisionExit"));
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        Assert.Equal(ballCalls, ballLog.Calls.Count);
    }

    private sealed class DisableOnTriggerEnter : Behaviour
    {
        /// <summary>
        /// Switches off its own object's collider in the middle of the delivery. The object must
        /// have a collider, or this throws.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider2D other) => GetComponent<Collider2D>()!.Enabled = false;
    }
}

/// <summary>
/// Hands each collision enter to a delegate, so a test can read the Collision2D while the call is
/// being made.
/// </summary>
internal sealed class CollisionProbe : Behaviour
{
    /// <summary>
    /// While this is null, enters are dropped silently, so it must be set before the engine runs.
    /// </summary>
    public Action<Collision2D>? OnEnter;
    protected internal override void OnCollisionEnter(Collision2D collision) => OnEnter?.Invoke(collision);
}
