using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Fairground: the roller coaster. A first ride over solid ground to learn the car and its
/// slow-down, then a ride over spiked rails above a pit, a piston up to a two-car change, and a
/// last long drop that ends at the flag. Springs, met in the meadow, lift the ball to the stations.
/// </summary>
public sealed class Level9VQM : ILevelDesign
{
    private static readonly Theme Fairground = Theme.GreenHills with
    {
        SkyTop = "#3A2C6E",
        SkyBottom = "#FFB38A",
        Earth = "#A8693F",
        EarthTop = "#B77A4C",
        EarthOutline = "#4F2E1A",
        EarthDeep = "#2A160C",
        Grass = "#8CC152",
        FarNear = "#7C5A9E",
        FarBack = "#A886C2",
        FarLayer = FarLayer.Skyline,
        CloudColor = "#FFE3D6E0",
        TreeCrown = "#4C9A48",
        TreeCrownOutline = "#2E6430",
    };

    private const double End = 252;

    public LevelScene Build()
    {
        var s = new LevelScene("Level9VQM", levelNumber: 9, Fairground);
        s.Scenery(-8, End);
        s.Walls(-8, End);
        FairBehind(s);

        FirstRide(s);
        SpikedRide(s);
        ChangeOfCars(s);
        BigDrop(s);
        return s;
    }

    /// <summary>The car over solid ground: nothing can go wrong, and the slow-down shows what it does.</summary>
    private static void FirstRide(LevelScene s)
    {
        s.Ground("StartGround", -8, 8, 0);
        s.Checkpoint(1, 0, 0);
        s.Tree(-4.5, 0);
        s.Bush(2.2, 0);
        s.Sign("SignCoaster", 5, 0, "Coaster ride");

        (double X, double Y)[] track = [(8, -1.6), (11.5, -1.6), (18, -2.8), (23, -2.8), (28, -1.8), (38, -1.8)];
        s.Hill("RideOneBed", [.. track.Select(p => (p.X, p.Y - CoasterPrefabs.RailDepth))]);
        s.CoasterTrack("RideOneRail", track);
        s.CoasterCarAtStation("CoasterCar1", 8, -1.6);
        s.CoasterSlowDown("SlowDown1", 33, -1.8);
        s.Buffer("Buffer1", 38, -1.8);
        s.Ground("StationTwo", 38, 42.8, -1.4);
    }

    /// <summary>
    /// A spring platform to the high station, then a ride over a pit whose valley is lined with
    /// spikes: the car is the only way across.
    /// </summary>
    private static void SpikedRide(LevelScene s)
    {
        s.Checkpoint(2, 40.5, -1.4);
        s.Pit("GapPit", 42.8, 44.6);
        s.Ground("SpringApproach1", 44.6, 47, -1.4);
        s.Bush(45.6, -1.4);
        SpringPlatform(s, "SpringPlatform1", 48.1, -1.4);
        s.Ground("SpringFloor1", 49.2, 51, -1.4);
        s.Ground("StationThree", 51, 57, 1.4);
        s.Sign("SignSpikes", 54, 1.4, "Stay inside");

        (double X, double Y)[] track = [(57, -0.2), (60, -0.2), (67, -2.8), (70, -2.8), (78, -2.8), (85, -0.8), (88, -0.8), (92, -1.6), (104, -1.6)];
        s.CoasterTrack("RideTwoRail", track[..4]);
        s.SpikedRail("RideTwoSpikes", 70, 78, -2.8);
        s.CoasterTrack("RideTwoRailB", track[4..]);
        s.Trestle("RideTwoPost", 58, 102, x => CoasterPrefabs.TopAt(track, x), every: 4);
        LongPit(s, "RideTwoPit", 57, 104);
        s.CoasterCarAtStation("CoasterCar2", 57, -0.2);
        s.ZoomOut(56, 3);
        s.CoasterSlowDown("SlowDown2", 99, -1.6);
        s.Buffer("Buffer2", 104, -1.6);
        s.ZoomBack(106, 0);
        s.Ground("StationFour", 104, 108.2, -1.2);
    }

