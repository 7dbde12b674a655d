using System.Numerics;

namespace Rollbound.Platform;

/// <summary>
/// The 2D camera: the view is centred on the object's position. Screen positions are window
/// pixels with the origin at the top-left and y down, exactly as <see cref="InputState"/>
/// reports the mouse and touches; world y points up, so the conversion flips y.
/// </summary>
public sealed class WorldCamera : Component
{
    /// <summary>Pixels per unit at a zoom factor of 1.</summary>
    public const float NativePixelsPerUnit = 100f;

    /// <summary>1 is the native scale; smaller shows more of the level.</summary>
    public float ZoomFactor = 1f;

    /// <summary>Fills the window behind the level: the sky. Gradient when both ends are set.</summary>
    public Color Background = Color.FromBytes(135, 206, 235);
    public Color? BackgroundTop;
    public Color? BackgroundBottom;

    public float PixelsPerUnit => NativePixelsPerUnit * ZoomFactor;

    /// <summary>Width and height of the view in units for the current window.</summary>
    public Vector2 ViewSize => new Vector2(Engine.Platform.ScreenWidth, Engine.Platform.ScreenHeight) / PixelsPerUnit;

    /// <summary>Screen pixels of a world point; z passes through as the depth.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        var p = Engine.Platform;
        var k = PixelsPerUnit;
        return new Vector3(p.ScreenWidth / 2f + (world.X - c.X) * k, p.ScreenHeight / 2f - (world.Y - c.Y) * k, world.Z);
    }

    /// <summary>The world point under a screen pixel; z passes through.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = Transform.Position;
        var p = Engine.Platform;
        var k = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - p.ScreenWidth / 2f) / k, c.Y + (p.ScreenHeight / 2f - screen.Y) / k, screen.Z);
    }
}
