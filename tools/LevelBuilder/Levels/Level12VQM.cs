using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Coast: a tide pool to remember the water by, then the jet ski across the bay, which wakes
/// the waves; on foot along the causeway the waves sweep in every five seconds and the ball
/// shelters from them in troughs; a second ride smashes through the waves to the beach.
/// </summary>
public sealed class Level12VQM : ILevelDesign
{
    // Dense enough to float a jet ski with the ball on it, half sunk.
    private const double Sea = 100;
    private const double SeaSurface = -0.4, SeaBed = -3;
    // Waves fly level from their spawner: their foot just clears flat ground and they sweep a
    // rolling ball off it, but pass over a ball lying in a trough.
    private const double WaveHeight = 0.4;
    // The docks stand above the jet ski's backrest and windscreen: the ball drops into the seat
    // through a gap in the planks.
    private const double DockTop = 0.85;

    public LevelScene Build()
    {
        var s = new LevelScene("Level12VQM", levelNumber: 12, Theme.GreenHills with
        {
            SkyTop = "#3B6FC4",
            SkyBottom = "#FFD8A8",
            Earth = "#A98A5C",
            EarthOutline = "#5E4628",
            EarthTop = "#BE9E6C",
            EarthDeep = "#3E2C16",
            Grass = "#8DBF5E",
            FarNear = "#7F9FB8",
            FarBack = "#A9BED0",
            FarLayer = FarLayer.Mountains,
            CloudColor = "#FFF3E6E6",
        });
        s.Walls(-4, 154);

        // The beach and a tide pool: water as the lagoon taught it.
        s.Ground("Beach", -4, 9, 0);
        s.Checkpoint(1, 0, 0);
        s.Tree(-2, 0);
        s.Bush(5, 0);
        s.SandBed("TidePoolBed", -6, (9, -2), (12.5, -2), (15.5, 0));
        s.Water("TidePool", 9, 15, -2, -0.3, 1.5);
        s.Bubbles("TideBubbles", 11.5, -2, -2, 2, 1.6);

        // The dock and the first ride: the bay is deep, so falling in is the end of the ball.
        s.Hill("Dock", (15.5, 0), (17, DockTop), (22, DockTop));
        s.Checkpoint(2, 18.5, DockTop);
        s.Sign("SignJetski", 20, DockTop, "Hop on");
        s.ZoomOut(21, 1.5);
        Bay(s, "Bay", 22, 56);
        Mooring(s, "Jetski", 22, "Waves");

        s.Sign("SignWaves", 57, 0, "Waves");
        // The causeway: troughs to shelter in, each steep where the ball drops in and long where it
        // climbs out. A wave that catches the ball on the flat rolls it back into the trough behind,
        // or, before the first, back into the bay.
        var points = new List<(double X, double Y)> { (56, 0) };
        foreach (var trough in new[] { 59.5, 65.5, 71.5, 77.5, 83.5 })
            points.AddRange([(trough - 1.0, 0), (trough - 0.3, -1.2), (trough + 0.3, -1.2), (trough + 3.0, 0)]);
        points.Add((88.7, 0));
        s.Hill("Causeway", [.. points]);
        s.Waves("Waves", 87.5, WaveHeight, 56.8, 89.9);

        // Up the headland.
        s.Hill("Headland", (88.7, 0), (92.7, 2), (101.5, 2), (105.5, DockTop));
        s.ZoomBack(93.5, 2);
        s.Checkpoint(3, 95.5, 2);
        s.Bush(99, 2);

        // The second ride, straight into the waves it wakes, to the beach and the flag.
        s.Ground("Dock2", 105.5, 109.5, DockTop);
        s.ZoomOut(108, 1.5);
        Bay(s, "Bay2", 109.5, 133.5);
        Mooring(s, "Jetski2", 109.5, "Waves2");
        s.Waves("Waves2", 132.3, WaveHeight, 110.1, 134.9);
        s.Ground("Strand", 133.5, 154, 0);
        s.Tree(146.5, 0);
        s.Bush(151, 0);
        s.Flag(142.5, 0);

        s.Scenery(-4, 154);
        return s;
    }

    /// <summary>
    /// Deep water from x0 to x1. A ball that falls in floats still on water this dense, so a
    /// strip just under the surface, below any ball that rides a jet ski, drowns it instead.
    /// </summary>
    private static void Bay(LevelScene s, string name, double x0, double x1)
    {
        s.SandBed(name + "Bed", -6, (x0, SeaBed), (x1, SeaBed));
        s.Water(name, x0, x1, SeaBed, SeaSurface, Sea);
        s.Add(Make(name + "Depths", (x0 + x1) / 2, SeaSurface - 0.35,
                Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(x1 - x0, 0.76))))
            .Tagged("Toxic"));
    }

    /// <summary>
    /// A jet ski moored under the dock's end at <paramref name="dockEnd"/>. It sets off at the
    /// ball's first touch, so the ball must come down in the seat: a plank reaches over the
    /// backrest, a gap opens over the seat and a beam beyond it, at the height of a
    /// rolling ball, stops it over the gap; the ski drives out under the beam.
    /// </summary>
    private static void Mooring(LevelScene s, string name, double dockEnd, string waves)
    {
        var x = dockEnd + 1.1;
        s.Block(name + "Plank", dockEnd, DockTop - 0.4, x - 0.6, DockTop);
        s.Block(name + "Beam", x + 0.4, DockTop, x + 1.6, DockTop + 0.4);
        s.Jetski(name, x, SeaSurface, waves);
    }
}
