using System.Numerics;
using Rollbound.Platform;
using static Rollbound.Tests.Physics.PhysicsFixture;

namespace Rollbound.Tests.Physics;

public class AllocationTests
{
    private sealed class ContactCounter : Behaviour
    {
        public int Stays, Triggers, Enters;
        protected internal override void FixedUpdate() { }
        protected internal override void OnCollisionEnter(Collision2D c) => Enters++;
        protected internal override void OnCollisionStay(Collision2D c) => Stays += c.ContactCount > 0 ? 1 : 0;
        protected internal override void OnTriggerStay(Collider2D other) => Triggers++;
    }

    private sealed class Prober : Behaviour
    {
        public int Grounded;
        private Collider2D own = null!;
        protected internal override void Start() => own = GetComponent<Collider2D>()!;
        protected internal override void FixedUpdate()
        {
            if (Engine.Physics.Raycast(PhysicsFixture.Pos(GameObject), -Vector2.UnitY, 0.3f, out var hit, own) && hit.Distance < 0.22f) Grounded++;
        }
    }

    [Fact]
    public void Steady_frames_with_resting_contacts_a_trigger_overlap_and_ray_probes_allocate_nothing()
    {
        var engine = new Engine();
        Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(30, 1)).GameObject.AddComponent<ContactCounter>();
        var zone = Box(engine, "Zone", new Vector2(0, 0.5f), new Vector2(4, 1), trigger: true);
        var zoneCounter = zone.GameObject.AddComponent<ContactCounter>();
        var counters = new List<ContactCounter>();
        for (var i = 0; i < 6; i++)
        {
            var ball = Ball(engine, "Ball" + i, new Vector2(-1.5f + i * 0.6f, 0.3f));
            counters.Add(ball.GameObject.AddComponent<ContactCounter>());
            ball.GameObject.AddComponent<Prober>();
        }
        var crate = BoxBody(engine, "Crate", new Vector2(6, 0.3f), new Vector2(0.5f, 0.5f));
        counters.Add(crate.GameObject.AddComponent<ContactCounter>());
        // A body that never sleeps keeps the solver and the contact walk busy every step.
        var roller = Ball(engine, "Roller", new Vector2(-8, 0.3f));
        roller.Drag = 0.1f;
        roller.GameObject.AddComponent<Pusher>();

        Run(engine, 200);
        var staysBefore = counters.Sum(c => c.Stays);
        var triggersBefore = zoneCounter.Triggers;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(engine, 500);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frames really did deliver calls.
        Assert.True(counters.Sum(c => c.Stays) - staysBefore > 500 * 5);
        Assert.True(zoneCounter.Triggers - triggersBefore > 400 * 6);
    }

    private sealed class ExitCounter : Behaviour
    {
        public int Exits;
        protected internal override void OnCollisionExit(Collision2D c) => Exits++;
        protected internal override void OnTriggerExit(Collider2D other) => Exits++;
    }

    /// <summary>
    /// A fading plank switched off and on over and over, a start line taken away while the ball
    /// stands in it, and a ball standing where three things touch it: none of it allocates once
    /// play is under way, and each piece still does what a switched-off or gone piece must.
    /// </summary>
    [Fact]
    public void Switching_a_static_piece_off_and_on_and_removing_one_in_play_allocate_nothing()
    {
        var engine = new Engine();
        Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(30, 1));
        var plank = Box(engine, "Plank", new Vector2(5, 1f), new Vector2(2, 0.4f));
        var rider = Ball(engine, "Rider", new Vector2(5, 1.5f));
        var riderExits = rider.GameObject.AddComponent<ExitCounter>();
        var line = Box(engine, "Line", new Vector2(-5, 0.5f), new Vector2(0.6f, 1), trigger: true);
        var second = Box(engine, "Second", new Vector2(-5, 0.5f), new Vector2(2, 1), trigger: true);
        var third = Box(engine, "Third", new Vector2(-5, 0.3f), new Vector2(3, 0.6f), trigger: true);
        var walker = Ball(engine, "Walker", new Vector2(-5, 0.3f));
        var walkerExits = walker.GameObject.AddComponent<ExitCounter>();
        Run(engine, 60);
        Assert.True(rider.Position.Y > 1.3f, "the plank holds the rider");

        // Warm once through every path, so the pools have what they need.
        engine.Destroy(Box(engine, "Spare", new Vector2(-5, 0.5f), new Vector2(0.5f, 1), trigger: true).GameObject);
        plank.Enabled = false;
        Run(engine, 2);
        plank.Enabled = true;
        rider.Position = new Vector2(5, 1.5f);
        Run(engine, 60);
        var exitsBefore = riderExits.Exits;

        var before = GC.GetAllocatedBytesForCurrentThread();
        plank.Enabled = false;
        Run(engine, 1);
        var fellThrough = rider.Position.Y;
        Run(engine, 30);
        var gone = rider.Position.Y;
        plank.Enabled = true;
        rider.Position = new Vector2(5, 1.5f);
        rider.Velocity = Vector2.Zero;
        Run(engine, 60);
        engine.Destroy(line.GameObject);
        Run(engine, 10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(riderExits.Exits > exitsBefore, "switching the plank off ends the rider's contact with an exit call");
        Assert.True(gone < fellThrough - 0.5f, "a switched-off plank lets the rider fall");
        Assert.True(rider.Position.Y > 1.3f, "switched on again, the plank holds the rider");
        Assert.True(walkerExits.Exits >= 1, "the start line taken away ends the walker's overlap");
        Assert.False(line.IsInWorld);
        Assert.True(second.IsInWorld && third.IsInWorld);
    }

    private sealed class Pusher : Behaviour
    {
        private Rigidbody2D body = null!;
        protected internal override void Start() => body = GetComponent<Rigidbody2D>()!;
        protected internal override void FixedUpdate()
        {
            body.AddForce(new Vector2(MathF.Sin(Time.FixedStepCount * 0.05f) * 3f, 0));
            body.AddTorque(0.01f);
        }
    }
}
