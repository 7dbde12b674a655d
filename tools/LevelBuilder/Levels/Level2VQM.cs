using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Lift yard. Shuttles and lifts are met first over safe dells (a miss rolls back down a slope
/// to try again), then over pits, then handed from one to another and mixed with jumps, and the
/// level ends on a long fast ride across the yard's widest pit.
/// </summary>
public sealed class Level2VQM : ILevelDesign
{
    private static readonly Theme LiftYard = Theme.GreenHills with
    {
        SkyTop = "#2F4F86",
        SkyBottom = "#F4BE86",
        Earth = "#8A7560",
        EarthOutline = "#3E3126",
        EarthTop = "#9C866E",
        EarthDeep = "#2B211A",
        Grass = "#D8A83E",
        FarNear = "#55597E",
        FarBack = "#8A86AE",
        FarLayer = FarLayer.Skyline,
        CloudColor = "#FFF1E2E0",
        TreeCrown = "#5E8F4A",
        TreeCrownOutline = "#3B5E2E",
    };

    private const double ShuttleSpeed = 1.5;
    private const double LiftSpeed = 1.2;
    private const double Mesa = 3.0;       // the high yard of the second half
    private const double End = 145;

    public LevelScene Build()
    {
        var s = new LevelScene("Level2VQM", levelNumber: 2, LiftYard);
        s.Scenery(-4, End, horizon: -0.8);
        s.Walls(-4, End);

        // The first shuttle runs over a dell: a miss rolls back up the slope to the dock.
        s.Ground("Start", -4, 5, 0);
        s.Checkpoint(1, 0, 0);
        s.Sign("SignShuttle", 3, 0, "Hop aboard");
        s.Bush(-2, 0);
        s.Hill("DockRamp", (5, 0), (9, 1.6), (10, 1.6), (13.5, 0));
        s.Ground("Dell1", 13.5, 21, 0);
        s.Shuttle("Shuttle1", 11.55, 19.45, 1.6, -ShuttleSpeed, startX: 17.25);
        s.Tree(16, 0);

        // The first lift rises from a dell as well, to the top of the yard's first stack.
        s.Ground("LedgeB", 21, 27, 1.6);
        s.Sign("SignLift", 23.5, 1.6, "Lifts go up");
        s.Hill("Dell2", (27, 1.6), (30.2, 0.3));
        s.Lift("Lift1", 28.65, 1.6, 4.1, LiftSpeed, startTop: 3.63);
        s.Ground("LedgeC", 30.2, 35, 4.1);
        s.Checkpoint(2, 32.5, 4.1);

        // Down into the yard proper, where the pits are deadly; a flat run-out to brake on first.
        s.Hill("Downhill", (35, 4.1), (38, 2.7), (41, 1.0), (43, 0.25), (44.5, 0));
        s.Ground("YardA", 44.5, 49.5, 0);
        s.Chasm("Pit1", 49.5, 57.5, 0);
        s.ShuttleTimed("Shuttle2", 51.05, 55.95, 0, ShuttleSpeed, leftAt: 17.5);
        s.Ground("YardB", 57.5, 61.5, 0);
        s.Bush(59.5, 0);

        // Two shuttles meet in the middle of a long pit: hop from one to the other.
        s.Chasm("Pit2", 61.5, 75.5, 0);
        s.ShuttleTimed("Shuttle3", 63.05, 67, 0, ShuttleSpeed, leftAt: 21);
        s.ShuttleTimed("Shuttle4", 70, 73.95, 0, ShuttleSpeed, leftAt: 21 + 3.95 / ShuttleSpeed);
        s.Ground("YardC", 75.5, 81.5, 0);
        s.Checkpoint(3, 78, 0);

        // A lift over a pit up to the mesa; a shuttle from there, with a jump off its far end.
        s.Chasm("Pit3", 81.5, 84.7, 0);
        s.LiftTimed("Lift2", 83.1, 0, Mesa, LiftSpeed, bottomAt: 26.7);
        s.Ground("MesaA", 84.7, 89.5, Mesa);
        s.Tree(87, Mesa);
        s.Chasm("Pit4", 89.5, 99.8, Mesa);
        s.ShuttleTimed("Shuttle5", 91.05, 96.5, Mesa, ShuttleSpeed, leftAt: 31);
        s.Ground("Island", 99.8, 101.8, Mesa);

        // A lift carries the ball back down to the yard floor, under a crate hanging from the
        // crane: the crate is what keeps a jump from the island from skipping the ride.
        s.Chasm("Pit5", 101.8, 105.6, Mesa);
        s.LiftTimed("Lift3", 103.7, 0, Mesa, LiftSpeed, bottomAt: 38.4);
        s.Ground("YardD", 105.6, 113, 0);
        Crane(s, 105.6, 106.8, 1.0, 4.2, mastX: 111.5);
        s.Checkpoint(4, 108.5, 0);

        // The flourish: a long quick ride over the widest pit, with the view opened up to see it.
        s.ZoomOut(110.5, 0);
        s.Chasm("Pit6", 113, 131.5, 0);
        s.ShuttleTimed("Shuttle6", 114.55, 129.95, 0, 2.5, leftAt: 40.7);
        s.Hill("FlagHill", (131.5, 0), (134, 0.4), (End, 0.4));
        s.ZoomBack(134.5, 0.4);
        s.Bush(137.5, 0.4);
        s.Flag(141, 0.4);
        s.Tree(143, 0.4);
        return s;
    }

    /// <summary>
    /// A yard crane: a crate hanging on its rope, solid, with the mast and arm painted behind the
    /// play field so the ball rolls past the mast.
    /// </summary>
    private static void Crane(LevelScene s, double x0, double x1, double bottom, double top, double mastX)
    {
        const double armY = 8.5;
        var ropeX = (x0 + x1) / 2;
        var steel = s.Theme.Steel;
        var line = s.Theme.SteelOutline;
        s.Add(Named("CraneMast", Polygon(Rect(mastX, -0.5, mastX + 0.5, armY + 0.5), steel, -6, ("outlineColor", line), ("outlineWidth", 0.04))));
        s.Add(Named("CraneArm", Polygon(Rect(ropeX - 1, armY, mastX + 1.5, armY + 0.45), steel, -6, ("outlineColor", line), ("outlineWidth", 0.04))));
        s.Add(Named("CraneRope", Component("LineRenderer", ("positions", Points([(ropeX, top), (ropeX, armY)])),
            ("useWorldSpace", true), ("width", 0.05), ("color", line))));
        s.Block("HangingCrate", x0, bottom, x1, top);
    }
}
