using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Rollbound.Platform;

/// <summary>
/// Base of the 2D colliders. A collider carries its shapes on the nearest <see cref="Rigidbody2D"/>
/// of its own object or an ancestor; without one it is static and sits on a hidden body of its own.
/// Shapes are built in the body's frame from the collider's world transform, so scale and child
/// offsets are baked in; they are rebuilt when a scale up the chain changes.
/// </summary>
public abstract class Collider2D : Component
{
    private bool isTrigger;
    private Vector2 offset;
    private PhysicsMaterial2D? material;
    private Body? staticBody;
    // A static collider switched off keeps its hidden body and shapes, only disabled, so a piece
    // that blinks on and off (a fading platform) builds nothing when it comes back.
    private bool parked;
    private int shapeKey;
    private int poseKey;

    internal readonly List<Fixture> Fixtures = new(1);
    // The pairs this collider is in, threaded through the pairs themselves: a ground piece under
    // a hail shower or a pool full of floats is in dozens at once, and a list sized for the
    // busiest would grow (or waste room on every other collider) in the middle of play.
    internal ContactPair? FirstPair;
    internal int PairCount;
    /// <summary>The pair this collider was last looked up in; cleared when that pair ends.</summary>
    internal ContactPair? LastPair;
    internal int EntryIndex = -1;
    private Transform tf = null!;
    internal Body? HostBody;
    internal int Id;

    // The behaviours that override a contact method, on this object and on the body's object
    // (when that is an ancestor), in component order, with the union of what they override.
    // Components are only ever added to a live object and the body changes only through
    // Build/Teardown, so the engine's count of added components plus the world's count of
    // bindings tells when to look again.
    private int listenStamp = -1;
    private Calls listenMask;
    private List<Behaviour>? ownListeners, bodyListeners;

    /// <summary>Contact methods overridden by this collider's listeners: a superset of who would take a call.</summary>
    internal Calls ListenerMask(int epoch)
    {
        if (epoch != listenStamp) FindListeners(epoch);
        return listenMask;
    }

    internal List<Behaviour>? OwnListeners => ownListeners;
    internal List<Behaviour>? BodyListeners => bodyListeners;

    private void FindListeners(int epoch)
    {
        listenStamp = epoch;
        var obj = GameObject;
        listenMask = Collect(obj, ref ownListeners);
        var bodyObj = AttachedRigidbody?.GameObject;
        if (bodyObj != null && bodyObj != obj) listenMask |= Collect(bodyObj, ref bodyListeners);
        else bodyListeners?.Clear();
    }

