using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Hail valley. Angry balls fall from storm clouds: first onto a roof the ball shelters under,
/// then into pits it must hop between drops, then in a beat of three, then under a hanging saw.
/// Spiked balls follow: a stream in a trench seen from the bridge above it, holes in that
/// bridge, then fountains of spikes thrown up out of pits, and the valley ends on a ramp jump.
/// </summary>
public sealed class Level7VQM : ILevelDesign
{
    private static readonly Theme Storm = Theme.GreenHills with
    {
        SkyTop = "#56657D",
        SkyBottom = "#C3CCD8",
        Earth = "#7E6248",
        EarthTop = "#8C6D50",
        EarthOutline = "#3F2F22",
        EarthDeep = "#271B12",
        Grass = "#6F9A55",
        FarNear = "#7C8AA0",
        FarBack = "#A3AEC0",
        FarLayer = FarLayer.Mountains,
        CloudColor = "#E6EAF0D9",
        TreeCrown = "#4F7F46",
        TreeCrownOutline = "#2F5229",
    };

    /// <summary>The hail falls every 1.5 s and the ball rolls about 3.3 units a second: pits this far apart keep the beat.</summary>
    private const double BeatSpacing = 4.95;

    public LevelScene Build()
    {
        var s = new LevelScene("Level7VQM", 7, Storm);
        s.Walls(-4, 126);

        // A roof to shelter under while the first hail drums on it and rolls off into a pit.
        s.Ground("GroundStart", -4, 14.2, 0);
        Roof(s, "Roof", 6, 2.5, 13.2, 1.85);
        s.HailCloud("HailRoof", 7, 3.1);
        HailPit(s, "PitRoof", 14.2, 16.0, cloud: false);
        s.Sign("SignAngryBalls", 3, 0, "Angry balls");

        // One pit under a cloud, then four a beat apart: a ball that keeps its pace crosses
        // each at the same moment of the hail.
        s.Ground("GroundHail", 16.0, 22.0, 0);
        HailPit(s, "PitHail", 22.0, 23.4);
        s.Ground("GroundBeat0", 23.4, 27.0, 0);
        for (var i = 0; i < 4; i++)
        {
            var x = 27.0 + i * BeatSpacing;
            HailPit(s, $"PitBeat{i + 1}", x, x + 1.4);
            if (i < 3) s.Ground($"GroundBeat{i + 1}", x + 1.4, x + BeatSpacing, 0);
        }

        // Hail and a low saw together: roll under the saw, jump only where it is not.
        s.Ground("GroundSaw0", 43.25, 48.45, 0);
        s.HangingSaw("SawHail", 52, 1.05, 46.45, 57.45, 0.035);
        HailPit(s, "PitSaw1", 48.45, 49.85);
        s.Ground("GroundSaw1", 49.85, 52.55, 0);
        HailPit(s, "PitSaw2", 52.55, 53.95);
        s.Ground("GroundSaw2", 53.95, 61, 0);

        // Spiked balls roll along a trench under a bridge, and a saw runs there too; then the
        // bridge has holes.
        s.Ground("TrenchFloor", 61, 82, -2.2);
        s.Block("Bridge0", 61, -0.4, 68, 0);
        s.Block("Bridge1", 69.2, -0.4, 72.5, 0);
        s.Block("Bridge2", 73.7, -0.4, 77, 0);
        s.Block("Bridge3", 78.2, -0.4, 82, 0);
        s.SpikedBallPipe("TrenchSpikes", 81.4, -1.8, -3.5, 0, 1.6);
        s.SpikedBallEnd("TrenchSpikesEnd", 61.8, -1.6, 1.4);
        s.SawBlade("TrenchSaw", 71.5, -1.7, 64, 79, 2.5);
        s.Sign("SignSpikedBalls", 63.5, 0, "Spiked balls");

        // A pit under hail, then spikes thrown up out of pits, a fountain's beat apart.
        s.Ground("GroundFountain0", 82, 91.2, 0);
        HailPit(s, "PitMixed", 91.2, 92.6);
        s.Ground("GroundFountain1", 92.6, 94.3, 0);
        FountainPit(s, "PitFountain1", 94.3, 96.0);
        s.Ground("GroundFountain2", 96.0, 101.86, 0);
        FountainPit(s, "PitFountain2", 101.86, 103.56);

        // The way out of the valley: down the slope and over one last wide pit to the flag.
        s.Hill("GroundRun", (103.56, 0), (106, 0), (113, -2), (114, -1.75));
        s.Pit("PitLast", 114, 116.6);
        s.Ground("GroundFlag", 116.6, 126, -2);

        s.Checkpoint(1, 0, 0);
        s.Checkpoint(2, 18.5, 0);
        s.Checkpoint(3, 45.5, 0);
        s.Checkpoint(4, 58.5, 0);
        s.Checkpoint(5, 84.5, 0);
        s.Flag(121, -2);
        s.ZoomOut(108, 0);
        s.ZoomBack(118, -1);

        s.Bush(-2, 0);
        s.Tree(1.8, 0);
        s.Bush(19.5, 0);
        s.Tree(44.2, 0, 0.9);
        s.Bush(87, 0);
        s.Tree(98.5, 0);
        s.Tree(123.5, -2);
        s.Scenery(-4, 126);
        return s;
    }

