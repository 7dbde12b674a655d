using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Rollbound.Platform;

/// <summary>
/// The bridge between the object world and one Aether world. Per step: moved transforms go into
/// their bodies, the world steps, bodies write back into transforms, then the contact calls are
/// delivered — never inside Aether's step, where the world is locked.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// Continuous collision is off (Aether's allocates on every step), so no solid the ball can hit
    /// at speed may be thinner than this, in world units: the fastest ball the game produces,
    /// <see cref="FastestBall"/>, cannot pass through a box this thick from any angle. Thinner
    /// pieces (and edge chains) belong where the ball is slow.
    /// </summary>
    public const float ThinnestSolid = 0.4f;

    /// <summary>
    /// Top speed of any dynamic body in units per second: the bridge holds every body to it (a
    /// cannon shot or an engine that would go faster flies at this speed), and the thinnest-solid
    /// rule is proven against it.
    /// </summary>
    public const float FastestBall = 20f;

    private readonly Engine engine;
    private readonly World world;
    private readonly List<Rigidbody2D> bodies = new();
    // Every collider in the world with the version sum of its transform chain as last seen. Kept
    // as a flat array so the per-step scan over a level's hundreds of static pieces touches
    // little memory; only a changed sum sends a collider into its own precise check.
    private struct ColliderEntry
    {
        public Transform Transform;
        public int ChainVersion;
        public Collider2D Collider;
    }

    private ColliderEntry[] entries = new ColliderEntry[64];
    private int entryCount;
    private readonly List<Joint2D> joints = new();
    private Body? ground;
    private int nextColliderId;
    private int stepIndex;
    private int seenEdits = -1;

    internal readonly List<Shape> ShapeScratch = new(4);

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        // A process-wide switch in Aether; every world of ours runs without it.
        Settings.ContinuousPhysics = false;
        world = new World(new AVec(0f, -9.81f));
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.PreSolve = OnPreSolve;
        for (var i = 0; i < PairsAtOnce; i++) pairPool.Push(new ContactPair());
        AetherContactPool.Fill(world, PairsAtOnce);
        AetherBuffers.Reserve(world);
        rayCallback = OnRayHit;
        pointCallback = OnPointQuery;
        boxCallback = OnBoxQuery;
        circleCallback = OnCircleQuery;
    }

    /// <summary>Units per second squared; (0, −9.81) by default.</summary>
    public Vector2 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToAether();
    }

    /// <summary>Aether's own world, for benchmarks and diagnostics.</summary>
    internal World AetherWorld => world;

    public int BodyCount => bodies.Count;
    public int ColliderCount => entryCount;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => stepIndex;

    internal int NextColliderId() => ++nextColliderId;

    // ---------------------------------------------------------------- membership

    internal Body AddBody(Rigidbody2D rb, Vector2 position, float angleRad, BodyType type)
    {
        var body = world.CreateBody(position.ToAether(), angleRad, type);
        body.Tag = rb;
        bodies.Add(rb);
        return body;
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        EndPairsOfBody(rb);
        for (var i = 0; i < joints.Count; i++)
            if (joints[i].Uses(rb)) joints[i].DropJoint();
        for (var i = rb.Colliders.Count - 1; i >= 0; i--) rb.Colliders[i].Teardown(bodyGone: true);
        world.Remove(rb.Body!);
        // By reference: List.Remove makes its equality comparer on first use, which can be a
        // ride taken away in the middle of play.
        for (var i = bodies.Count - 1; i >= 0; i--)
            if (ReferenceEquals(bodies[i], rb)) { bodies.RemoveAt(i); break; }
    }

    internal Body CreateStaticBody(Vector2 position, float angleRad) => world.CreateBody(position.ToAether(), angleRad, BodyType.Static);

    internal void RemoveStaticBody(Body body) => world.Remove(body);

    /// <summary>The world's anchor for joints connected to nothing.</summary>
    internal Body Ground => ground ??= world.CreateBody(AVec.Zero, 0f, BodyType.Static);

    internal void ColliderJoined(Collider2D c)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entryCount * 2);
        c.EntryIndex = entryCount;
        entries[entryCount++] = new ColliderEntry { Transform = c.Transform, ChainVersion = PhysicsMath.ChainVersion(c.Transform), Collider = c };
        // Its listener lists made now, while the scene loads, not at its first contact.
        c.ListenerMask(engine.ComponentAdds + Bindings);
    }

    internal void ColliderLeft(Collider2D c)
    {
        var i = c.EntryIndex;
        if (i < 0 || i >= entryCount || entries[i].Collider != c) return;
        var last = --entryCount;
        entries[i] = entries[last];
        entries[i].Collider.EntryIndex = i;
        entries[last] = default;
        c.EntryIndex = -1;
    }

    internal void AddJoint(Joint2D j) => joints.Add(j);
    internal void RemoveJoint(Joint2D j)
    {
        // By reference, as bodies are: List.Remove would make its comparer on first use, mid-play.
        for (var i = joints.Count - 1; i >= 0; i--)
            if (ReferenceEquals(joints[i], j)) { joints.RemoveAt(i); break; }
    }
    internal void AddAetherJoint(nkast.Aether.Physics2D.Dynamics.Joints.Joint j) => world.Add(j);

    internal void RemoveAetherJoint(nkast.Aether.Physics2D.Dynamics.Joints.Joint j)
    {
        if (j.World == world) world.Remove(j);
    }

    /// <summary>Re-homes the colliders of an object's subtree after a body came or went.</summary>
    internal void RebindColliders(GameObject root) => Rebind(root, root);

    private static void Rebind(GameObject obj, GameObject root)
    {
        if (obj.IsDestroyPending || obj.IsDestroyed) return;
        if (obj != root)
        {
            var own = obj.GetComponent<Rigidbody2D>();
            if (own != null && own.Body != null) return;
        }
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && !c.IsRemoved) c.Refresh();
        var kids = obj.Transform.ChildList;
        for (var i = 0; i < kids.Count; i++) Rebind(kids[i].GameObject, root);
    }

    // ---------------------------------------------------------------- the step

    /// <summary>Pushes moved transforms into bodies, steps the world, writes bodies back, then delivers contact calls.</summary>
    internal void Step(float dt)
    {
        stepIndex++;
        for (var i = 0; i < joints.Count; i++)
            if (joints[i].NeedsBuild) joints[i].TryBuild();
        // Most steps nothing was moved by code: the engine's edit count is then unchanged and no
        // collider or body can have a new chain version, so the scans are skipped outright.
        var edits = engine.TransformEdits;
        var moved = edits != seenEdits;
        if (moved)
        {
            for (var i = 0; i < entryCount; i++)
            {
                ref var e = ref entries[i];
                // Scale changes bump the version too, so one sum covers moves and rescales.
                var v = PhysicsMath.ChainVersion(e.Transform);
                if (v == e.ChainVersion) continue;
                e.ChainVersion = v;
                e.Collider.SyncBeforeStep();
            }
        }
        var gravity = world.Gravity;
        var list = bodies;
        for (var i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (rb.Body!.Enabled) rb.PrepareStep(dt, gravity, moved);
        }
        // Taken after the pushes: moves made from here on (contact calls, Update) are seen next step.
        seenEdits = edits;

        world.Step(dt);

        for (var i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            if (rb.Body!.Enabled) rb.FinishStep();
        }
        CollectContacts();
        Deliver();
    }

    // ---------------------------------------------------------------- contacts

    private enum CallKind : byte { Enter, Stay, Exit }

    private readonly record struct PendingCall(ContactPair Pair, CallKind Kind);

    // Sized for the most pairs a level has at once (a burst of fragments, rafts of crates afloat
    // in a pool, each touching the water and its neighbours), and the
    // pool filled up front, so the first contact with a checkpoint or a fragment allocates nothing.
    private const int PairsAtOnce = 256;
    private readonly List<ContactPair> activePairs = new(PairsAtOnce);
    private readonly Stack<ContactPair> pairPool = new(PairsAtOnce);
    private readonly List<ContactPair> releasedPairs = new(PairsAtOnce);
    private readonly List<PendingCall> calls = new(PairsAtOnce);
    private bool delivering;

    /// <summary>Pairs currently touching (solid or trigger), for tests and diagnostics.</summary>
    public int TouchingPairCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < activePairs.Count; i++) if (activePairs[i].Touching) n++;
            return n;
        }
    }

    private ContactPair GetOrCreatePair(Collider2D a, Collider2D b)
    {
        // The pair found last for either side is nearly always the one asked for again.
        var last = a.LastPair;
        if (last != null && (last.A == b || last.B == b)) return last;
        last = b.LastPair;
        if (last != null && (last.A == a || last.B == a)) return last;
        var found = FindOrCreatePair(a, b);
        a.LastPair = b.LastPair = found;
        return found;
    }

    private ContactPair FindOrCreatePair(Collider2D a, Collider2D b)
    {
        // Each collider knows its few pairs; scanning the shorter list beats hashing.
        var (near, far) = a.PairCount <= b.PairCount ? (a, b) : (b, a);
        for (var p = near.FirstPair; p != null; p = p.NextOf(near))
            if (p.A == far || p.B == far) return p;
        if (a.Id > b.Id) (a, b) = (b, a);
        var pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        pair.A = a;
        pair.B = b;
        pair.IsTrigger = a.IsTrigger || b.IsTrigger;
        pair.Touching = pair.Ended = false;
        pair.Stamp = pair.ImpactStamp = 0;
        pair.ListenStamp = -1;
        pair.ForA.Collider = b;
        pair.ForA.OtherCollider = a;
        pair.ForB.Collider = a;
        pair.ForB.OtherCollider = b;
        pair.Index = activePairs.Count;
        activePairs.Add(pair);
        pair.Link();
        return pair;
    }

    private static Vector2 VelocityOf(Collider2D c) => c.HostBody?.LinearVelocity.ToNumerics() ?? Vector2.Zero;

    // Every fixture in our world is made by a collider and tagged with it (the joints' ground
    // body has none), so a null check stands in for a type check in the contact walk.
    private static Collider2D? ColliderOf(Fixture f)
    {
        var tag = f.Tag;
        return tag is null ? null : Unsafe.As<Collider2D>(tag);
    }

    // Runs inside Aether's step, before the solver: only bookkeeping here, no game code.
    private bool OnBeginContact(Contact contact)
    {
        var a = ColliderOf(contact.FixtureA);
        var b = ColliderOf(contact.FixtureB);
        if (a is null || b is null) return true;
        var pair = GetOrCreatePair(a, b);
        pair.ImpactStamp = stepIndex;
        pair.ImpactVelocity = VelocityOf(pair.B) - VelocityOf(pair.A);
        return true;
    }

    // A trigger's contact touches (so it is listed, begins and ends like any other) but never
    // reaches the solver: Aether enables every contact again at the start of its update.
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (IsTrigger(contact.FixtureA) || IsTrigger(contact.FixtureB)) contact.Enabled = false;
    }

    private static bool IsTrigger(Fixture f) => ColliderOf(f) is { IsTrigger: true };

    private void CollectContacts()
    {
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var a = ColliderOf(c.FixtureA);
            var b = ColliderOf(c.FixtureB);
            if (a is null || b is null) continue;
            var pair = GetOrCreatePair(a, b);
            // A chain touches through several child edges: one call per pair and step.
            if (pair.Stamp == stepIndex) continue;
            pair.Stamp = stepIndex;
            var kind = pair.Touching ? CallKind.Stay : CallKind.Enter;
            pair.Touching = true;
            // Nobody on either side overrides a contact method: the pair is tracked, no call is made.
            RefreshListeners(pair);
            var wanted = pair.IsTrigger ? TriggerCalls : CollisionCalls;
            if (((pair.ListenA | pair.ListenB) & wanted) == 0) continue;
            if (!pair.IsTrigger) FillCollision(pair, c, kind == CallKind.Enter);
            calls.Add(new PendingCall(pair, kind));
        }
        for (var i = activePairs.Count - 1; i >= 0; i--)
            if (activePairs[i].Stamp != stepIndex) EndPair(i);
    }

    /// <summary>Bumped when a collider joins or leaves a body; with the engine's count of added components it dates the listener caches.</summary>
    internal int Bindings;

    // Components are only ever added to live objects and a collider changes body only through
    // Build/Teardown, so the two counts together tell when a pair's masks are stale.
    private void RefreshListeners(ContactPair pair)
    {
        var adds = engine.ComponentAdds + Bindings;
        if (pair.ListenStamp == adds) return;
        pair.ListenStamp = adds;
        pair.ListenA = pair.A.ListenerMask(adds);
        pair.ListenB = pair.B.ListenerMask(adds);
    }

    private const Calls TriggerCalls = Calls.TriggerEnter | Calls.TriggerStay | Calls.TriggerExit;
    private const Calls CollisionCalls = Calls.CollisionEnter | Calls.CollisionStay | Calls.CollisionExit;

    private void FillCollision(ContactPair pair, Contact c, bool entering)
    {
        c.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
        var n = normal.ToNumerics();
        var aIsFixtureA = ReferenceEquals(c.FixtureA.Tag, pair.A);
        // Aether's normal points from fixture A to fixture B; each side wants it pointing at itself.
        var normalForA = aIsFixtureA ? -n : n;
        var relative = entering && pair.ImpactStamp == stepIndex
            ? pair.ImpactVelocity
            : VelocityOf(pair.B) - VelocityOf(pair.A);
        var point = points[0].ToNumerics();
        var count = c.Manifold.PointCount;
        var fa = pair.ForA;
        fa.Point = point;
        fa.Normal = normalForA;
        fa.RelativeVelocity = relative;
        fa.ContactCount = count;
        var fb = pair.ForB;
        fb.Point = point;
        fb.Normal = -normalForA;
        fb.RelativeVelocity = -relative;
        fb.ContactCount = count;
    }

    private void EndPair(int index)
    {
        var pair = activePairs[index];
        var last = activePairs.Count - 1;
        activePairs[index] = activePairs[last];
        activePairs[index].Index = index;
        activePairs.RemoveAt(last);
        pair.Unlink();
        // Pooled pairs come back for other colliders: no collider may still point at this one.
        if (pair.A.LastPair == pair) pair.A.LastPair = null;
        if (pair.B.LastPair == pair) pair.B.LastPair = null;
        pair.Ended = true;
        if (pair.Touching) calls.Add(new PendingCall(pair, CallKind.Exit));
        releasedPairs.Add(pair);
    }

    /// <summary>Ends every pair of <paramref name="c"/> with exit calls, delivered at once.</summary>
    internal void EndPairsOf(Collider2D c)
    {
        EndPairsNoDeliver(c);
        Deliver();
    }

    internal void EndPairsOfBody(Rigidbody2D rb)
    {
        for (var i = 0; i < rb.Colliders.Count; i++) EndPairsNoDeliver(rb.Colliders[i]);
        Deliver();
    }

    private void EndPairsNoDeliver(Collider2D c)
    {
        // Newest first, as they were linked.
        while (c.FirstPair != null) EndPair(c.FirstPair.Index);
    }

    private void Deliver()
    {
        // Calls made by handlers (a collider disabled on enter, say) join the same queue.
        if (delivering) return;
        delivering = true;
        try
        {
            for (var i = 0; i < calls.Count; i++)
            {
                var call = calls[i];
                if (call.Kind != CallKind.Exit && call.Pair.Ended) continue;
                Send(call.Pair, call.Kind);
            }
        }
        finally
        {
            calls.Clear();
            for (var i = 0; i < releasedPairs.Count; i++)
            {
                var p = releasedPairs[i];
                p.A = p.B = null!;
                p.ForA.Collider = p.ForA.OtherCollider = null!;
                p.ForB.Collider = p.ForB.OtherCollider = null!;
                pairPool.Push(p);
            }
            releasedPairs.Clear();
            delivering = false;
        }
    }

    private void Send(ContactPair pair, CallKind kind)
    {
        // Exits can come between steps, after behaviours were added.
        RefreshListeners(pair);
        // Most of a level is static pieces with no behaviour at all: one mask test skips them.
        if (pair.IsTrigger)
        {
            var call = kind switch { CallKind.Enter => Calls.TriggerEnter, CallKind.Stay => Calls.TriggerStay, _ => Calls.TriggerExit };
            if ((pair.ListenA & call) != 0) SendToSide(pair.A, call, kind, pair.B, null);
            if ((pair.ListenB & call) != 0) SendToSide(pair.B, call, kind, pair.A, null);
        }
        else
        {
            var call = kind switch { CallKind.Enter => Calls.CollisionEnter, CallKind.Stay => Calls.CollisionStay, _ => Calls.CollisionExit };
            if ((pair.ListenA & call) != 0) SendToSide(pair.A, call, kind, null, pair.ForA);
            if ((pair.ListenB & call) != 0) SendToSide(pair.B, call, kind, null, pair.ForB);
        }
    }

    private static void SendToSide(Collider2D self, Calls call, CallKind kind, Collider2D? other, Collision2D? collision)
    {
        var obj = self.GameObject;
        var own = self.OwnListeners;
        if (own != null && !obj.IsDestroyed) SendToList(own, call, kind, other, collision);
        var rb = self.AttachedRigidbody;
        var onBody = self.BodyListeners;
        if (onBody != null && rb != null && rb.GameObject != obj && !rb.GameObject.IsDestroyed) SendToList(onBody, call, kind, other, collision);
    }

    // Contact calls reach disabled behaviours too (a vehicle that stops pushing still hears its
    // contacts, a chaser waiting to be switched on feels its direction changers); only inactive
    // objects get none. An enabled behaviour waits for its Start, as its frame calls do. The method
    // is chosen by a switch rather than through a delegate. By index: a handler adding a component
    // may refill the list, which only ever grows at its end.
    private static void SendToList(List<Behaviour> listeners, Calls call, CallKind kind, Collider2D? other, Collision2D? collision)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            var b = listeners[i];
            if (b.IsRemoved || (b.Mask & call) == 0 || !b.GameObject.ActiveInHierarchy || (b.Enabled && !b.Started)) continue;
            if (collision is null)
            {
                if (kind == CallKind.Enter) b.OnTriggerEnter(other!);
                else if (kind == CallKind.Stay) b.OnTriggerStay(other!);
                else b.OnTriggerExit(other!);
            }
            else
            {
                if (kind == CallKind.Enter) b.OnCollisionEnter(collision);
                else if (kind == CallKind.Stay) b.OnCollisionStay(collision);
                else b.OnCollisionExit(collision);
            }
        }
    }

    // ---------------------------------------------------------------- queries

    private readonly RayCastReportFixtureDelegate rayCallback;
    private Collider2D? rayIgnore;
    private Rigidbody2D? rayIgnoreBody;
    private Fixture? rayBest;
    private float rayBestFraction;
    private AVec rayBestPoint, rayBestNormal;

    /// <summary>
    /// Nearest solid collider along the ray, never a trigger and never <paramref name="ignore"/>
    /// (nor the other colliders of its body). Shapes containing the origin are not reported.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, Collider2D? ignore = null) =>
        Cast(origin, direction, distance, out hit, ignore, ignore?.AttachedRigidbody);

    /// <summary>Nearest solid collider along the ray that does not belong to <paramref name="ignoreBody"/>.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, Rigidbody2D? ignoreBody) =>
        Cast(origin, direction, distance, out hit, null, ignoreBody);

    private bool Cast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, Collider2D? ignore, Rigidbody2D? ignoreBody)
    {
        hit = default;
        var lengthSq = direction.LengthSquared();
        if (!(distance > 0f) || lengthSq < 1e-12f) return false;
        var dir = direction / MathF.Sqrt(lengthSq);
        rayIgnore = ignore;
        rayIgnoreBody = ignoreBody;
        rayBest = null;
        rayBestFraction = float.MaxValue;
        world.RayCast(rayCallback, origin.ToAether(), (origin + dir * distance).ToAether());
        var best = rayBest;
        rayIgnore = null;
        rayIgnoreBody = null;
        rayBest = null;
        if (best == null) return false;
        var collider = (Collider2D)best.Tag;
        hit = new RaycastHit2D(collider, rayBestPoint.ToNumerics(), rayBestNormal.ToNumerics(), rayBestFraction * distance, rayBestFraction);
        return true;
    }

    private float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || c.IsTrigger) return -1f;
        if (c == rayIgnore || (rayIgnoreBody != null && c.AttachedRigidbody == rayIgnoreBody)) return -1f;
        if (fraction < rayBestFraction)
        {
            rayBest = fixture;
            rayBestFraction = fraction;
            rayBestPoint = point;
            rayBestNormal = normal;
        }
        // Clip the ray so farther shapes are not reported at all.
        return fraction;
    }

    private readonly QueryReportFixtureDelegate pointCallback;
    private readonly QueryReportFixtureDelegate boxCallback;
    private AVec queryPoint;
    private bool queryTriggers;
    private Collider2D? queryFound;
    private List<Collider2D>? queryResults;

    /// <summary>A collider containing <paramref name="point"/>, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, bool includeTriggers = false)
    {
        queryPoint = point.ToAether();
        queryTriggers = includeTriggers;
        queryFound = null;
        var box = new AABB(queryPoint, queryPoint);
        world.QueryAABB(pointCallback, ref box);
        var found = queryFound;
        queryFound = null;
        return found;
    }

    private bool OnPointQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || (c.IsTrigger && !queryTriggers)) return true;
        if (!fixture.TestPoint(ref queryPoint)) return true;
        queryFound = c;
        return false;
    }

    private readonly QueryReportFixtureDelegate circleCallback;
    private readonly CircleShape probe = new(1f, 1f);
    private nkast.Aether.Physics2D.Common.Transform probePose;
    private Rigidbody2D? queryIgnoreBody;

    /// <summary>
    /// A solid collider whose shape overlaps the circle (never a trigger, nor a collider of
    /// <paramref name="ignoreBody"/>), or null when the spot is free.
    /// </summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, Rigidbody2D? ignoreBody = null)
    {
        if (!(radius > 0f)) return null;
        probe.Radius = radius;
        probePose = new nkast.Aether.Physics2D.Common.Transform(center.ToAether(), 0f);
        queryIgnoreBody = ignoreBody;
        queryFound = null;
        var r = new AVec(radius, radius);
        var box = new AABB(center.ToAether() - r, center.ToAether() + r);
        world.QueryAABB(circleCallback, ref box);
        var found = queryFound;
        queryFound = null;
        queryIgnoreBody = null;
        return found;
    }

    private bool OnCircleQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || c.IsTrigger) return true;
        if (queryIgnoreBody != null && c.AttachedRigidbody == queryIgnoreBody) return true;
        fixture.Body.GetTransform(out var pose);
        for (var child = 0; child < fixture.Shape.ChildCount; child++)
        {
            if (!nkast.Aether.Physics2D.Collision.Collision.TestOverlap(probe, 0, fixture.Shape, child, ref probePose, ref pose)) continue;
            queryFound = c;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="results"/> each collider whose bounds overlap the box (centre and
    /// size in world units, axis-aligned); returns how many were added.
    /// </summary>
    public int OverlapBox(Vector2 center, Vector2 size, List<Collider2D> results, bool includeTriggers = false)
    {
        var before = results.Count;
        queryResults = results;
        queryTriggers = includeTriggers;
        var half = size * 0.5f;
        var box = new AABB((center - half).ToAether(), (center + half).ToAether());
        world.QueryAABB(boxCallback, ref box);
        queryResults = null;
        return results.Count - before;
    }

    private bool OnBoxQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || (c.IsTrigger && !queryTriggers)) return true;
        if (!queryResults!.Contains(c)) queryResults.Add(c);
        return true;
    }
}

