using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// A pool of sand that pulls the ball down harder every physics step it stays in, while the
/// floor under the sand ("QuickSandPlatform", a child) sinks with it. Any body entering starts
/// the cycle again.
/// </summary>
public sealed class QuickSand : Behaviour
{
    private const float PullStep = 0.4f;          // newtons more per physics step in the sand
    // The pull grew without end; at twice the ball's weight it already holds the ball on the
    // sinking floor against a jump (150 N for one step), so it grows no further.
    private const float MaxPull = 20f;
    private const float SinkStep = 0.007f;        // local units per physics step
    private const float Floor = -1.225f;          // local y, absolute
    private const string PlatformName = ObjectNames.QuickSandPlatform;

    private Vector2 quicksandForce;
    private GameObject? quicksandPlatform;
    private Vector2 quicksandStartPos;
    private Vector2 quicksandPos;

    public Vector2 Pull => quicksandForce;

    protected override void Start()
    {
        quicksandForce = Vector2.Zero;
        quicksandPlatform = GameObject.FindChild(PlatformName);
        if (quicksandPlatform == null)
        {
            LevelContext.Of(this).ReportMissing(Name + "/" + PlatformName);
            return;
        }
        var p = quicksandPlatform.Transform.LocalPosition;
        quicksandStartPos = quicksandPos = new Vector2(p.X, p.Y);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        quicksandForce.Y = 0f;
        quicksandPos = quicksandStartPos;
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        other.AttachedRigidbody?.AddForce(quicksandForce);
        quicksandForce.Y = MathF.Max(quicksandForce.Y - PullStep, -MaxPull);
        if (quicksandPlatform == null || quicksandPos.Y <= Floor) return;
        quicksandPos.Y -= SinkStep;
        quicksandPlatform.Transform.LocalPosition = new Vector3(quicksandPos.X, quicksandPos.Y, 0f);
    }
}
