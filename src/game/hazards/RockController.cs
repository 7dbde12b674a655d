using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Game.Hazards;

/// <summary>
/// The avalanche: active for its first second, then idle until <see cref="ActivateAvalanche"/>
/// turns it on; from then on a spinning rock of random size rolls from its position every 1.75 s,
/// and the rumble on "RocksSound" is heard when sound is on.
/// </summary>
public sealed class RockController : Behaviour
{
    private const float IdleAfter = 1f;
    private const float Period = 1.75f;
    private const float MinScale = 2f, MaxScale = 3f;
    private const float MinPush = -200f, MaxPush = -100f;
    private const float Spin = 500f;

    public Template? rock;

    /// <summary>The rock's 3D look: a template of its own, since a template cannot name an object outside it.</summary>
    public Template? rock3d;

    private readonly SpawnedCopies copies = new();
    private Action? deactivate, spawnRock;

    public int LiveCopies => copies.Count;

    protected override void Awake()
    {
        deactivate = Deactivate;
        spawnRock = Rock;
    }

    protected override void Start() => Invoke(deactivate!, IdleAfter);

    public void Deactivate() => GameObject.SetActive(false);

    public void TurnOnRocks()
    {
        // Reached within the first second, the pending Deactivate would switch the running
        // avalanche off again.
        CancelInvoke(deactivate!);
        if (Engine.Settings.GetInt(StoredKeys.SoundOn, StoredKeys.SoundOnDefault) == 1)
        {
            var level = LevelContext.Of(this);
            var rumble = level.Find(ObjectNames.RocksSound)?.GetComponent<AudioSource>();
            if (rumble != null) rumble.Mute = false;
        }
        if (!IsInvoking(spawnRock!)) InvokeRepeating(spawnRock!, 0f, Period);
    }

    public void Rock()
    {
        if (rock == null) return;
        var level = LevelContext.Of(this);
        var copy = level.Spawn(rock, rock3d, Transform.Position);
        // The rock is flat in 2D (s, s, 0 would do for the body), but a zero z makes its transform
        // singular for anything under it; nothing in the flat look reads z, so it stays 1.
        var s = Random.Range(MinScale, MaxScale);
        copy.Transform.LocalScale = new Vector3(s, s, 1f);
        var body = copy.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.AddForce(new Vector2(0f, Random.Range(MinPush, MaxPush)));
            body.AngularVelocity = Spin;
        }
        var twin = LevelContext.TwinOf(copy);
        if (twin != null) twin.Transform.LocalScale = new Vector3(s, s, 1f);
        copies.Add(copy);
    }

    protected override void FixedUpdate() => copies.Sweep(LevelContext.Of(this));
}
