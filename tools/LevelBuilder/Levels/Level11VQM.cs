using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Highway: a saw sweeping the road at dusk, then the motorcycle down its lane, over the gap
/// and to the brake, then two saws sweeping the last stretch to the flag.
/// </summary>
public sealed class Level11VQM : ILevelDesign
{
    private static readonly Theme Dusk = Theme.GreenHills with
    {
        SkyTop = "#4A5CA8",
        SkyBottom = "#FFC08A",
        Earth = "#7A6656",
        EarthOutline = "#3A2E24",
        EarthTop = "#8E7A68",
        EarthDeep = "#2A211B",
        Grass = "#4B4B57",
        FarNear = "#6C6796",
        FarBack = "#968CB6",
        FarLayer = FarLayer.Skyline,
        CloudColor = "#FFE3CCE0",
        TreeCrown = "#4F8A4A",
        TreeCrownOutline = "#2F5A2C",
    };

    public LevelScene Build()
    {
        var s = new LevelScene("Level11VQM", levelNumber: 11, Dusk);
        const double end = 158;

        // The start and a first hop.
        s.Ground("GroundStart", -4, 9, 0);
        s.Pit("Pit1", 9, 11);

        // Saw gates: blades rising out of the road and sinking back, one after another, so a
        // steady roll meets each one sunk.
        s.Ground("GateRoad", 11, 33, 0);
        s.SawGate("Gate1", 15, 0, -2.0, 0.5, 0.03, lowAt: 4.2);
        s.SawGate("Gate2", 19, 0, -2.0, 0.5, 0.03, lowAt: 5.1);
        s.SawGate("Gate3", 23, 0, -2.0, 0.5, 0.03, lowAt: 6.0);

        // The lane: a step down to the parked bike, whose tail stands level with the road, so
        // rolling on drops the ball into the seat. Flat first, then hills, a tunnel of spinning
        // saws to sit still under, and two leaps.
        s.Hill("Lane", (33, -1.05), (52, -1.05), (56, -0.55), (60, -1.05), (64, -0.55), (68, -1.05), (80, -1.05), (83, -0.35));
        s.Motorcycle(33.9, -1.05);
        // Under the overpass the blades spin just above a seated rider: a hop here is the end.
        s.Block("Overpass", 69, 1.95, 79, 2.35, Material.Stone);
        foreach (var (i, x) in new[] { (1, 71.0), (2, 74.0), (3, 77.0) })
        {
            s.Add(Make($"TunnelHanger{i}", x, 1.475, BoxSprite(0.12, 0.95, "#5B636B", 3))
                .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.12, 0.95, 0.12), ["color"] = "#5B636B", ["follow"] = false }));
            s.SpinningSaw($"TunnelSaw{i}", x, 1.0, x, x, 0);
        }
        s.Pit("Leap1", 83, 85.5);
        s.Hill("Landing1", (85.5, -1.6), (88, -1.8), (100, -1.8), (103, -1.1));
        s.Pit("Leap2", 103, 105.5);
        s.Hill("Landing2", (105.5, -2.6), (109, -2.9), (124, -2.9), (126.5, -1.7), (131, -1.7));
        s.MotorcycleBrake(120, -2.9);

        // On foot again: two gates with a gap between them, then the flag.
        s.Ground("FinalRoad", 131, 139.5, -1.7);
        s.SawGate("Gate4", 135, -1.7, -3.7, -1.2, 0.03, lowAt: 30.95);
        s.Pit("FinalGap", 139.5, 141.5);
        s.Ground("FinalRoad2", 141.5, end, -1.7);
        s.SawGate("Gate5", 145, -1.7, -3.7, -1.2, 0.03, lowAt: 32.9);

        s.Checkpoint(1, 0, 0);
        s.Checkpoint(2, 30, 0);
        s.Checkpoint(3, 130, -1.7);
        s.Flag(152, -1.7);

        s.Sign("SignBike", 31.4, 0, "Motorcycle");
        foreach (var (x, y) in new[] { (-1.5, 0.0), (12.0, 0.0), (27.0, 0.0), (50.0, -1.05), (92.0, -1.8), (114.0, -2.9), (133.0, -1.7), (149.0, -1.7) })
        {
            StreetLamp(s, x, y);
        }
        s.ZoomOut(35, 0);
        s.ZoomBack(128, -1);
        s.Bush(3, 0);
        s.Tree(6, 0);
        s.Walls(-4, end);
        s.Scenery(-4, end);
        return s;
    }

    private int lamps;

    /// <summary>A lamp post behind the road, lit for the dusk; scenery, with nothing to touch.</summary>
    private void StreetLamp(LevelScene s, double x, double y)
    {
        var n = ++lamps;
        s.Add(new JsonObject { ["name"] = $"Lamp{n}", ["position"] = Vec(x, y, 1.2) }.WithChildren(
            Make("Post", 0, 1.3, BoxSprite(0.12, 2.6, "#3A3F48", -4))
                .Twin(new JsonObject { ["kind"] = "cylinder", ["radius"] = 0.06, ["height"] = 2.6, ["color"] = "#3A3F48", ["follow"] = false }),
            Make("Arm", 0.25, 2.55, BoxSprite(0.5, 0.08, "#3A3F48", -4)),
            Make("Light", 0.45, 2.45, Circle(0.26, "#FFE7A0", -3, ("outlineColor", "#C9A24A"), ("outlineWidth", 0.02)))
                .Twin(new JsonObject { ["kind"] = "sphere", ["radius"] = 0.13, ["color"] = "#FFE7A0", ["follow"] = false })));
    }
}
