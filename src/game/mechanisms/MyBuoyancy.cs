using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// A body of water: a trigger box whose top edge is the surface, drawn as a line. Every body
/// that overlaps it is lifted by the submerged part of its bounding box, dragged against the
/// motion of that part and damped in its spin. It does not look at tags: the ball floats like a crate.
/// </summary>
public sealed class MyBuoyancy : Behaviour
{
    // The surface line stands in front of the water's face so it draws over it.
    private const float LineZ = -2f;
    private const float SpinDamping = -200f;

    /// <summary>Height of the surface in the water object's own coordinates; re-read every frame.</summary>
    public float yPos = 1f;
    public float density = 1f;
    public Vector3 linePos1, linePos2;
    public Vector2 boxSize;
    public Vector2 buoyancyForce;
    public Vector2 centroid;

    private LineRenderer? line;
    private BoxCollider2D? box;

    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        box = GetComponent<BoxCollider2D>();
        // The box's own width: it is set back in its own units, so a scaled water object keeps its width.
        var w = box?.Size.X ?? 0f;
        boxSize = new Vector2(w, box?.Size.Y ?? 0f);
        linePos1 = new Vector3(-0.5f * w, yPos, LineZ);
        linePos2 = new Vector3(0.5f * w, yPos, LineZ);
        buoyancyForce = Vector2.Zero;
        centroid = Vector2.Zero;
    }

    protected override void Update()
    {
        linePos1.Y = linePos2.Y = yPos;
        if (line != null)
        {
            line.SetPosition(0, linePos1);
            line.SetPosition(1, linePos2);
        }
        boxSize.Y = 2f * yPos;
        // Setting the size rebuilds the shape and its contacts: only when it really changes.
        if (box != null && box.Size != boxSize) box.Size = boxSize;
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        var body = other.GetComponent<Rigidbody2D>();
        if (body == null) return;

        // The surface as a world height, so water works wherever it stands and however it is scaled.
        var surface = Transform.TransformPoint(new Vector3(0f, yPos, 0f)).Y;
        var b = other.Bounds;
        var dry = MathF.Max(0f, surface - b.Max.Y);
        var h = surface - b.Min.Y - dry;
        if (h <= 0f) return;

        var area = h * b.Size.X;
        var g = Engine.Physics.Gravity;
        buoyancyForce = new Vector2(0f, -density * area * g.Y);
        body.AddForce(buoyancyForce);

        centroid = new Vector2(b.Center.X, b.Min.Y + 0.5f * h);
        var u = body.GetPointVelocity(centroid);
        var speed = u.Length();
        u = speed > 0f ? u / speed : Vector2.Zero;
        body.AddForce(-u * (density * u.LengthSquared()));

        body.AddTorque(area * body.AngularVelocity / SpinDamping);
    }
}
