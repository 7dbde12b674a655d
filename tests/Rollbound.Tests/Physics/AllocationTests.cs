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

    [Fact]
    public void A_static_piece_switched_off_and_on_like_a_fading_plank_allocates_nothing_and_holds_the_ball_only_while_on()
    {
        var engine = new Engine();
        Box(engine, "Floor", new Vector2(0, -3.5f), new Vector2(10, 1));
        var plank = Box(engine, "Plank", new Vector2(0, -0.2f), new Vector2(2.4f, 0.4f));
        plank.GameObject.AddComponent<ContactCounter>();
        var ball = Ball(engine, "Ball", new Vector2(0, 0.3f));
        var log = ball.GameObject.AddComponent<ContactLog>();

        // Long enough for the ball to fall asleep on the plank.
        Run(engine, 120);
        Assert.InRange(Pos(ball.GameObject).Y, 0.2f, 0.22f);
        Assert.False(ball.IsAwake);

        // Off: the ball falls to the floor, even from its sleep, with an exit from the plank.
        plank.Enabled = false;
        Run(engine, 90);
        Assert.InRange(Pos(ball.GameObject).Y, -2.8f, -2.78f);
        Assert.Equal(1, log.Calls.Count(c => c is { Kind: "CollisionExit", Other: "Plank" }));

        // Moved while off and switched on, it is back where it now stands: the ball lifted onto it
        // lands on it again.
        plank.Transform.Position = new Vector3(3, -0.2f, 0);
        plank.Enabled = true;
        ball.Transform.Position = new Vector3(3, 0.6f, 0);
        Run(engine, 60);
        Assert.InRange(Pos(ball.GameObject).Y, 0.2f, 0.22f);
        Assert.Equal(2, log.Calls.Count(c => c is { Kind: "CollisionEnter", Other: "Plank" }));

        // Switched off and on every few steps for a while, as a fading plank is, it builds nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++)
        {
            plank.Enabled = !plank.Enabled;
            Run(engine, 3);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class EnterExitCounter : Behaviour
    {
        public int Enters, Exits;
        protected internal override void OnCollisionEnter(Collision2D c) => Enters++;
        protected internal override void OnCollisionExit(Collision2D c) => Exits++;
    }

    [Fact]
    public void A_shower_landing_on_one_piece_at_once_allocates_nothing_and_every_ball_leaves_it_with_an_exit()
    {
        // More balls on one piece at once than any collider had pairs before, all landing within
        // a few steps: the bridge's pair bookkeeping and Aether's step buffers meet a new high.
        const int count = 60;
        var engine = new Engine();
        // The listener before the collider, as a scene builds them: its listener list is made as it joins.
        var groundObject = engine.CreateObject("Ground", null, 0, -0.5f);
        var ground = groundObject.AddComponent<EnterExitCounter>();
        groundObject.AddComponent<BoxCollider2D>().Size = new Vector2(30, 1);
        for (var i = 0; i < count; i++) Ball(engine, "Ball" + i, new Vector2(-13.5f + i * 0.45f, 1.2f + (i % 3) * 0.05f));

        Run(engine, 5);
        Assert.Equal(0, ground.Enters);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(engine, 90);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(count, ground.Enters);
        Assert.Equal(count, engine.Physics.TouchingPairCount);

        groundObject.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Equal(count, ground.Exits);
        Assert.Equal(0, engine.Physics.TouchingPairCount);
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
