using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Pulses its object: scale to 0.9 and back, half a second each way, for as long as the scene runs.</summary>
public sealed class Tween2 : Behaviour
{
    private const float PulseScale = 0.9f;
    private const float PulseSeconds = 0.5f;

    protected override void Start() =>
        Engine.Tweens.Scale(GameObject, PulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
}
