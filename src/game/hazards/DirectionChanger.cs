/*
 * Entries by anything but the target are ignored; the target's own entry flips its motor's sign.
 */
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>Reverses the hinge motor of <see cref="target"/> every time the target enters this area.</summary>
public sealed class DirectionChanger : Behaviour
{
    public GameObject? target;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (target == null) return;
        // A collider on a child part counts as its rigidbody's object; one without a body counts
        // as itself.
        var entered = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (entered != target) return;
        var hinge = target.GetComponent<HingeJoint2D>();
        if (hinge == null)
        {
            LevelContext.Of(this).ReportMissing(target.Name + " hinge joint");
            return;
        }
        var motor = hinge.Motor;
        // Only the sign changes: 90 becomes -90, and the next entry restores 90.
        motor.MotorSpeed = -motor.MotorSpeed;
        hinge.Motor = motor;
    }
}
