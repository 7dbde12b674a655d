using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>A cloud drifting left at its own slow speed, coming back in from the right.</summary>
public sealed class Cloud : Behaviour
{
    private const float Slowest = -0.005f, Fastest = -0.01f;   // units per physics step
    private const float LeftEdge = -12f, RightEdge = 7.2f;

    public float speed;
    public Vector2 pos;

    protected override void Start()
    {
        var p = Transform.LocalPosition;
        pos = new Vector2(p.X, p.Y);
        speed = Random.Range(Fastest, Slowest);
    }

    protected override void FixedUpdate()
    {
        pos.X += speed;
        Transform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
        // Shown just past the edge once more; the jump back shows on the next step.
        if (pos.X < LeftEdge) pos.X = RightEdge;
    }
}
