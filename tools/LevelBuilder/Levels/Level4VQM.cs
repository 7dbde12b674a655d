namespace Rollbound.LevelBuilder;

/// <summary>
/// Ghost bridges, at dusk. Fading planks first over a harmless dip, then over a pit with hops
/// between them; cracked planks first as a lift into a cellar (a piston throws the ball out),
/// then a spring onto fading planks, and last a bridge of cracked planks that falls away under
/// a ball that does not stop.
/// </summary>
public sealed class Level4VQM : ILevelDesign
{
    private static readonly Theme Dusk = Theme.GreenHills with
    {
        SkyTop = "#2B2757",
        SkyBottom = "#C3A9D9",
        Earth = "#5F5672",
        EarthOutline = "#2A2436",
        EarthTop = "#716786",
        EarthDeep = "#1B1724",
        Grass = "#79B29C",
        FarNear = "#6A6496",
        FarBack = "#8F87BA",
        FarLayer = FarLayer.Forest,
        CloudColor = "#EEE8FFC8",
        TreeCrown = "#4D6E69",
        TreeCrownOutline = "#2C413E",
        Trunk = "#574842",
        Stone = "#8B88A3",
        StoneOutline = "#47445A",
        StoneTop = "#B4B1C9",
    };

    public LevelScene Build()
    {
        var s = new LevelScene("Level4VQM", levelNumber: 4, Dusk);
        s.Walls(-4, 154);

        // The first fading plank bridges a shallow dip: falling through it costs a roll out.
        s.Ground("GroundStart", -4, 10, 0);
        s.Hill("Dip", (10, 0), (11, -0.9), (13, -0.9), (14, 0));
        s.FadePlank("FadeDip", 12, 0, startAlpha: 0.6);
        s.Ground("GroundA", 14, 20, 0);

        // Over the pit: three planks out of step with one another, a hop between each.
        s.Pit("PitFade", 20, 30.5);
        s.FadePlank("FadePit1", 21.5, 0, startAlpha: 0.2);
        s.FadePlank("FadePit2", 25.2, 0, startAlpha: 0.9);
        s.FadePlank("FadePit3", 28.9, 0, startAlpha: 0.4);
        s.Ground("GroundB", 30.5, 34, 0);

        // A ghost wave: five planks end to end that vanish one after another, left to right, half a
        // second apart. Rolling on just behind the wave is safe; the next wave starts four seconds later.
        s.Pit("PitWave", 34, 46.5);
        for (var i = 0; i < 5; i++) s.FadePlank($"FadeWave{i + 1}", 35.5 + 2.4 * i, 0, startAlpha: 1 - 0.25 * i);
        s.Ground("GroundC", 46.5, 52, 0);

        // Three more planks with wider gaps: one hop onto each.
        s.Pit("PitHops", 52, 63.3);
        s.FadePlank("FadeHop1", 53.7, 0, startAlpha: 0.5);
        s.FadePlank("FadeHop2", 57.3, 0, startAlpha: 0.15);
        s.FadePlank("FadeHop3", 60.9, 0, startAlpha: 0.4);
        s.Ground("LedgeHops", 63.3, 68, 0);

        // A cracked plank over a cellar carries the ball down; a spring platform kicks it out.
        s.Ground("CellarFloorA", 68, 73.4, -2.5);
        s.DropPlank("DropCellar", 69.6, 0);
        s.SpringPlatformAt("CellarSpring", 74.5, -2.5);
        s.Ground("CellarFloorB", 75.6, 78.5, -2.5);
        s.Ground("LedgeHigh", 78.5, 87, 2);

        // A hop onto two fading planks, down onto a spring platform on a pillar, up to the ridge.
        s.Pit("PitSpring", 87, 98.5);
        s.FadePlank("FadeHigh1", 88.5, 2, startAlpha: 0.7);
        s.FadePlank("FadeHigh2", 91.9, 2, startAlpha: 0.1);
        s.SpringPlatformAt("PillarSpring", 95.5, 1.0, footingBottom: -8);
        s.Ground("Ridge", 98.5, 114, 4.5);

        // The finish: a crumbling stair of cracked planks, each falling away as the ball rolls off
        // its end. Every step is lower than the last, so a plank already sinking never leaves
        // the ball facing the edge of the next one.
        s.Pit("PitBridge", 114, 123.5);
        s.DropPlank("Bridge1", 115.6, 4.2, arrowDx: 1.5);
        s.DropPlank("Bridge2", 118.7, 3.9, arrowDx: 1.5);
        s.DropPlank("Bridge3", 121.8, 3.6, arrowDx: 1.5);
        s.Ground("GroundEnd", 123.4, 128, 3.3);

        // And one last plank to ride down to the flag.
        s.Pit("PitLast", 128, 131.6);
        s.DropPlank("DropLast", 129.6, 3.3);
        s.Ground("GroundFlag", 131.6, 154, 0);

        s.Checkpoint(1, 0, 0);
        s.Checkpoint(2, 16.5, 0);
        s.Checkpoint(3, 32.5, 0);
        s.Checkpoint(4, 80.5, 2);
        s.Checkpoint(5, 108, 4.5);
        s.Flag(140, 0);

        s.ZoomOut(71.5, -1);
        s.ZoomBack(82, 2);
        s.ZoomOut(89.5, 3);
        s.ZoomBack(106, 5);

        s.Sign("SignFade", 6.5, 0, "Planks fade");
        s.Sign("SignDrop", 66, 0, "Planks fall");
        s.Tree(-2, 0);
        s.Tree(15.5, 0, 0.9);
        s.Bush(3.5, 0);
        s.Bush(84, 2);
        s.Tree(136, 0, 1.1);
        s.Bush(146, 0);
        s.Scenery(-4, 154);
        return s;
    }
}
