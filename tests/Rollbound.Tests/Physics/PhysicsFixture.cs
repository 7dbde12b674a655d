/*
 * Builds small physics scenes in code, advances them, and records the contact calls their objects
 * receive. Box makes a collider with no body, while Ball and BoxBody attach a Rigidbody2D and
 * return it, leaving the collider to be fetched with GetComponent. ContactLog appends to one list
 * in the order calls arrive, and its Count and AssertWellFormed read that list after Run.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Physics;

/// <summary>Tiny builders for physics scenes made in code.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Shorter than the 0.02 s physics step, so some frames run no step: 60 frames make about 50
    /// steps.
    /// </summary>
    public const float Frame = 1f / 60f;
    public const float BallRadius = 0.205f;

    /// <summary>
    /// Counts rendered frames, not physics steps. Zero frames leave the engine untouched.
    /// </summary>
    public static void Run(Engine engine, int frames)
    {
        for (var i = 0; i < frames; i++) engine.Frame(Frame);
    }

    /// <summary>A static box; <paramref name="angle"/> in degrees.</summary>
    public static BoxCollider2D Box(Engine engine, string name, Vector2 center, Vector2 size, float angle = 0f, bool trigger = false)
    {
        // No Rigidbody2D is added, which is what makes the box static.
        var obj = engine.CreateObject(name, null, center.X, center.Y);
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static Rigidbody2D Ball(Engine engine, string name, Vector2 center, float radius = BallRadius,
        RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var obj = engine.CreateObject(name, null, center.X, center.Y);
        var rb = obj.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        obj.AddComponent<CircleCollider2D>().Radius = radius;
        return rb;
    }

    public static Rigidbody2D BoxBody(Engine engine, string name, Vector2 center, Vector2 size,
        RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var obj = engine.CreateObject(name, null, center.X, center.Y);
        var rb = obj.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        obj.AddComponent<BoxCollider2D>().Size = size;
        return rb;
    }

    public static Vector2 Pos(GameObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);
}

/// <summary>Records every contact and trigger call its object receives, with the physics step it came in.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Other holds only a name, so objects in one test need distinct names to be told apart.
    /// </summary>
    public readonly List<(string Kind, string Other, int Step)> Calls = new();

    /// <summary>
    /// Read at the moment of the call, so calls delivered in the same step share a number.
    /// </summary>
    private int StepNow => Engine.Physics.StepCount;

    protected internal override void OnTriggerEnter(Collider2D other) => Calls.Add(("TriggerEnter", other.Name, StepNow));
    protected internal override void OnTriggerStay(Collider2D other) => Calls.Add(("TriggerStay", other.Name, StepNow));
    protected internal override void OnTriggerExit(Collider2D other) => Calls.Add(("TriggerExit", other.Name, StepNow));
    protected internal override void OnCollisionEnter(Collision2D c) => Calls.Add(("CollisionEnter", c.Collider.Name, StepNow));
    protected internal override void OnCollisionStay(Collision2D c) => Calls.Add(("CollisionStay", c.Collider.Name, StepNow));
    protected internal override void OnCollisionExit(Collision2D c) => Calls.Add(("CollisionExit", c.Collider.Name, StepNow));

    /// <summary>
    /// Matches the full kind, such as "TriggerStay". A bare prefix counts nothing.
    /// </summary>
    public int Count(string kind) => Calls.Count(c => c.Kind == kind);

    /// <summary>"Enter Stay* Exit?" with no gaps in the stays and at most one stay per step.</summary>
    public void AssertWellFormed(string prefix)
    {
        // prefix is "Trigger" or "Collision". The check suits an object with one partner for that
        // prefix, since a second partner's enter would break the rule of a single enter.
        var mine = Calls.Where(c => c.Kind.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(mine);
        Assert.Equal(prefix + "Enter", mine[0].Kind);
        var stays = mine.Where(c => c.Kind == prefix + "Stay").Select(c => c.Step).ToList();
        Assert.Equal(stays.Count, stays.Distinct().Count());
        // Stays must fall in consecutive steps: an enter at 21 may be followed by 22, 23, 24, but
        // 22, 24 fails.
        for (var i = 1; i < stays.Count; i++) Assert.Equal(stays[i - 1] + 1, stays[i]);
        if (stays.Count > 0) Assert.Equal(mine[0].Step + 1, stays[0]);
        Assert.Equal(1, mine.Count(c => c.Kind == prefix + "Enter"));
        // A pair still touching at the end of the run has no exit yet, so none is accepted as well
        // as one.
        Assert.True(mine.Count(c => c.Kind == prefix + "Exit") <= 1);
    }
}
