using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Desert: quicksand. Pools to roll over, then wider ones that must be touched, stones that sink
/// under the ball in a sea of sand, a cracked platform that drops into a pool, and a last run that
/// rides one down onto the stones and up the dune to the flag.
/// </summary>
public sealed class Level10VQM : ILevelDesign
{
    private static readonly Theme Desert = Theme.GreenHills with
    {
        SkyTop = "#3D8FD6",
        SkyBottom = "#FCE7B8",
        Earth = "#D9A45B",
        EarthTop = "#E2B36E",
        EarthOutline = "#8A5A24",
        EarthDeep = "#6E4317",
        Grass = "#F0CF8A",
        FarNear = "#E8B872",
        FarBack = "#F2D29A",
        FarLayer = FarLayer.Dunes,
        CloudColor = "#FFFFFFCC",
        TreeCrown = "#5E9B48",
        TreeCrownOutline = "#3B6A2C",
        Wood = "#A0764A",
    };

    private const double End = 134;

    public LevelScene Build()
    {
        var s = new LevelScene("Level10VQM", levelNumber: 10, Desert);
        s.Scenery(-8, End);
        s.Walls(-8, End);
        Pools(s);
        Stones(s);
        RaftDown(s);
        LastRun(s);
        return s;
    }

    /// <summary>A pool narrow enough to roll over, one to jump into and roll out of, one that takes two hops.</summary>
    private static void Pools(LevelScene s)
    {
        s.Ground("StartDune", -8, 10, 0);
        s.Checkpoint(1, 0, 0);
        s.Cactus("Cactus1", -4, 0, 1.0);
        s.Bush(3, 0);
        s.Sign("SignQuicksand", 7, 0, "Quicksand");
        s.QuickSandPool("Pool1", 10, 11.6, 0);
        // Its far side is a slope, not a wall: a ball that rolls straight over rolls out however
        // far the floor has sunk under it. The later pools have walls, and must be jumped.
        RampOut(s, "Dune1", 11.6, 20, 0);
        s.Cactus("Cactus2", 16, 0, 0.8);
        s.QuickSandPool("Pool2", 20, 23, 0);
        s.Ground("Dune2", 23, 30, 0);
        s.QuickSandPool("Pool3", 30, 34.5, 0);
        s.Ground("Dune3", 34.5, 40, 0);
    }

    /// <summary>Stones standing in a sea of sand, each sinking while the ball stands on it.</summary>
    private static void Stones(LevelScene s)
    {
        s.Checkpoint(2, 36.5, 0);
        s.Sign("SignStones", 38.6, 0, "Stones sink");
        s.QuickSandPool("Sea1", 40, 50.2, 0, floorBelow: 0.6, reach: 0);
        s.SinkingStone("Stone1", 42.2, 0, width: 2.0, height: 0.15);
        s.SinkingStone("Stone2", 45.2, 0, width: 2.0, height: 0.15);
        s.SinkingStone("Stone3", 48.2, 0, width: 2.0, height: 0.15);
        s.Ground("Dune4", 50.2, 57, 0);
    }

    /// <summary>Up onto a mesa and onto a cracked platform that drops into a pool: a raft, until the ball steps off.</summary>
    private static void RaftDown(LevelScene s)
    {
        s.Checkpoint(3, 53, 0);
        s.Cactus("Cactus3", 55.5, 0, 1.1);
        s.Hill("MesaRamp", (57, 0), (63, 2.5));
        s.Ground("Mesa", 63, 66, 2.5);
        DropPlatform(s, "DropPlat1", 67.5, 2.5);
        s.QuickSandPool("Pool4", 66, 73, 0);
        s.Ground("Dune5", 73, 79.2, 0);
    }

    /// <summary>Up the last dune, a cracked platform down into the sea, over the stones and up to the flag.</summary>
    private static void LastRun(LevelScene s)
    {
        s.Checkpoint(4, 76, 0);
        s.Pit("LastPit", 79.2, 81);
        s.Ground("Dune6", 81, 84, 0);
        s.Bush(82.5, 0);
        s.ZoomOut(82, 2);
        s.Hill("LastRamp", (84, 0), (89, 2.0));
        s.Ground("HighDune", 89, 90, 2.0);
        DropPlatform(s, "DropPlat2", 91.5, 2.0);
        s.QuickSandPool("Sea2", 90, 103.2, 0, floorBelow: 0.6, reach: 0);
        s.SinkingStone("Stone4", 95.2, 0, width: 2.0, height: 0.15);
        s.SinkingStone("Stone5", 98.2, 0, width: 2.0, height: 0.15);
        s.SinkingStone("Stone6", 101.2, 0, width: 2.0, height: 0.15);
        s.Hill("FlagDune", (103.2, 0), (110, 1.0), (113, 1.0));
        s.Cactus("Cactus4", 111.5, 1.0, 1.2);
        // A last pool on the crest, rolled over at speed on the way to the flag.
        s.QuickSandPool("Pool5", 113, 114.6, 1.0);
        RampOut(s, "FlagTop", 114.6, End, 1.0);
        s.Bush(124, 1.0);
        s.Cactus("Cactus5", 131, 1.0, 0.9);
        s.Flag(128, 1.0);
    }

    // Ground from x0 to x1 at y that starts as a slope rising out of a pool on its left.
    private static void RampOut(LevelScene s, string name, double x0, double x1, double y)
    {
        s.Hill(name + "Ramp", (x0, y - 0.45), (x0 + 1.0, y));
        s.Ground(name, x0 + 1.0, x1, y);
    }

    // A cracked platform as the platforms sandbox sets it, its top at topY, released when the
    // ball reaches its middle.
    private static void DropPlatform(LevelScene s, string name, double x, double topY)
    {
        s.Add(FromTemplate(name, "DropPlatform", x, topY - 0.25));
        var trigger = name.Replace("DropPlat", "DropTrigger");
        s.Add(FromTemplate(trigger, "DropTrigger", x, topY,
            Component("DropPlatTrigger", ("dropPlat", name), ("proxy3d", $"3d/{trigger}3d"))));
    }
}