    /// <summary>A piston up to a car that stops beside a second, lower one: hop from one into the other.</summary>
    private static void ChangeOfCars(LevelScene s)
    {
        s.Checkpoint(3, 106.5, -1.2);
        // Spikes sunk in a trench, their tips level with the ground: jumped as a gap, since a jump
        // from flat ground (0.46 high) barely clears spikes standing on it.
        s.Ground("SpikeTrench", 108.2, 109.3, -1.6);
        s.Spikes("StationSpikes", 108.2, 109.3, -1.6);
        s.Ground("PistonApproach", 109.3, 110.5, -1.2);
        SpringPiston(s, "SpringPiston1", 111.2, -1.2);
        s.Ground("PistonFloor1", 111.9, 113, -1.2);
        s.ZoomOut(114.5, 8);
        s.Ground("StationFive", 113, 128, 4.6);
        s.Bush(118, 4.6);
        s.Sign("SignChange", 125.5, 4.6, "Change cars");

        (double X, double Y)[] high = [(128, 3.0), (131, 3.0), (137, 1.0), (142, 1.0), (146, 2.0), (150, 2.0)];
        s.CoasterTrack("RideThreeRail", high[..3]);
        s.SpikedRail("RideThreeSpikes", 137, 142, 1.0);
        s.CoasterTrack("RideThreeRailB", high[3..]);
        s.CoasterCarAtStation("CoasterCar3", 128, 3.0);
        s.CoasterSlowDown("SlowDown3", 145.5, 1.85);
        s.Buffer("Buffer3", 150, 2.0);

        (double X, double Y)[] low = [(150, 0.4), (153, 0.4), (160, -2.2), (168, -2.2), (175, -0.2), (179, -0.2), (183, -1.0), (195, -1.0)];
        s.CoasterTrack("RideFourRail", low[..3]);
        s.SpikedRail("RideFourSpikes", 160, 168, -2.2);
        s.CoasterTrack("RideFourRailB", low[3..]);
        s.CoasterCarAtStation("CoasterCar4", 150, 0.4);
        s.CoasterSlowDown("SlowDown4", 190, -1.0);
        s.Buffer("Buffer4", 195, -1.0);

        s.Trestle("RideThreePost", 130, 149, x => CoasterPrefabs.TopAt(high, x), every: 4);
        s.Trestle("RideFourPost", 152, 193, x => CoasterPrefabs.TopAt(low, x), every: 4);
        LongPit(s, "RideFourPit", 128, 195);
        s.ZoomBack(197, 0);
        s.Ground("StationSix", 195, 205, -0.6);
    }

    /// <summary>Two springs up to the tallest station, and one long drop that ends at the flag.</summary>
    private static void BigDrop(LevelScene s)
    {
        s.Checkpoint(4, 197.5, -0.6);
        s.Bush(202, -0.6);
        SpringPlatform(s, "SpringPlatform2", 206.1, -0.6);
        s.Ground("SpringFloor2", 207.2, 209, -0.6);
        s.Ground("StationSeven", 209, 214, 2.4);
        s.ZoomOut(212.5, 4);

        (double X, double Y)[] track = [(214, 0.8), (216, 0.8), (223, -2.6), (227, -2.6), (232, -0.4), (235, -0.4), (238, -1.2), (End, -1.2)];
        s.CoasterTrack("RideFiveRail", track[..3]);
        s.SpikedRail("RideFiveSpikes", 223, 227, -2.6);
        s.CoasterTrack("RideFiveRailB", track[3..]);
        s.Trestle("RideFivePost", 215, 236, x => CoasterPrefabs.TopAt(track, x), every: 4);
        LongPit(s, "RideFivePit", 214, 237);
        s.Ground("FlagBed", 237, End, -1.6);
        s.CoasterCarAtStation("CoasterCar5", 214, 0.8);
        s.CoasterSlowDown("SlowDown5", 238.5, -1.2);
        // Right after the last dip: the car carries the ball through the flag at full tilt.
        s.Flag(241.5, -1.2);
    }

    /// <summary>Big wheels and tents behind the rides, in the theme's evening colours.</summary>
    private static void FairBehind(LevelScene s)
    {
        s.Tent("TentStart", -2, 0, 3.2, "#FFF2E0", "#E0433A");
        s.Tent("TentStation", 38.8, -1.4, 2.0, "#FFF2E0", "#3C7DD9");
        s.BigWheel("BigWheel1", 72, 3.2, -9, 5.5, "#5E3F86", "#F2C230");
        s.Tent("TentHigh", 121, 4.6, 3.0, "#FFF2E0", "#36B37E");
        s.BigWheel("BigWheel2", 168, 4.5, -9, 6.5, "#5E3F86", "#E0433A");
        s.Tent("TentLast", 201, -0.6, 2.6, "#FFF2E0", "#E0433A");
    }

    // A pit's spikes are one outline, and an outline holds at most 256 points: long pits come in parts.
    private static void LongPit(LevelScene s, string name, double x0, double x1)
    {
        var parts = (int)Math.Ceiling((x1 - x0) / 30);
        for (var i = 0; i < parts; i++)
            s.Pit(parts == 1 ? name : $"{name}{i + 1}", x0 + (x1 - x0) * i / parts, x0 + (x1 - x0) * (i + 1) / parts);
    }

    // Springs as the platforms sandbox sets them: the top flush with the ground beside.
    private static void SpringPlatform(LevelScene s, string name, double x, double groundY) =>
        s.Add(FromTemplate(name, "SpringPlatform", x, groundY - 0.4));

    private static void SpringPiston(LevelScene s, string name, double x, double groundY) =>
        s.Add(FromTemplate(name, "SpringPiston", x, groundY - 0.4));
}