    /// <summary>A sloping wooden roof on two posts; the posts stand behind the path, so the ball rolls between them.</summary>
    private static void Roof(LevelScene s, string name, double x0, double y0, double x1, double y1)
    {
        const double thickness = 0.45;
        (double, double)[] outline = [(x0, y0 - thickness), (x1, y1 - thickness), (x1, y1), (x0, y0)];
        var (fill, line, top, kind) = s.MaterialLook(Material.Wood);
        s.Add(Named(name,
                Component("PolygonCollider2D", ("points", Points(outline)), ("material", new JsonObject { ["friction"] = 0.3 })),
                Polygon(outline, fill, 0, ("outlineColor", line), ("outlineWidth", 0.05), ("topEdgeColor", top), ("topEdgeWidth", 0.08)))
            .Twin(Extrude(fill, kind, 1.2)));
        foreach (var (px, py, n) in new[] { (x0 + 0.3, y0 - thickness, 0), (x1 - 0.3, y1 - thickness, 1) })
        {
            s.Add(new JsonObject { ["name"] = $"{name}Post{n}", ["position"] = Vec(px, py / 2, 0.7) }
                .WithComponents(BoxSprite(0.16, py, s.Theme.Wood, -3, ("outlineColor", s.Theme.WoodOutline), ("outlineWidth", 0.03)))
                .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.16, py, 0.16), ["color"] = s.Theme.Wood, ["material"] = "Wood", ["follow"] = false }));
        }
    }

    /// <summary>A deadly pit with a storm cloud over its middle; the hail falls through it to the end at its bottom.</summary>
    private static void HailPit(LevelScene s, string name, double x0, double x1, bool cloud = true)
    {
        s.Pit(name, x0, x1);
        var mid = (x0 + x1) / 2;
        if (cloud) s.HailCloud($"{name}Cloud", mid, 2.6);
        s.AngryBallEnd($"{name}End", mid, -3.5, x1 - x0);
    }

    /// <summary>
    /// A deadly pit that throws a spiked ball up about 1.4 above the ground every 2.4 s; they
    /// fall back to the end below. Wide enough that a ball waiting at its edge is never grazed.
    /// </summary>
    private static void FountainPit(LevelScene s, string name, double x0, double x1)
    {
        s.Pit(name, x0, x1);
        var mid = (x0 + x1) / 2;
        s.SpikedBallPipe($"{name}Spikes", mid, -4.2, 0, 10.5, 2.4);
        s.SpikedBallEnd($"{name}End", mid, -5.4, x1 - x0, 0.8);
    }
}
