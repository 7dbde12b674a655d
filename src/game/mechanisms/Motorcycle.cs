using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// Drives while the ball sits on it and coasts otherwise. Its engine sound starts with the
/// first touch. Disabled by the brake, it still hears its contacts but pushes no more.
/// </summary>
public sealed class Motorcycle : Behaviour
{
    private static readonly Vector2 Drive = new(30f, 0f);   // newtons, every contact step

    public Rigidbody2D? body;
    public Vector2 force;

    private AudioSource? engineSound;

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        engineSound = GetComponent<AudioSource>();
        force = Drive;
        if (body == null) LevelContext.Of(this).ReportMissing($"{GameObject.Name}'s Rigidbody2D");
    }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag(Tags.Kuglo)) return;
        if (engineSound != null && !engineSound.IsPlaying) engineSound.Play();
    }

    protected override void OnCollisionStay(Collision2D collision)
    {
        if (Enabled && collision.GameObject.CompareTag(Tags.Kuglo)) body?.AddForce(force);
    }
}
