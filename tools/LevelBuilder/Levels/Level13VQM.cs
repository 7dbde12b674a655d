using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Ranch: angry balls dropping from hay chutes through holes in the track, then the horse down
/// its paddock, leaping the ditches where the markers stand, then more chutes to the flag.
/// </summary>
public sealed class Level13VQM : ILevelDesign
{
    private static readonly Theme Afternoon = Theme.GreenHills with
    {
        SkyTop = "#5FAEE6",
        SkyBottom = "#FFE9BF",
        Earth = "#A2703E",
        EarthOutline = "#57381C",
        EarthTop = "#B88450",
        EarthDeep = "#3A2412",
        Grass = "#9CC24E",
        FarNear = "#D6C27A",
        FarBack = "#C7DDA0",
        FarLayer = FarLayer.Hills,
        TreeCrown = "#5E9A3A",
        TreeCrownOutline = "#3B6A22",
    };

    private const double Floor = -HorsePrefabs.CroupHeight;

    public LevelScene Build()
    {
        var s = new LevelScene("Level13VQM", levelNumber: 13, Afternoon);
        const double end = 137;

        // The farm track, a fence to hop, and two holes the chutes drop angry balls through.
        s.Ground("GroundStart", -4, 12, 0);
        s.Block("Fence1", 7, -0.05, 7.6, 0.35, Material.Wood);
        s.Pit("Hole1", 12, 13.6);
        s.AngryBallChute("Chute1", 12.8, 0, 2.8, endDepth: 3.0);
        s.Ground("Track1", 13.6, 20.7, 0);
        s.Pit("Hole2", 20.7, 22.3);
        s.AngryBallChute("Chute2", 21.5, 0, 2.8, endDepth: 3.5);
        s.Ground("Track2", 22.3, 30, 0);

        // The paddock: a trench as deep as the horse's croup is high, so the ball rolls on.
        s.Ground("Paddock1", 30, 44, Floor);
        s.Horse("Horse", 31.1, Floor);
        s.JumpMarker("JumpMarker1", 38, Floor);
        // Each marker hangs over its ditch, a little past the near edge: the horse takes off as
        // its nose reaches it and leaps about two units, so the far bank is within reach.
        Ditch(s, 2, 44, 45.4);
        s.Ground("Paddock2", 45.4, 52, Floor);
        Ditch(s, 3, 52, 53.6);
        s.Ground("Paddock3", 53.6, 60, Floor);
        Ditch(s, 4, 60, 61.8);
        s.Ground("Paddock4", 61.8, 70, Floor);
        Ditch(s, 5, 70, 71.5);
        s.Ground("Paddock5", 71.5, 79, Floor);
        Ditch(s, 6, 79, 80.8);
        s.Ground("Paddock6", 80.8, 90, Floor);

        // Off the horse at the paddock's end, then more chutes and the run down to the flag.
        s.Ground("Track3", 90, 99.5, 0);
        s.Pit("Hole3", 99.5, 101.1);
        s.AngryBallChute("Chute3", 100.3, 0, 2.8, endDepth: 4.0);
        s.Ground("Track4", 101.1, 107.5, 0);
        s.Pit("Hole4", 107.5, 109.3);
        s.AngryBallChute("Chute4", 108.4, 0, 2.8, endDepth: 4.5);
        s.Ground("Track5", 109.3, 115.8, 0);
        s.Pit("Hole5", 115.8, 117.6);
        s.AngryBallChute("Chute5", 116.7, 0, 2.8, endDepth: 5.0);
        s.Hill("Track6", (117.6, 0), (119.5, 0), (125, -1.2), (end, -1.2));

        s.Checkpoint(1, 0, 0);
        s.Checkpoint(2, 26, 0);
        s.Checkpoint(3, 93, 0);
        s.Flag(131.5, -1.2);

        s.Sign("SignHorse", 28.3, 0, "Horse");
        s.Bush(3.5, 0);
        s.Tree(5, 0);
        s.Tree(24, 0, 1.2);
        s.Tree(95.5, 0);
        s.Bush(121, -0.4);
        s.Walls(-4, end);
        s.Scenery(-4, end);
        return s;
    }

    private static void Ditch(LevelScene s, int n, double x0, double x1)
    {
        s.JumpMarker($"JumpMarker{n}", x0 + 0.6, Floor);
        s.Pit($"Ditch{n - 1}", x0, x1);
    }
}
