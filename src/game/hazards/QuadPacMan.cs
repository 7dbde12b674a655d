using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// The chaser: once switched on it spins its body at a steady rate so that it rolls along, and
/// it turns back at every direction-changer area, at most once per half second. It starts
/// disabled; its contact calls still arrive, so it knows its direction before it is switched on.
/// </summary>
public sealed class QuadPacMan : Behaviour
{
    private const float CoolDownSeconds = 0.5f;
    private const string ReverseLine = "DIRECTION CHANGER";

    public float angVel = 1f;
    public int direction = 10;
    public bool coolDown;

    private Rigidbody2D? body;
    // Made once: a fresh delegate at every turn would allocate in the middle of play.
    private Action? coolDownCall;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        coolDownCall = CoolDown;
    }

    protected override void Update()
    {
        // Written every frame, so collisions never change the spin for long.
        if (body != null) body.AngularVelocity = angVel * direction;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.DirectionChanger) || coolDown) return;
        Engine.Log.Info(ReverseLine);
        direction = -direction;
        coolDown = true;
        Invoke(coolDownCall!, CoolDownSeconds);
    }

    public void CoolDown() => coolDown = false;
}
