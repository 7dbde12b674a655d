using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// A level's own sky. The shared level template carries one camera for every level, so each
/// level paints its sky onto that camera as it loads; both looks draw the camera's sky.
/// </summary>
public sealed class LevelSky : Behaviour
{
    public WorldCamera? cam;
    public Color top = Color.FromBytes(79, 155, 224);
    public Color bottom = Color.FromBytes(205, 235, 255);

    protected override void Awake()
    {
        if (cam == null) return;
        cam.BackgroundTop = top;
        cam.BackgroundBottom = bottom;
    }
}
