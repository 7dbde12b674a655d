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

    private sealed class ActivityWatcher : Component
    {
        public int Wakes;
        protected internal override void OnActiveChanged(bool activeInHierarchy) { if (activeInHierarchy) Wakes++; }
    }

    /// <summary>
    /// Pieces built while their parent is off (half of a loop track) hold the ball once switched
    /// on, and a card under a switched-off parent (a 3D twin in the flat look) destroyed in play
    /// allocates nothing and is never woken on its way out.
    /// </summary>
    [Fact]
    public void Pieces_built_switched_off_hold_once_on_and_a_hidden_card_is_destroyed_without_waking_or_allocating()
    {
        var engine = new Engine();
        Box(engine, "Ground", new Vector2(0, -0.5f), new Vector2(30, 1));
        var half = engine.CreateObject("Half");
        half.SetActive(false);
        var pieces = new List<BoxCollider2D>();
        for (var i = 0; i < 10; i++)
        {
            // A ring of pieces round a spot above the floor, none of them touching the floor.
            var a = i * MathF.PI / 5;
            var piece = engine.CreateObject("Piece" + i, half.Transform, 3 + 0.75f * MathF.Cos(a), 1.5f + 0.75f * MathF.Sin(a));
            var box = piece.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.45f, 0.45f);
            pieces.Add(box);
        }
        var ball = Ball(engine, "Ball", new Vector2(3, 1.5f), type: RigidbodyType2D.Kinematic);
        var hidden = engine.CreateObject("Hidden");
        hidden.SetActive(false);
        var card = engine.CreateObject("Card", hidden.Transform, 8, 2);
        var watcher = card.AddComponent<ActivityWatcher>();
        // Warm the destroy path once, as a level's first seconds do.
        engine.Destroy(engine.CreateObject("Spare", hidden.Transform));
        Run(engine, 60);
        Assert.All(pieces, p => Assert.False(p.IsInWorld));

        half.SetActive(true);
        ball.BodyType = RigidbodyType2D.Dynamic;
        Run(engine, 30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Destroy(card);
        Run(engine, 2);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(pieces, p => Assert.True(p.IsInWorld));
        Assert.True(ball.Position.Y > 0.9f, "the ring holds the ball above the floor");
        Assert.Equal(0, watcher.Wakes);
        Assert.True(card.IsDestroyed);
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
