using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// Brakes the coaster car with drag, fades the level's shared sound out over 2 s and stops the
/// ride loop, then leaves the shared source at half volume for the rest of the run.
/// </summary>
public sealed class CoasterCarSlowDown : Behaviour
{
    private const float FadeSeconds = 2f;
    private const float BrakeDrag = 1.3f;
    private const float VolumeAfter = 0.5f;
    private const string LoopClipName = "coasterloop";

    private Tween? fade;

    protected override void Start()
    {
        var engine = Engine;
        // The fade outlives this trigger, which goes at the end of the frame: it belongs to the
        // hub it fades, and finds the source by name each time, as objects come and go on reloads.
        // It is made here and held paused, so the car's arrival allocates nothing.
        var hub = Find(ObjectNames.LevelController);
        fade = engine.Tweens.To(hub, 1f, 0f, FadeSeconds, v => SetVolume(engine, v)).OnComplete(() => FadeDone(engine)).Paused();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.CoasterCar)) return;
        fade?.Play();
        var body = other.AttachedRigidbody;
        if (body != null) body.Drag = BrakeDrag;
        Destroy(GameObject);
    }

    private static void SetVolume(Engine engine, float volume)
    {
        var source = engine.Find(ObjectNames.LevelController)?.GetComponent<AudioSource>();
        if (source != null) source.Volume = volume;
    }

    private static void FadeDone(Engine engine)
    {
        var source = engine.Find(ObjectNames.LevelController)?.GetComponent<AudioSource>();
        if (source == null) return;
        if (source.Clip?.Name == LoopClipName) source.Stop();
        source.Volume = VolumeAfter;
    }
}
