using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Turns the shop button clockwise by one degree every physics step, so its speed follows the step rate.</summary>
public sealed class RotateBuyButton : Behaviour
{
    private const float DegreesPerStep = -1f;

    protected override void FixedUpdate()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = e.Z + DegreesPerStep };
    }
}
