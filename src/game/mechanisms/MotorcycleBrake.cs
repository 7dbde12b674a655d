using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Mechanisms;

/// <summary>
/// Where the motorcycle ride ends: the ball arriving here stops the drive, brakes the bike with
/// heavy drag and takes it away, sound and all, 3 s later.
/// </summary>
public sealed class MotorcycleBrake : Behaviour
{
    public const string MotorcycleName = "Motorcycle";
    private const float BrakeDrag = 7f;
    private const float RemoveAfter = 3f;

    private MissingNotice missing;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag("Kuglo")) return;
        var bike = Find(MotorcycleName);
        if (bike == null) { missing.Report(this, $"\"{MotorcycleName}\""); return; }
        var drive = bike.GetComponent<Motorcycle>();
        if (drive != null) drive.Enabled = false;
        var body = bike.GetComponent<Rigidbody2D>();
        if (body != null) body.Drag = BrakeDrag;
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
        Invoke(DestroyMotorcycle, RemoveAfter);
    }

    public void DestroyMotorcycle()
    {
        var bike = Find(MotorcycleName);
        if (bike == null) return;
        // The 3D look's bike goes with the flat one, or it would stand where the ride ended.
        bike.GetComponent<Proxy3d>()?.proxy3d?.SetActive(false);
        bike.SetActive(false);
    }
}
