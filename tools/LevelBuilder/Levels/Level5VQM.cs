namespace Rollbound.LevelBuilder;

/// <summary>
/// The sawmill, at sunset. A saw first runs in a trench under a bridge, where it can only be
/// watched; then spikes sunk in the floor, saws at the bottom of gaps, saws hanging from rails
/// that sweep over a gap (jump when the blade is away), fading planks over a bed of spikes, and
/// last a run downhill under two sweeping saws to the flag on the log pile.
/// </summary>
public sealed class Level5VQM : ILevelDesign
{
    private static readonly Theme Sunset = Theme.GreenHills with
    {
        SkyTop = "#E2773A",
        SkyBottom = "#FFD79A",
        Earth = "#8C5B36",
        EarthOutline = "#4A2C17",
        EarthTop = "#A06A40",
        EarthDeep = "#2F1A0C",
        Grass = "#A7B84E",
        FarNear = "#9C5E44",
        FarBack = "#C9875E",
        FarLayer = FarLayer.Forest,
        CloudColor = "#FFE9CFE0",
        TreeCrown = "#4C7A3A",
        TreeCrownOutline = "#2D4E22",
        Trunk = "#6B4427",
        Wood = "#B07A45",
        WoodOutline = "#5A3A1E",
        WoodTop = "#D9A468",
    };

    public LevelScene Build()
    {
        var s = new LevelScene("Level5VQM", levelNumber: 5, Sunset);
        s.Walls(-4, 130);

        // A saw runs in a trench under a plank bridge: seen from above, out of reach.
        s.Ground("GroundStart", -4, 10, 0);
        s.Ground("TrenchFloor", 10, 18, -1.8);
        s.Block("Bridge", 10, -0.4, 18, 0, Material.Wood);
        s.SawBlade("TrenchSaw", 14, -1.3, 10.8, 17.2, 2.5);

        // Spikes sunk in the floor, a short bed and a longer one: each is a gap to hop.
        s.Ground("GroundA", 18, 23, 0);
        s.SpikeBed("SpikesA", 23, 24.2, 0);
        s.Ground("GroundA2", 24.2, 27.5, 0);
        s.SpikeBed("SpikesB", 27.5, 29.1, 0);
        s.Ground("GroundA3", 29.1, 32, 0);

        // Saws at the bottom of two gaps: falling in is the danger now.
        s.Ground("SawGapFloor1", 32, 34.2, -1.6);
        s.SawBlade("GapSaw1", 33.1, -1.1, 32.6, 33.6, 2);
        s.Ground("GroundB", 34.2, 38, 0);
        s.Ground("SawGapFloor2", 38, 40.4, -1.6);
        s.SawBlade("GapSaw2", 39.8, -1.1, 38.6, 39.8, -2);
        s.Ground("GroundC", 40.4, 48, 0);

        // A saw hanging from a rail sweeps over a gap: the ball is safe under it on the ground,
        // never in the air, so the hop waits until the blade has gone by.
        s.Pit("PitSwept", 48, 50.2);
        s.HangingSaw("SweepSaw", 51.5, 0.96, 46, 52.2, startsLeft: true);
        s.Ground("GroundD", 50.2, 58, 0);

        // Fading planks over a bed of spikes.
        s.Ground("PlankBedFloor", 58, 68, -1.6);
        s.Spikes("PlankBedSpikes", 58, 68, -1.6);
        s.FadePlank("FadeOverSpikes1", 59.4, 0, startAlpha: 0.3);
        s.FadePlank("FadeOverSpikes2", 62.6, 0, startAlpha: 0.75);
        s.FadePlank("FadeOverSpikes3", 65.8, 0, startAlpha: 0.1);
        s.Ground("GroundE", 68, 78, 0);

        // The finish: down into the yard, two gaps each swept by a hanging saw (the second
        // always half a sweep behind the first), a last spike bed, and the log pile.
        s.Hill("Slope", (78, 0), (81, -0.9), (84, -2.1));
        s.Ground("GroundF", 84, 92, -2.1);
        s.Pit("PitYard1", 92, 94.2);
        s.HangingSaw("YardSaw1", 96.2, -1.14, 90, 96.2, startsLeft: true);
        s.Ground("GroundG", 94.2, 100, -2.1);
        s.Pit("PitYard2", 100, 102.2);
        s.HangingSaw("YardSaw2", 98, -1.14, 98, 104.2);
        s.Ground("GroundH", 102.2, 108, -2.1);
        s.SpikeBed("SpikesEnd", 108, 109.6, -2.1);
        s.Ground("GroundI", 109.6, 130, -2.1);

        s.Checkpoint(1, 0, 0);
        s.Checkpoint(2, 20, 0);
        s.Checkpoint(3, 44, 0);
        s.Checkpoint(4, 55, 0);
        s.Checkpoint(5, 75, 0);
        s.Flag(122, -2.1);

        s.ZoomOut(86, -1);
        s.ZoomBack(106, -1);

        s.Sign("SignSaws", 6, 0, "Saws ahead");
        s.Sign("SignSpikes", 21.5, 0, "Spikes");
        s.Tree(-2, 0);
        s.Bush(3, 0);
        s.Tree(42, 0, 1.1);
        s.Bush(74, 0);
        s.LogPile(114.5, -2.1);
        s.Tree(118, -2.1);
        s.Bush(127, -2.1);
        s.Scenery(-4, 130);
        return s;
    }
}