    private static Calls Collect(GameObject obj, ref List<Behaviour>? into)
    {
        into?.Clear();
        var mask = Calls.None;
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            // The type's overrides, not the behaviour's Mask: an object still being built has not
            // had its behaviours' masks set yet.
            var calls = Lifecycle.Of(b) & ContactCalls;
            if (calls == 0) continue;
            mask |= calls;
            (into ??= new List<Behaviour>(2)).Add(b);
        }
        return mask;
    }

    private const Calls ContactCalls = Calls.TriggerEnter | Calls.TriggerStay | Calls.TriggerExit |
        Calls.CollisionEnter | Calls.CollisionStay | Calls.CollisionExit;

    /// <summary>Overlaps are reported as trigger calls and nothing collides with it.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            // Solid and trigger pairs get different calls: end the old ones rather than morph them.
            if (HostBody != null) { Teardown(false); Refresh(); }
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with it).</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; ShapeChanged(); }
    }

    /// <summary>Shared material; null means <see cref="PhysicsMaterial2D.Default"/>. Swapping it reaches existing contacts.</summary>
    public PhysicsMaterial2D? Material
    {
        get => material;
        set
        {
            if (ReferenceEquals(material, value)) return;
            var user = HostBody != null || parked;
            if (user && material != null) RemoveFrom(material.Users);
            material = value;
            if (user) material?.Users.Add(this);
            ApplyMaterial();
        }
    }

    /// <summary>The body carrying this collider, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody { get; private set; }

    /// <summary>True while the collider's shapes are in the world.</summary>
    public bool IsInWorld => HostBody != null;

    /// <summary>World-space box around the collider's shapes, as they stand now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (HostBody == null || Fixtures.Count == 0)
            {
                var p = PhysicsMath.WorldPosition2D(Transform);
                return new Bounds2D(p, p);
            }
            HostBody.GetTransform(out ATransform xf);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < Fixtures.Count; i++)
            {
                var shape = Fixtures[i].Shape;
                // Aether pads polygon boxes with its skin; the bounds are of the shape as drawn.
                var skin = shape is PolygonShape ? shape.Radius : 0f;
                for (var child = 0; child < shape.ChildCount; child++)
                {
                    shape.ComputeAABB(out AABB box, ref xf, child);
                    min = Vector2.Min(min, box.LowerBound.ToNumerics() + new Vector2(skin));
                    max = Vector2.Max(max, box.UpperBound.ToNumerics() - new Vector2(skin));
                }
            }
            return new Bounds2D(min, max);
        }
    }

    /// <summary>
    /// Builds the Aether shapes; <paramref name="toBody"/> maps the collider's local points into the
    /// body's frame. Give them density 1: Aether leaves the area at 0 for a density of 0, and the
    /// body spreads its own mass over the areas afterwards.
    /// </summary>
    private protected abstract void CreateShapes(in Matrix3x2 toBody, Vector2 lossyScale, List<Shape> into);

    /// <summary>Subclasses call this when a size, radius or point list changes.</summary>
    private protected void ShapeChanged()
    {
        if (HostBody != null) RebuildFixtures();
        // A parked body keeps the old shapes: let it go, and build afresh when switched on.
        else if (parked) Teardown(false);
    }

    private PhysicsWorld World => Engine.Physics;

    protected internal override void OnAttached()
    {
        tf = Transform;
        Id = World.NextColliderId();
        Refresh();
    }

    protected internal override void OnEnabledChanged(bool value) => Refresh();
    protected internal override void OnActiveChanged(bool activeInHierarchy) => Refresh();
    protected internal override void OnRemoved() => Teardown(false);

    /// <summary>Puts the collider in the world on the right body, or takes it out, as its state asks.</summary>
    internal void Refresh()
    {
        if (GameObject == null || IsRemoved) return;
        if (!Enabled || !GameObject.ActiveInHierarchy || GameObject.IsDestroyed)
        {
            if (!Enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed && staticBody != null) Park();
            else Teardown(false);
            return;
        }
        var body = FindBody();
        if (HostBody != null && body == AttachedRigidbody) return;
        if (parked && body == null)
        {
            Unpark();
            return;
        }
        Teardown(false);
        Build(body);
    }

    /// <summary>Out of the world, contacts ended with exit calls, the hidden body kept for <see cref="Unpark"/>.</summary>
    private void Park()
    {
        if (HostBody == null) return;
        World.EndPairsOf(this);
        // Whatever rests on the piece falls once it goes, even a body that had fallen asleep.
        for (var e = staticBody!.ContactList; e != null; e = e.Next)
            if (e.Other is { BodyType: not BodyType.Static } other) other.Awake = true;
        // Aether drops the body's contacts and broad-phase entries at once and keeps its fixtures.
        staticBody.Enabled = false;
        HostBody = null;
        parked = true;
        World.Bindings++;
        // It stays among its material's users, so a change while it is off is taken on its return.
        World.ColliderLeft(this);
    }

    private void Unpark()
    {
        parked = false;
        HostBody = staticBody;
        staticBody!.Enabled = true;
        World.Bindings++;
        World.ColliderJoined(this);
        // What changed while it was off: a new scale or shape rebuilds, a move only moves.
        if (ComputeShapeKey() != shapeKey) RebuildFixtures();
        else if (PhysicsMath.ChainVersion(Transform) != poseKey)
        {
            staticBody.SetTransform(PhysicsMath.WorldPosition2D(Transform).ToAether(), Transform.RotationZ * PhysicsMath.DegToRad);
            poseKey = PhysicsMath.ChainVersion(Transform);
        }
        ApplyMaterial();
    }

    private Rigidbody2D? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    private void Build(Rigidbody2D? body)
    {
        AttachedRigidbody = body;
        World.Bindings++;
        if (body != null) HostBody = body.Body;
        else
        {
            staticBody = World.CreateStaticBody(PhysicsMath.WorldPosition2D(Transform), Transform.RotationZ * PhysicsMath.DegToRad);
            HostBody = staticBody;
            poseKey = PhysicsMath.ChainVersion(Transform);
        }
        CreateFixtures();
        body?.Colliders.Add(this);
        body?.RefreshMass();
        material?.Users.Add(this);
        World.ColliderJoined(this);
    }

    private void CreateFixtures()
    {
        var host = HostBody!;
        Vector2 hostPosition;
        float hostAngle;
        if (AttachedRigidbody != null)
        {
            hostPosition = PhysicsMath.WorldPosition2D(AttachedRigidbody.Transform);
            hostAngle = AttachedRigidbody.Transform.RotationZ * PhysicsMath.DegToRad;
        }
        else
        {
            hostPosition = PhysicsMath.WorldPosition2D(Transform);
            hostAngle = Transform.RotationZ * PhysicsMath.DegToRad;
        }
        var toBody = PhysicsMath.LocalToBody(Transform, hostPosition, hostAngle);
        var lossy = Transform.LossyScale;
        var shapes = World.ShapeScratch;
        shapes.Clear();
        CreateShapes(toBody, new Vector2(lossy.X, lossy.Y), shapes);
        var friction = material?.Friction ?? PhysicsMaterial2D.Default.Friction;
        var bounciness = material?.Bounciness ?? PhysicsMaterial2D.Default.Bounciness;
        for (var i = 0; i < shapes.Count; i++)
        {
            var f = host.CreateFixture(shapes[i]);
            f.Tag = this;
            // Triggers are solid to Aether and switched off before its solver each step (see
            // PhysicsWorld.OnPreSolve): its sensor overlap test allocates for every overlapping
            // pair and step, the manifold a solid contact computes does not.
            f.Friction = friction;
            f.Restitution = bounciness;
            Fixtures.Add(f);
        }
        shapes.Clear();
        shapeKey = ComputeShapeKey();
    }

    private void RebuildFixtures()
    {
        // Contacts are kept in the pair table: the fresh shapes touch again within the next
        // step, so a rescale does not flap enter/exit calls.
        RemoveFixtures();
        if (staticBody != null)
        {
            staticBody.SetTransform(PhysicsMath.WorldPosition2D(Transform).ToAether(), Transform.RotationZ * PhysicsMath.DegToRad);
            poseKey = PhysicsMath.ChainVersion(Transform);
        }
        CreateFixtures();
        AttachedRigidbody?.RefreshMass();
    }

    private void RemoveFixtures()
    {
        if (HostBody != null)
            for (var i = 0; i < Fixtures.Count; i++) HostBody.Remove(Fixtures[i]);
        Fixtures.Clear();
    }

    /// <summary>Takes the collider out of the world, ending its contacts with exit calls.</summary>
    internal void Teardown(bool bodyGone)
    {
        if (parked)
        {
            World.RemoveStaticBody(staticBody!);
            staticBody = null;
            Fixtures.Clear();
            parked = false;
            material?.Users.Remove(this);
            return;
        }
        if (HostBody == null) return;
        World.EndPairsOf(this);
        if (!bodyGone) RemoveFixtures();
        else Fixtures.Clear();
        if (staticBody != null)
        {
            World.RemoveStaticBody(staticBody);
            staticBody = null;
        }
        var body = AttachedRigidbody;
        HostBody = null;
        AttachedRigidbody = null;
        World.Bindings++;
        if (body != null)
        {
            RemoveFrom(body.Colliders);
            if (!bodyGone) body.RefreshMass();
        }
        if (material != null) RemoveFrom(material.Users);
        World.ColliderLeft(this);
    }

    // By reference, not List.Remove: its equality comparer is made on first use, and that first
    // use can fall in the middle of play (a ride taken away), allocating in that frame.
    private void RemoveFrom(List<Collider2D> list)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], this)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    private int ComputeShapeKey()
    {
        var key = PhysicsMath.ChainScaleVersion(Transform);
        if (AttachedRigidbody != null && AttachedRigidbody.GameObject != GameObject)
            key += PhysicsMath.ChainVersionBelow(Transform, AttachedRigidbody.Transform);
        return key;
    }

    /// <summary>Before a step: follow scale changes and, for a static collider, moves made by code.</summary>
    internal void SyncBeforeStep()
    {
        if (staticBody == null)
        {
            // A collider on its body's own object only follows scale.
            var key = AttachedRigidbody!.GameObject == GameObject ? PhysicsMath.ChainScaleVersion(tf) : ComputeShapeKey();
            if (key != shapeKey) RebuildFixtures();
            return;
        }
        // Static colliders are most of a level: one walk up the chain gives both sums.
        int scale = 0, pk = 0;
        for (var t = tf; t != null; t = t.Parent)
        {
            scale += t.ScaleVersion;
            pk += t.Version;
        }
        if (scale != shapeKey)
        {
            RebuildFixtures();
            return;
        }
        if (pk == poseKey) return;
        poseKey = pk;
        staticBody.SetTransform(PhysicsMath.WorldPosition2D(Transform).ToAether(), Transform.RotationZ * PhysicsMath.DegToRad);
        // A sleeping body resting on the piece would otherwise stay where it was, in the air.
        for (var e = staticBody.ContactList; e != null; e = e.Next)
            if (e.Other is { BodyType: not BodyType.Static } other) other.Awake = true;
    }

    internal void ApplyMaterial()
    {
        if (HostBody == null) return;
        var friction = material?.Friction ?? PhysicsMaterial2D.Default.Friction;
        var bounciness = material?.Bounciness ?? PhysicsMaterial2D.Default.Bounciness;
        for (var i = 0; i < Fixtures.Count; i++)
        {
            Fixtures[i].Friction = friction;
            Fixtures[i].Restitution = bounciness;
        }
        // Aether mixes a contact's friction and restitution when the contact begins; touching
        // contacts keep the old mix unless told.
        for (var e = HostBody.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (c.FixtureA.Tag != this && c.FixtureB.Tag != this) continue;
            c.ResetFriction();
            c.ResetRestitution();
            // A resting pair sleeps and would never feel the new friction.
            c.FixtureA.Body.Awake = true;
            c.FixtureB.Body.Awake = true;
        }
    }

    internal static AVec Map(in Matrix3x2 m, Vector2 p) => Vector2.Transform(p, m).ToAether();
}

