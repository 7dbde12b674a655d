using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// Drives while the ball sits on it, with no brake; the first touch starts its engine sound and
/// switches on the wave spawner ahead, which then stays on.
/// </summary>
public sealed class Jetski : Behaviour
{
    private static readonly Vector2 Drive = new(1500f, 0f);   // newtons, every contact step

    public GameObject? waveController;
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
        if (waveController == null) LevelContext.Of(this).ReportMissing("waveController");
        else if (!waveController.ActiveSelf) waveController.SetActive(true);
    }

    protected override void OnCollisionStay(Collision2D collision)
    {
        if (collision.GameObject.CompareTag(Tags.Kuglo)) body?.AddForce(force);
    }
}
