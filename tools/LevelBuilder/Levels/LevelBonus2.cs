using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Water park: hop across floating platforms, ride the jet ski over the big pool, cross the wave
/// pool on platforms while the waves it woke sweep over them, and slide down into the splash pool.
/// </summary>
public sealed class LevelBonus2 : ILevelDesign
{
    private const double PoolWater = 3.2, PoolSurface = -0.3, PoolBed = -2.5;
    private const double BigPool = 100, BigSurface = -0.4, BigBed = -3;
    private const double DockTop = 0.85;
    // These waves fly high: over a ball that rolls or rests, into one that jumps.
    private const double WaveHeight = 0.8;
    private const double PlatformWidth = 2.5, PlatformMass = 1.2;

    public LevelScene Build()
    {
        var s = new LevelScene("LevelBonus2", levelNumber: 0, Theme.GreenHills with
        {
            SkyTop = "#3FB8F0",
            SkyBottom = "#E6FBFF",
            Earth = "#E0A070",
            EarthOutline = "#8A5030",
            EarthTop = "#ECB488",
            EarthDeep = "#6A3A20",
            Grass = "#F4D24C",
            FarNear = "#F28CB8",
            FarBack = "#9BD8F4",
            FarLayer = FarLayer.Hills,
            TreeCrown = "#38B27A",
            TreeCrownOutline = "#1E7050",
        });
        s.Walls(-4, 156);

        s.Ground("Entrance", -4, 8, 0);
        s.Checkpoint(1, 0, 0);
        s.Tree(-2, 0);
        s.Bush(2.5, 0);
        s.Sign("SignPark", 5, 0, "Water park");

        // The platform pool: four floating platforms over a spiked bed.
        SpikedPool(s, "PoolA", 8, 23);
        foreach (var x in new[] { 9.45, 12.5, 15.55, 18.6, 21.65 }) s.FloatingPlatform($"PlatformA{(int)(x * 10)}", x, PoolSurface, PlatformWidth, PlatformMass);

        // The big pool and its jet ski.
        s.Ground("Deck", 23, 29.5, 0);
        s.Checkpoint(2, 25.5, 0);
        s.Hill("Dock", (29.5, 0), (31, DockTop), (35.5, DockTop));
        s.ZoomOut(33.5, 1.5);
        BigPoolAt(s, "BigPool", 35.5, 69.5);
        Mooring(s, "Jetski", 35.5, "Waves");
        s.ZoomBack(72.5, 1);

        // The wave pool: the waves the jet ski woke sweep over its platforms every 5 s, high enough
        // to pass over a ball on a platform but not one in the air: jump between them. They are
        // born over a dip past the pool, so the ball passes under where they appear.
        s.Ground("Terrace", 69.5, 75.5, 0);
        s.Checkpoint(3, 71.5, 0);
        SpikedPool(s, "WavePool", 75.5, 94);
        foreach (var x in new[] { 76.95, 80.65, 84.35, 88.05, 91.75 }) s.FloatingPlatform($"PlatformB{(int)(x * 100)}", x, PoolSurface, PlatformWidth, PlatformMass);
        s.Hill("WaveDip", (94, 0), (94.6, 0), (95.3, -1.2), (96.7, -1.2), (98.4, 0), (99, 0), (100.5, DockTop), (104, DockTop));
        s.Waves("Waves", 96, WaveHeight, 70);

        // The second jet ski runs straight into the waves it wakes.
        s.Checkpoint(4, 101.8, DockTop);
        s.ZoomOut(103, 1.5);
        BigPoolAt(s, "BigPool2", 104, 130);
        Mooring(s, "Jetski2", 104, "Waves2");
        s.Waves("Waves2", 128.5, 0.4, 104.6, 131.4);
        s.Ground("Pier", 130, 134, 0);
        s.ZoomBack(133, 1);

        // Down the slide into the splash pool, harmless water, and the flag in it.
        s.Hill("Slide", (134, 0), (142, -1.2));
        s.SandBed("SplashBed", -6, (142, -3.2), (152, -3.2), (156, -1.2));
        s.Water("SplashPool", 142, 154.9, -3.2, -1.5, 1.5);
        s.Bubbles("SplashBubbles", 147, -3.2, -4, 4, 1.6);
        s.Flag(148, -3.2);
        s.Bush(154, -1.2);

        s.Scenery(-4, 156);
        return s;
    }

    private static void SpikedPool(LevelScene s, string name, double x0, double x1)
    {
        s.SandBed(name + "Bed", -6, (x0, PoolBed), (x1, PoolBed));
        s.Spikes(name + "Spikes", x0, x1, PoolBed);
        s.Water(name, x0, x1, PoolBed, PoolSurface, PoolWater);
        s.Bubbles(name + "Bubbles", (x0 + x1) / 2, PoolBed + 0.5, -(x1 - x0) / 2 + 0.5, (x1 - x0) / 2 - 0.5, 1.6);
    }

    /// <summary>A jet ski moored under a dock's end, as on the coast: a plank over its backrest, a gap over its seat, a beam beyond.</summary>
    private static void Mooring(LevelScene s, string name, double dockEnd, string waves)
    {
        var x = dockEnd + 1.1;
        s.Block(name + "Plank", dockEnd, DockTop - 0.4, x - 0.6, DockTop);
        s.Block(name + "Beam", x + 0.4, DockTop, x + 1.6, DockTop + 0.4);
        s.Jetski(name, x, BigSurface, waves);
    }

    private static void BigPoolAt(LevelScene s, string name, double x0, double x1)
    {
        s.SandBed(name + "Bed", -6, (x0, BigBed), (x1, BigBed));
        s.Water(name, x0, x1, BigBed, BigSurface, BigPool);
        s.Add(Make(name + "Depths", (x0 + x1) / 2, BigSurface - 0.35,
                Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(x1 - x0, 0.76))))
            .Tagged("Toxic"));
    }
}
