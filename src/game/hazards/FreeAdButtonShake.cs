using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// Wobbles the bonus-level button: −10°, 0°, +10°, 0°, a second each, then the same way back,
/// without end; the whole swing eased in and out.
/// </summary>
public sealed class FreeAdButtonShake : Behaviour
{
    private const float StepSeconds = 1f;
    private static readonly float[] Angles = [-10f, 0f, 10f, 0f];

    protected override void Start()
    {
        var sequence = Engine.Tweens.Sequence(GameObject);
        foreach (var z in Angles) sequence.Append(Engine.Tweens.Rotate(GameObject, new Vector3(0, 0, z), StepSeconds));
        sequence.SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }
}
