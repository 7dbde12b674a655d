namespace Rollbound.Platform;

/// <summary>Which camera draws a renderer.</summary>
public enum RenderLayer
{
    /// <summary>The level, seen through the world camera.</summary>
    World,
    /// <summary>The on-screen buttons and HUD, drawn by the screen camera on top of the world.</summary>
    Screen,
}

/// <summary>
/// Base of everything the host draws. <see cref="Component.Enabled"/> switches the drawing on
/// and off. It is a behaviour only so that animated kinds can tick; plain ones override nothing
/// and so cost the frame loop nothing.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Higher draws later, over lower; ties keep the scene order.</summary>
    public int SortingOrder;

    public RenderLayer Layer = RenderLayer.World;

    /// <summary>Drawn this frame: enabled and on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}
