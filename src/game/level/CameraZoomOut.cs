using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>A trigger area that pulls the 2D camera back to show more of the level, once per attempt.</summary>
public sealed class CameraZoomOut : Behaviour
{
    private const float WideZoom = 0.5f;
    private const float Seconds = 1f;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        CameraZoom.Run(this, _ => WideZoom, Seconds);
    }
}

/// <summary>A trigger area that brings the camera in by half a step from wherever it stands, once per attempt.</summary>
public sealed class CameraZoomDefault : Behaviour
{
    private const float ZoomIn = 0.5f;
    private const float Seconds = 1f;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        CameraZoom.Run(this, z => z + ZoomIn, Seconds);
    }
}

internal static class CameraZoom
{
    public static void Run(Behaviour zone, Func<float, float> target, float seconds)
    {
        var own = zone.GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
        var camera = zone.Engine.Find(ObjectNames.CameraMove)?.GetComponent<WorldCamera>();
        if (camera == null) return;
        var from = camera.ZoomFactor;
        // Default easing (ease-out quadratic); nothing stops a running zoom.
        zone.Engine.Tweens.To(zone.GameObject, () => camera.ZoomFactor, v => camera.ZoomFactor = v, target(from), seconds);
    }
}
