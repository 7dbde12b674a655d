using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Level 14, the mountain. Up the mountainside under stone chutes that tip an avalanche of rocks
/// across the road: first into a harmless dell, then down a pit, then onto spikes, then two out of
/// step; a bare pit, the lift to the summit, and the parachute off the cliff over the deep lake to
/// the flag on the far shore.
/// </summary>
public sealed class Level14VQM : ILevelDesign
{
    private static readonly Theme Mountain = Theme.GreenHills with
    {
        SkyTop = "#3F7FC9",
        SkyBottom = "#DCEBF7",
        Earth = "#7C7A80",
        EarthOutline = "#3E3C42",
        EarthTop = "#96949A",
        EarthDeep = "#2A282E",
        Grass = "#7FB36A",
        FarLayer = FarLayer.Mountains,
        FarNear = "#8FA3BF",
        FarBack = "#C4D3E6",
        Stone = "#9A8E80",
        StoneOutline = "#4D453C",
        StoneTop = "#C2B7A8",
        TreeCrown = "#2F6B4A",
        TreeCrownOutline = "#1D4630",
    };

    private const double Terrace1 = 1.5, Terrace2 = 3.2, Summit = 10, SummitCrest = 10.8, LakeBed = -2.4;
    private const double LiftBottomAt = 26.7;