/// <summary>What a ray cast found: the collider, where, the surface normal there, and how far along the ray.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
}

/// <summary>Two colliders that touch; one object per pair, reused from a pool.</summary>
internal sealed class ContactPair
{
    public Collider2D A = null!, B = null!;
    public int Index;
    public bool IsTrigger, Touching, Ended;
    public int Stamp, ImpactStamp;
    /// <summary>Contact methods overridden on each side, as of <see cref="ListenStamp"/> components added.</summary>
    public Calls ListenA, ListenB;
    public int ListenStamp = -1;
    /// <summary>B's velocity minus A's as the contact began, before the solver acted.</summary>
    public Vector2 ImpactVelocity;
    public readonly Collision2D ForA = new(), ForB = new();

    // Links in each side's chain of pairs (see Collider2D.FirstPair).
    private ContactPair? nextOfA, prevOfA, nextOfB, prevOfB;

    public ContactPair? NextOf(Collider2D c) => c == A ? nextOfA : nextOfB;

    /// <summary>Puts the pair at the head of both sides' chains.</summary>
    public void Link()
    {
        prevOfA = prevOfB = null;
        nextOfA = A.FirstPair;
        if (nextOfA != null) nextOfA.SetPrev(A, this);
        A.FirstPair = this;
        A.PairCount++;
        nextOfB = B.FirstPair;
        if (nextOfB != null) nextOfB.SetPrev(B, this);
        B.FirstPair = this;
        B.PairCount++;
    }

