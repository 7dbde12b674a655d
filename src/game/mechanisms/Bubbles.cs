using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// An endless stream of small bubbles under this object: each rises by a linear tween to
/// <see cref="yRange"/> and is destroyed when it gets there. At most one is born per 0.1 s and
/// each lives 3 to 6 s, so a dozen or so are alive at a time.
/// </summary>
public sealed class Bubbles : Behaviour
{
    private const float ScaleLow = 0.1f, ScaleHigh = 0.15f;
    private const float RiseLow = 3f, RiseHigh = 6f;
    private const float GapLow = 0.1f, GapHigh = 1f;
    // Bubbles rise just in front of the water's face, so the 3D look shows them through it; the
    // flat look ignores depth.
    private const float InFrontOfWater = -0.7f;

    public Template? bubble;
    /// <summary>The bubble of the 3D look; it follows its flat bubble and goes with it.</summary>
    public Template? bubble3d;
    public float minX = -1f;
    public float maxX = 1f;
    public float yStart;
    public float yRange = 1f;

    protected override void Start() => Invoke(MakeBubble, 0f);

    public void MakeBubble()
    {
        if (bubble != null)
        {
            var level = LevelContext.Of(this);
            var at = Transform.TransformPoint(new Vector3(Random.Range(minX, maxX), yStart, InFrontOfWater));
            var copy = level.Spawn(bubble, bubble3d, at, Transform);
            var s = Random.Range(ScaleLow, ScaleHigh);
            // z stays 1: a flat scale of 0 would make the copy's transform singular for anything under it.
            copy.Transform.LocalScale = new Vector3(s, s, 1f);
            var twin = LevelContext.TwinOf(copy);
            if (twin != null) twin.Transform.LocalScale = new Vector3(s, s, s);
            var rise = Random.Range(RiseLow, RiseHigh);
            Engine.Tweens.LocalMoveY(copy, yRange, rise).SetEase(Ease.Linear).OnComplete(() => level.Despawn(copy));
        }
        Invoke(MakeBubble, Random.Range(GapLow, GapHigh));
    }
}
