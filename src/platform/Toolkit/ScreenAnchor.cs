using System.Numerics;

namespace Rollbound.Platform;

/// <summary>Which point of the window an anchored object keeps its distance to.</summary>
public enum ScreenAnchorPoint
{
    Center, Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight,
}

/// <summary>
/// Keeps an object of the button layer at its place on any window shape. The object's authored
/// position and scale are its place on the design window (16:9, the button camera's height);
/// on the real window it keeps the same distance to its <see cref="Anchor"/> point, and with
/// <see cref="ScaleWithScreen"/> it shrinks with the window's short side, so on a portrait window
/// the controls stay inside it at a size a thumb still hits. The object's parent is expected to
/// stand at the layer's origin, unscaled (a plain group, or nothing).
/// </summary>
public sealed class ScreenAnchor : Component
{
    public ScreenAnchorPoint Anchor = ScreenAnchorPoint.Center;

    public bool ScaleWithScreen = true;

    private Vector3 designPosition;
    private Vector3 designScale;

    protected internal override void OnAttached()
    {
        designPosition = Transform.LocalPosition;
        designScale = Transform.LocalScale;
        Engine.ScreenLayout.Add(this);
    }

    protected internal override void OnRemoved() => Engine.ScreenLayout.Remove(this);

    /// <summary>Where the anchor point lies, as −1, 0 or +1 of the half width and half height.</summary>
    public static Vector2 Direction(ScreenAnchorPoint point) => point switch
    {
        ScreenAnchorPoint.Top => new(0, 1),
        ScreenAnchorPoint.Bottom => new(0, -1),
        ScreenAnchorPoint.Left => new(-1, 0),
        ScreenAnchorPoint.Right => new(1, 0),
        ScreenAnchorPoint.TopLeft => new(-1, 1),
        ScreenAnchorPoint.TopRight => new(1, 1),
        ScreenAnchorPoint.BottomLeft => new(-1, -1),
        ScreenAnchorPoint.BottomRight => new(1, -1),
        _ => Vector2.Zero,
    };

    internal void Place(Vector2 centre, Vector2 designHalf, Vector2 half, float scale)
    {
        if (!Enabled) return;
        var d = Direction(Anchor);
        var s = ScaleWithScreen ? scale : 1f;
        var offset = new Vector2(designPosition.X, designPosition.Y) - centre - d * designHalf;
        var p = centre + d * half + offset * s;
        Transform.LocalPosition = new Vector3(p, designPosition.Z);
        Transform.LocalScale = designScale * s;
    }
}
