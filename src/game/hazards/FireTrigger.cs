using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// Inside the barrel: the ball rolling in closes the door behind it, and 3.75 s later the cannon
/// fires it with an impulse that grows with the pick-ups taken. The ball slides on a smooth
/// material for the first 0.1 s of the flight.
/// </summary>
public sealed class FireTrigger : Behaviour
{
    private const float TurnOffFuseAfter = 3f;
    private const float FireAfter = 3.75f;
    private const float RestoreMaterialAfter = 0.1f;
    // The shot: 1.8 per pick-up along the aim, plus a base of 3 on both axes.
    private const float PerPickUp = 1.8f;
    private const float BaseImpulse = 3f;
    private const string DoorPath = ObjectNames.CannonBarrel + "/Door";
    private const string SmokeName = "SmokeAnimatedSprite";
    private const string SmokeClip = "smokepuff";
    private const string LightingImage = "ball2";

    public PhysicsMaterial2D? smoothMaterial;
    public AudioClip? cannonFireClip;
    public PhysicsMaterial2D? kugloPhysicsMaterisl;
    public int ammoCollected;
    // The barrel's timed calls, made up front so the shot in the middle of play makes no delegates.
    private Action? turnOffFuse, fire, restoreBallMaterial;

    protected override void Awake()
    {
        turnOffFuse = TurnOffFuse;
        fire = Fire;
        restoreBallMaterial = RestoreBallMaterial;
    }

    protected override void Start()
    {
        ammoCollected = 0;
        var smoke = LevelContext.Of(this).Find(SmokeName)?.GetComponent<Renderer>();
        if (smoke != null) smoke.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        Invoke(turnOffFuse!, TurnOffFuseAfter);
        Invoke(fire!, FireAfter);
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
        var door = LevelContext.Of(this).Find(DoorPath)?.GetComponent<Collider2D>();
        if (door != null) door.Enabled = true;
    }

    public void TurnOffFuse() => LevelContext.Of(this).Find(ObjectNames.Fuse)?.GetComponent<ParticleSystem>()?.Stop();

    public void Fire()
    {
        var level = LevelContext.Of(this);
        var ball = level.Find(ObjectNames.Kuglo);
        var body = ball?.GetComponent<Rigidbody2D>();
        if (ball == null || body == null) return;
        level.PlayOneShot(cannonFireClip);
        var smoke = level.Find(SmokeName)?.GetComponent<AnimatedSprite>();
        if (smoke != null)
        {
            smoke.Enabled = true;
            smoke.Play(SmokeClip);
        }
        var barrel = level.Find(ObjectNames.CannonBarrel);
        // The z of the barrel's rotation quaternion, used as an angle in radians: the aim the
        // levels were tuned with, not the barrel's own angle.
        var q = barrel?.Transform.Rotation.Z ?? 0f;
        var n = ammoCollected;
        body.AddForce(new Vector2(MathF.Cos(q) * PerPickUp * n + BaseImpulse, MathF.Sin(q) * PerPickUp * n + BaseImpulse), ForceMode2D.Impulse);
        body.AngularVelocity = 0f;
        var circle = ball.GetComponent<CircleCollider2D>();
        if (circle != null) circle.Material = smoothMaterial;
        ball.Transform.LocalEulerAngles = Vector3.Zero;
        Invoke(restoreBallMaterial!, RestoreMaterialAfter);
    }

    public void RestoreBallMaterial()
    {
        var circle = LevelContext.Of(this).Find(ObjectNames.Kuglo)?.GetComponent<CircleCollider2D>();
        if (circle != null) circle.Material = kugloPhysicsMaterisl;
    }

    /// <summary>Puts the plain ball picture back on the ball's lighting overlay; nothing calls it.</summary>
    public void NormalBall()
    {
        var lighting = LevelContext.Of(this).Find(ObjectNames.KugloLighting)?.GetComponent<SpriteRenderer>();
        if (lighting != null) lighting.Image = LightingImage;
    }
}
