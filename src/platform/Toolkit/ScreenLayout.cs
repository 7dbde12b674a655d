using System.Numerics;

namespace Rollbound.Platform;

/// <summary>
/// Lays out every <see cref="ScreenAnchor"/> for the window's current size: when a scene or a
/// copy brings new anchors and whenever the window changes shape, at the start of a frame
/// before any Start or physics step, so touch areas read from the buttons always match what
/// is drawn. Inactive anchored objects are placed too, so a button set shown later is already
/// in place.
/// </summary>
public sealed class ScreenLayout
{
    /// <summary>The window shape the button layer is authored for.</summary>
    public const float DesignAspect = 16f / 9f;

    private readonly Engine engine;
    private readonly List<ScreenAnchor> anchors = new();
    private int width, height;
    private bool dirty;

    internal ScreenLayout(Engine engine) => this.engine = engine;

    /// <summary>Moves on every new layout; whoever caches positions of anchored objects compares it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// How much anchored objects shrink: the layer's height is fixed in units, so on a landscape
    /// window the short side is the height and nothing changes; on a portrait one the width is
    /// the short side and everything shrinks with it.
    /// </summary>
    public static float ShortSideScale(int width, int height) => Math.Min(1f, (float)Math.Max(1, width) / Math.Max(1, height));

    internal void Add(ScreenAnchor anchor)
    {
        anchors.Add(anchor);
        dirty = true;
    }

    internal void Remove(ScreenAnchor anchor) => anchors.Remove(anchor);

    /// <summary>Lays out now if anything changed since the last layout.</summary>
    public void Apply()
    {
        var p = engine.Platform;
        if (!dirty && p.ScreenWidth == width && p.ScreenHeight == height) return;
        dirty = false;
        width = p.ScreenWidth;
        height = p.ScreenHeight;
        var cam = FindCamera();
        var ortho = cam?.OrthographicSize ?? 5f;
        var c = cam?.Transform.Position ?? Vector3.Zero;
        var centre = new Vector2(c.X, c.Y);
        var designHalf = new Vector2(ortho * DesignAspect, ortho);
        var half = new Vector2(ortho * Math.Max(1, width) / Math.Max(1, height), ortho);
        var scale = ShortSideScale(width, height);
        for (var i = 0; i < anchors.Count; i++)
            if (!anchors[i].IsRemoved) anchors[i].Place(centre, designHalf, half, scale);
        Version++;
    }

    private ScreenCamera? FindCamera()
    {
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<ScreenCamera>() is { IsRemoved: false } cam) return cam;
        return null;
    }
}
