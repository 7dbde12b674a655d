namespace Rollbound.LevelBuilder;

/// <summary>Spikes sunk into the ground, so a strip of them is a gap to jump rather than a wall.</summary>
public static class SpikeBeds
{
    /// <summary>How deep the bed lies: the spikes' tips come up level with the ground around it.</summary>
    public const double BedDepth = 0.45;

    /// <summary>A bed of spikes from x0 to x1 in ground whose top is at y; the level builds the ground either side.</summary>
    public static void SpikeBed(this LevelScene s, string name, double x0, double x1, double y)
    {
        s.Ground(name + "Floor", x0, x1, y - BedDepth);
        s.Spikes(name, x0, x1, y - BedDepth);
    }
}
