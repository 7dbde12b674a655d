using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// A platform that fades in and out by a fixed step per physics step and is solid only while it
/// is visible enough to stand on. The collider switches at the 0.1 crossings alone; until the
/// first one it keeps the state the scene gave it.
/// </summary>
public sealed class FadePlat : Behaviour
{
    private const float FirstStep = 0.01f;
    private const float SolidAlpha = 0.1f;

    public float startAlpha;
    public Color fade;
    public float fadeInc;

    private SlicedSprite? sprite;
    private Collider2D? ownCollider;
    private Mesh3D? twin;

    protected override void Start()
    {
        fade = new Color(1f, 1f, 1f, startAlpha);
        fadeInc = FirstStep;
        sprite = GetComponent<SlicedSprite>();
        ownCollider = GetComponent<Collider2D>();
        // The 3D look shows the same platform fading, through the twin the follower carries.
        twin = GetComponent<Proxy3d>()?.proxy3d?.GetComponent<Mesh3D>();
    }

    protected override void FixedUpdate()
    {
        if (sprite != null) sprite.Color = fade;
        if (twin != null) twin.Color = twin.Color with { A = fade.A };

        var alpha = fade.A + fadeInc;
        if (alpha > 1f)
        {
            alpha = 1f;
            fadeInc = -fadeInc;
        }
        else if (alpha < 0f)
        {
            alpha = 0f;
            fadeInc = -fadeInc;
        }
        fade = fade with { A = alpha };

        if (ownCollider == null) return;
        if (fadeInc > 0f)
        {
            if (alpha > SolidAlpha && !ownCollider.Enabled) ownCollider.Enabled = true;
        }
        else if (alpha < SolidAlpha && ownCollider.Enabled) ownCollider.Enabled = false;
    }
}
