using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// A piston on a slider joint: fired, its motor drives it up hard for a second, then lets it go
/// free on the joint. It moves by the motor alone; the ball is launched by the contact.
/// </summary>
public sealed class Spring : Behaviour
{
    private const float FireForce = 22500f;   // newtons
    private const float FireSpeed = 15f;      // units per second along the joint
    private const float FireSeconds = 1f;

    public AudioClip? springClip;

    // Made before play: a method group turned into a delegate when the spring fires would allocate then.
    private Action? reset;

    protected override void Start() => reset = ResetSpring;

    public void DoSpring()
    {
        LevelContext.Of(this).PlayOneShot(springClip);
        var joint = GetComponent<SliderJoint2D>();
        if (joint == null) { LevelContext.Of(this).ReportMissing($"{GameObject.Name}'s SliderJoint2D"); return; }
        var motor = joint.Motor;
        motor.MaxMotorForce = FireForce;
        motor.MotorSpeed = FireSpeed;
        joint.Motor = motor;
        Invoke(reset ??= ResetSpring, FireSeconds);
    }

    public void ResetSpring()
    {
        var joint = GetComponent<SliderJoint2D>();
        if (joint == null) return;
        var motor = joint.Motor;
        motor.MaxMotorForce = 0f;
        motor.MotorSpeed = 0f;
        joint.Motor = motor;
    }
}
