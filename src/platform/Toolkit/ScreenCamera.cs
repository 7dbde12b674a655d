using System.Numerics;

namespace Rollbound.Platform;

/// <summary>
/// The camera of the button layer: the window's height always spans 2 × <see cref="OrthographicSize"/>
/// units, whatever its pixel size, so buttons keep their place on any window; their width
/// follows the window's aspect. Screen pixels are top-left origin, y down, like the input.
/// </summary>
public sealed class ScreenCamera : Component
{
    /// <summary>Half the window's height in units of the button layer.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Where several button layers overlap, the one of greater depth is in front and takes the press.</summary>
    public int Depth;

    /// <summary>Units of the button layer per screen pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Math.Max(1, Engine.Platform.ScreenHeight);

    /// <summary>Half the window's width in units of the button layer.</summary>
    public float HalfWidth => UnitsPerPixel * Engine.Platform.ScreenWidth / 2f;

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = Transform.Position;
        var p = Engine.Platform;
        var u = UnitsPerPixel;
        return new Vector3(c.X + (screen.X - p.ScreenWidth / 2f) * u, c.Y + (p.ScreenHeight / 2f - screen.Y) * u, screen.Z);
    }

    public Vector3 ScreenToWorld(Vector2 screen) => ScreenToWorld(new Vector3(screen, 0));

    public Vector3 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        var p = Engine.Platform;
        var u = UnitsPerPixel;
        return new Vector3(p.ScreenWidth / 2f + (world.X - c.X) / u, p.ScreenHeight / 2f - (world.Y - c.Y) / u, world.Z);
    }
}