/// <summary>Friction and bounciness shared by the colliders that name it; changes reach touching contacts.</summary>
public sealed class PhysicsMaterial2D
{
    /// <summary>What a collider without a material uses.</summary>
    public static readonly PhysicsMaterial2D Default = new();

    private float friction = 0.4f;
    private float bounciness;
    // Room for a few users from the start: a material first taken mid-play (the cannon's smooth
    // shot) would otherwise grow its list in that frame.
    internal readonly List<Collider2D> Users = new(4);

    public PhysicsMaterial2D() { }

    public PhysicsMaterial2D(float friction, float bounciness)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }

    public string Name { get; set; } = "";

    /// <summary>The same friction, bounciness and name, with no users yet.</summary>
    internal PhysicsMaterial2D Copy() => new(friction, bounciness) { Name = Name };

    /// <summary>Coulomb friction; two touching colliders mix as √(f1·f2).</summary>
    public float Friction
    {
        get => friction;
        set { friction = value; Reapply(); }
    }

    /// <summary>Restitution 0…1; two touching colliders take the larger.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = value; Reapply(); }
    }

    private void Reapply()
    {
        for (var i = 0; i < Users.Count; i++) Users[i].ApplyMaterial();
    }
}

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public Vector2 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public bool Overlaps(Bounds2D o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;
}

/// <summary>
/// What a contact call receives. One instance per touching pair and side, reused for every call
/// of that contact: read it inside the call, do not keep it.
/// </summary>
public sealed class Collision2D
{
    /// <summary>The other side's collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other side's body (null when the other side is static).</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>This side's body.</summary>
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>
    /// The other side's velocity minus this side's, in units per second. On enter it is taken
    /// before the solver resolved the impact, so its length is the impact speed.
    /// </summary>
    public Vector2 RelativeVelocity { get; internal set; }
    /// <summary>First contact point in world space.</summary>
    public Vector2 Point { get; internal set; }
    /// <summary>Unit normal at the contact, pointing from the other side towards this one.</summary>
    public Vector2 Normal { get; internal set; }
    public int ContactCount { get; internal set; }
}
