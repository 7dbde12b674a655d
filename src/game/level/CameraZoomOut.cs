using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>A trigger area that pulls the 2D camera back to show more of the level, once per attempt.</summary>
public sealed class CameraZoomOut : Behaviour
{
    private const float WideZoom = 0.5f;
    private const float Seconds = 1f;
    private CameraZoom? zoom;

    protected override void Start() => zoom = CameraZoom.Prepare(this, Seconds);

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        CameraZoom.Close(this);
        zoom?.Run(WideZoom);
    }
}

/// <summary>A trigger area that brings the camera in by half a step from wherever it stands, once per attempt.</summary>
public sealed class CameraZoomDefault : Behaviour
{
    private const float ZoomIn = 0.5f;
    private const float Seconds = 1f;
    private CameraZoom? zoom;

    protected override void Start() => zoom = CameraZoom.Prepare(this, Seconds);

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        CameraZoom.Close(this);
        zoom?.Run(zoom.Current + ZoomIn);
    }
}

/// <summary>
/// A zone's one zoom of the 2D camera, made when the zone starts and held until the ball enters,
/// so entering makes nothing. Default easing (ease-out quadratic); nothing stops a running zoom.
/// </summary>
internal sealed class CameraZoom
{
    private readonly WorldCamera camera;
    private readonly FloatTween tween;

    private CameraZoom(Behaviour zone, WorldCamera camera, float seconds)
    {
        this.camera = camera;
        tween = zone.Engine.Tweens.To(zone.GameObject, ReadZoom, WriteZoom, camera.ZoomFactor, seconds).Paused();
    }

    public static CameraZoom? Prepare(Behaviour zone, float seconds)
    {
        var camera = zone.Engine.Find(ObjectNames.CameraMove)?.GetComponent<WorldCamera>();
        return camera == null ? null : new CameraZoom(zone, camera, seconds);
    }

    public float Current => camera.ZoomFactor;

    /// <summary>Once per attempt: the zone stops listening.</summary>
    public static void Close(Behaviour zone)
    {
        var own = zone.GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
    }

    public void Run(float target)
    {
        if (!tween.IsPaused) return;
        tween.To = target;
        tween.Play();
    }

    private float ReadZoom() => camera.ZoomFactor;
    private void WriteZoom(float v) => camera.ZoomFactor = v;
}
