using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// A roller-coaster car that waits, kinematic, until the ball touches it, then sets off with a
/// push and a start sound, and starts the looping ride sound as soon as the level's shared
/// source falls quiet.
/// </summary>
public sealed class CoasterCar : Behaviour
{
    private static readonly Vector2 StartPush = new(80f, 0f);

    public AudioClip? coasterClip;
    public AudioClip? coasterLoopClip;
    public bool triggered;
    public bool looping;

    protected override void Start()
    {
        triggered = false;
        looping = false;
    }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag(Tags.Kuglo) || triggered) return;
        triggered = true;
        LevelContext.Of(this).PlayOneShot(coasterClip);
        var body = GetComponent<Rigidbody2D>();
        if (body == null) { LevelContext.Of(this).ReportMissing($"{GameObject.Name}'s Rigidbody2D"); return; }
        body.BodyType = RigidbodyType2D.Dynamic;
        body.AddForce(StartPush, ForceMode2D.Impulse);
    }

    protected override void Update()
    {
        if (!triggered || looping) return;
        var source = LevelContext.Of(this).SoundSource;
        if (source == null || source.IsPlaying) return;
        looping = true;
        source.Clip = coasterLoopClip;
        source.Loop = true;
        source.Play();
    }
}
