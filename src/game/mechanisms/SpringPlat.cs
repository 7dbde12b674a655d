using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// A platform on a slider joint that kicks itself up whenever the ball lands on it, then pulls
/// back by its motor after a short cool-down. Landings during the cool-down are ignored.
/// </summary>
public sealed class SpringPlat : Behaviour
{
    private const float CoolDownSeconds = 0.5f;
    private const float PitchLow = 0.9f, PitchHigh = 1f;

    public AudioClip? springClip;
    public float springForce = 10f;
    public bool coolDown;

    private AudioSource? soundSource;
    private Rigidbody2D? body;
    private SliderJoint2D? joint;
    // Made before the first frame: a method group turned into a delegate at a kick would allocate
    // in the middle of play.
    private Action? reset;

    protected override void Start()
    {
        coolDown = false;
        reset = ResetCoolDown;
        soundSource = LevelContext.Of(this).SoundSource;
        body = GetComponent<Rigidbody2D>();
        joint = GetComponent<SliderJoint2D>();
        // Made once here: a method group turned into a delegate at the first kick allocates in play.
        reset = ResetCoolDown;
        if (body == null || joint == null) LevelContext.Of(this).ReportMissing($"{GameObject.Name}'s Rigidbody2D and SliderJoint2D");
    }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag(Tags.Kuglo) || coolDown) return;
        if (soundSource != null)
        {
            // Stays on the shared source: the level's next one-shots play at this pitch too.
            soundSource.Pitch = Random.Range(PitchLow, PitchHigh);
            soundSource.PlayOneShot(springClip);
        }
        coolDown = true;
        Invoke(reset!, CoolDownSeconds);
        body?.AddForce(new Vector2(0f, springForce), ForceMode2D.Impulse);
        SetMotorSpeed(springForce);
    }

    public void ResetCoolDown()
    {
        coolDown = false;
        SetMotorSpeed(-springForce);
    }

    private void SetMotorSpeed(float speed)
    {
        if (joint == null) return;
        var motor = joint.Motor;
        motor.MotorSpeed = speed;
        joint.Motor = motor;
    }
}
