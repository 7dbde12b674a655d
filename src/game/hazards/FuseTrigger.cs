using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// The cannon's fuse: touched by the ball it lights (sparks, a strike and then the burning
/// sound), opens the barrel's door, and hides itself for good.
/// </summary>
public sealed class FuseTrigger : Behaviour
{
    private const float FuseSoundDelay = 0.75f;
    private const string Fuse3dPath = "3d/Fuse3d";
    private const string DoorPath = ObjectNames.CannonBarrel + "/Door";

    public AudioClip? activateClip;
    public AudioClip? fuseClip;
    public GameObject? proxy3d;
    // Made up front: lighting the fuse in the middle of play makes no new delegate.
    private Action? startFuseSound;

    protected override void Awake() => startFuseSound = StartFuseSound;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        var level = LevelContext.Of(this);
        if (LevelContext.Is3d)
        {
            if (proxy3d != null) Destroy(proxy3d);
            level.Find(Fuse3dPath)?.GetComponent<ParticleSystem>()?.Play();
        }
        level.PlayOneShot(activateClip);
        Invoke(startFuseSound!, FuseSoundDelay);
        level.Find(ObjectNames.Fuse)?.GetComponent<ParticleSystem>()?.Play();
        var door = level.Find(DoorPath)?.GetComponent<Collider2D>();
        if (door != null) door.Enabled = false;

        var renderer = GetComponent<Renderer>();
        if (renderer != null) renderer.Enabled = false;
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
        if (Transform.Children.Count > 0)
        {
            var childRenderer = Transform.Children[0].GameObject.GetComponent<Renderer>();
            if (childRenderer != null) childRenderer.Enabled = false;
        }
    }

    public void StartFuseSound()
    {
        var source = LevelContext.Of(this).SoundSource;
        if (source == null) return;
        // The flag is the source's own; the fuse plays once as a one-shot whatever it says.
        source.Loop = true;
        if (fuseClip != null) source.PlayOneShot(fuseClip);
    }
}