    public LevelScene Build()
    {
        var s = new LevelScene("Level14VQM", levelNumber: 14, Mountain);
        const double end = 122;
        s.Walls(-4, end, yTop: 20);

        // The meadow at the mountain's foot, and the first chute tipping its rocks into a dell
        // the ball rolls through unharmed: a rock that hits it only pushes it back.
        s.Ground("Meadow", -4, 13, 0);
        s.Checkpoint(1, 0, 0);
        s.Sign("SignAvalanche", 3.5, 0, "Avalanche");
        s.RocksSound(14, 3);
        s.AvalancheTrigger("Avalanche1", 9.8, 0, "Chute1Rocks");
        // Pulled back over the avalanche, so the rocks show on their way down the chutes.
        s.ZoomOut(8, 1);
        s.Hill("Dell1", (13, 0), (13.4, -0.6), (14.2, -0.6), (14.6, 0));
        s.RockChute("Chute1", 0, 13, 14.6, lipY: 2.0, topX: 22, topY: 4.8);
        s.RockEnd("Chute1End", 13.8, -0.4, 1.4, 0.6);
        s.Ground("Road1", 14.6, 24, 0);

        // Up to the first terrace: the rocks now drop down a pit.
        s.Checkpoint(2, 23.3, 0);
        s.ZoomOut(23.8, 1);
        s.Hill("Climb1", (24, 0), (29, Terrace1));
        s.AvalancheTrigger("Avalanche2", 26.8, 0.8, "Chute2Rocks");
        s.Ground("Terrace1a", 29, 34, Terrace1);
        DeepPit(s, "Pit1", 34, 35.6, Terrace1);
        s.RockChute("Chute2", Terrace1, 34, 35.6, lipY: 3.5, topX: 40, topY: 5.3);
        s.RockEnd("Chute2End", 34.8, -3.5, 1.6, 1.2);
        s.Ground("Terrace1b", 35.6, 46, Terrace1);

        // Then onto a bed of spikes.
        s.AvalancheTrigger("Avalanche3", 36.2, Terrace1, "Chute3Rocks");
        s.SpikeBed("SpikeBed1", 46, 47.6, Terrace1);
        s.RockChute("Chute3", Terrace1, 46, 47.6, lipY: 3.5, topX: 55, topY: 6.3);
        s.RockEnd("Chute3End", 46.8, Terrace1 - 0.2, 1.6, 0.8);
        s.Ground("Terrace1c", 47.6, 56, Terrace1);

        // Up to the high terrace, where two chutes tip rocks out of step: a pit, then spikes.
        s.Checkpoint(3, 54.5, Terrace1);
        s.ZoomOut(55, Terrace1 + 1);
        s.Hill("Climb2", (56, Terrace1), (62, Terrace2));
        s.Ground("Terrace2a", 62, 68, Terrace2);
        s.AvalancheTrigger("Avalanche4", 60.8, 2.8, "Chute4Rocks");
        s.AvalancheTrigger("Avalanche5", 63.4, Terrace2, "Chute5Rocks");
        DeepPit(s, "Pit2", 68, 69.6, Terrace2);
        s.RockChute("Chute4", Terrace2, 68, 69.6, lipY: Terrace2 + 2.0, topX: 72.8, topY: Terrace2 + 3.3);
        s.RockEnd("Chute4End", 68.8, -3.5, 1.6, 1.2);
        s.Ground("Terrace2b", 69.6, 74, Terrace2);
        s.SpikeBed("SpikeBed2", 74, 75.6, Terrace2);
        s.RockChute("Chute5", Terrace2, 74, 75.6, lipY: Terrace2 + 2.0, topX: 83, topY: Terrace2 + 4.8);
        s.RockEnd("Chute5End", 74.8, Terrace2 - 0.2, 1.6, 0.8);
        s.Ground("Terrace2c", 75.6, 88, Terrace2);

        // A bare pit, and the lift to the summit over its shaft.
        s.ZoomBack(84, Terrace2 + 1);
        s.Checkpoint(4, 85.5, Terrace2);
        DeepPit(s, "Pit3", 88, 89.8, Terrace2);
        s.Ground("Terrace2d", 89.8, 94.1, Terrace2);
        DeepPit(s, "LiftShaft", 94.1, 97.1, Terrace2);
        // The lift turns below the terrace, so the ball rolls off the edge onto it as it comes down.
        s.LiftTimed("Lift", 95.6, Terrace2 - 1.2, Summit, 2, bottomAt: LiftBottomAt);

        // The summit. The lift's turn at the top throws the ball up, and the air lets it gather
        // speed; the climb to the crest takes that speed off again, so the ball comes to the
        // parachute's seat at its usual pace.
        s.Hill("SummitTop", (97.1, Summit), (98.5, Summit), (100.5, Summit + 0.5), (101.3, Summit + 0.75), (101.8, SummitCrest), (103, SummitCrest));
        s.Sign("SignParachute", 102.2, SummitCrest, "Hold right");
        s.Parachute("Parachute", 103.9, SummitCrest, guard: true);
        s.ZoomOut(100, Summit + 1);

        // The lake under the cliff: water too thin to float in, spikes on its bed. The spikes kill
        // on touch rather than hold things up, so a parachute that comes down in the lake meets
        // them with its seat and is gone, and the ball with it.
        s.Ground("LakeBed", 103, 111, LakeBed);
        var lakeSpikes = s.Spikes("LakeSpikes", 103, 111, LakeBed);
        lakeSpikes["components"]![0]!["isTrigger"] = true;
        s.Water("Lake", 103, 111, LakeBed, -0.6, density: 1.5);
        s.Ground("Shore", 111, end, 0);
        s.ZoomBack(114, 1);
        s.Flag(111.4, 0);

        s.Tree(-2, 0);
        s.Bush(2, 0);
        s.Tree(9.5, 0, 1.2);
        s.Bush(31.5, Terrace1);
        s.Tree(86.5, Terrace2);
        s.Bush(116, 0);
        s.Tree(119, 0);
        s.Scenery(-4, end);
        return s;
    }

    /// <summary>A pit cut into ground whose top is higher than the usual road: its dark shaft starts at the top.</summary>
    private static void DeepPit(LevelScene s, string name, double x0, double x1, double top)
    {
        s.Add(Named(name + "Shaft", Polygon(Rect(x0, -9.5, x1, top), "#1A1008", -1)));
        s.Pit(name, x0, x1);
    }
}
