using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// Where the motorcycle ride ends: the ball arriving here stops the drive, brakes the bike with
/// heavy drag and takes it away, sound and all, 3 s later.
/// </summary>
public sealed class MotorcycleBrake : Behaviour
{
    private const float BrakeDrag = 7f;
    private const float RemoveAfter = 3f;

    // Made once: a method group turned into a delegate when the brake fires would allocate then.
    private Action? destroyMotorcycle;

    protected override void Awake() => destroyMotorcycle = DestroyMotorcycle;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo)) return;
        var bike = LevelContext.Of(this).Find(ObjectNames.Motorcycle);
        if (bike == null) return;
        var drive = bike.GetComponent<Motorcycle>();
        if (drive != null) drive.Enabled = false;
        var body = bike.GetComponent<Rigidbody2D>();
        if (body != null) body.Drag = BrakeDrag;
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
        Invoke(destroyMotorcycle ??= DestroyMotorcycle, RemoveAfter);
    }

    public void DestroyMotorcycle()
    {
        var bike = Find(ObjectNames.Motorcycle);
        if (bike == null) return;
        // The 3D look's bike goes with the flat one, or it would stand where the ride ended.
        LevelContext.TwinOf(bike)?.SetActive(false);
        bike.SetActive(false);
    }
}