    public void Unlink()
    {
        Unlink(A, prevOfA, nextOfA);
        Unlink(B, prevOfB, nextOfB);
        nextOfA = prevOfA = nextOfB = prevOfB = null;
    }

    private void Unlink(Collider2D side, ContactPair? prev, ContactPair? next)
    {
        if (prev != null) prev.SetNext(side, next);
        else side.FirstPair = next;
        next?.SetPrev(side, prev);
        side.PairCount--;
    }

    private void SetPrev(Collider2D side, ContactPair? p)
    {
        if (side == A) prevOfA = p;
        else prevOfB = p;
    }

    private void SetNext(Collider2D side, ContactPair? p)
    {
        if (side == A) nextOfA = p;
        else nextOfB = p;
    }
}

/// <summary>
/// Aether keeps the contacts it has finished with for reuse but makes a new one (about 260 B)
/// whenever more pairs touch at once than ever before, which happens mid-level as the ball meets
/// busier ground. Its pool can only be reached from inside the library, so it is filled through
/// reflection at world creation with contacts in the same state as returned ones; should a
/// later Aether move those members, the pool is simply left to fill itself as before.
/// </summary>
internal static class AetherContactPool
{
    private static readonly FieldInfo? PoolHead =
        typeof(ContactManager).GetField("_contactPoolList", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly ConstructorInfo? MakeContact = typeof(Contact).GetConstructor(
        BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)]);

    private static readonly MethodInfo? SetNext = typeof(Contact).GetProperty(nameof(Contact.Next))?.GetSetMethod(nonPublic: true);

    /// <summary>Pooled contacts after filling (0 when the library's inside is not as expected).</summary>
    public static int Fill(World world, int count)
    {
        if (PoolHead?.GetValue(world.ContactManager) is not Contact head || MakeContact == null || SetNext == null) return 0;
        var noFixture = new object?[] { null, 0, null, 0 };
        for (var i = 0; i < count; i++)
        {
            var c = (Contact)MakeContact.Invoke(noFixture);
            SetNext.Invoke(c, [head.Next]);
            SetNext.Invoke(head, [c]);
        }
        return count;
    }
}
