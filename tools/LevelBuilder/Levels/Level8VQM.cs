using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// The fort. A shuttle to warm up, then the ammunition round: a shot on the path, one a hop
/// up, one on a moving platform's ride, one at the top of a lift and one on a high shuttle.
/// The fuse opens the barrel; four or five rounds carry the ball over the moat onto the rampart
/// and its flag, three or fewer drop it in the moat.
/// </summary>
public sealed class Level8VQM : ILevelDesign
{
    private static readonly Theme Fort = Theme.GreenHills with
    {
        SkyTop = "#6FA8DC",
        SkyBottom = "#F3E6C8",
        Earth = "#A27B55",
        EarthTop = "#B08960",
        EarthOutline = "#55402A",
        EarthDeep = "#33241A",
        Grass = "#79AE4E",
        FarNear = "#B9A98F",
        FarBack = "#D8CCB5",
        FarLayer = FarLayer.Skyline,
        Stone = "#A59E93",
        StoneOutline = "#5B554D",
        StoneTop = "#CFC8BC",
    };

    /// <summary>Rampart top: the shot with four rounds clears the wall; with three it falls short.</summary>
    private const double RampartY = 5;

    public LevelScene Build()
    {
        var s = new LevelScene("Level8VQM", 8, Fort);
        s.Walls(-4, 88);

        // Warm-up: one shuttle over a pit, as in the lift yard.
        s.Ground("GroundStart", -4, 8, 0);
        s.Pit("PitWarmUp", 8, 14);
        Shuttle(s, "ShuttleWarmUp", 9.5, 12.5, -0.2, -1.5, start: 13.4);

        // The rounds: on the path, one a hop up, one on a moving platform's ride.
        s.Ground("GroundAmmo", 14, 26, 0);
        s.Sign("SignAmmo", 18.5, 0, "Collect ammo");
        s.AmmoPickup("Ammo1", 20.5, 0.45);
        s.AmmoPickup("Ammo2", 23.25, 0.95);
        s.Pit("PitShuttle", 26, 33);
        Shuttle(s, "ShuttleAmmo", 27.5, 31.5, -0.2, -1.5, start: 29.4);
        s.AmmoPickup("Ammo3", 29.5, 0.45);

        // Up a lift to the outer wall, where the fourth round waits; the fifth rides a shuttle
        // over the gap to the cannon.
        s.Ground("GroundLift", 33, 36, 0);
        s.Pit("PitLift", 36, 39);
        Lift(s, "Lift", 37.5, -1.4, 3.3, -1.5, start: 2.55);
        s.Ground("GroundOuterWall", 39, 45, 3.5);
        s.AmmoPickup("Ammo4", 41, 3.95);
        Shuttle(s, "ShuttleHigh", 46.5, 49.5, 3.3, -1.5, start: 49.35);
        s.AmmoPickup("Ammo5", 48, 3.95);

        // The cannon on its hill, the moat and the fort.
        s.Ground("GroundCannon", 51, 58, 3.5);
        s.Sign("SignFuse", 53, 3.5, "Light the fuse");
        s.Cannon(58, 3.5);
        s.Pit("Moat", 59.8, 68);
        s.Block("FortWall", 68, LevelScene.EarthBottom, 88, RampartY, Material.Stone);
        Battlements(s, 68, 88);

        s.Checkpoint(1, 0, 0);
        s.Checkpoint(2, 16, 0);
        s.Flag(80, RampartY);
        s.ZoomOut(55, 4.5);
        s.ZoomBack(78, RampartY + 1);

        s.Bush(-2, 0);
        s.Tree(3, 0);
        s.Bush(34.5, 0);
        s.Tree(43.5, 3.5, 0.9);
        s.Bush(52, 3.5);
        s.Scenery(-4, 88, horizon: -1.5);
        return s;
    }

    /// <summary>
    /// A moving platform shuttling between two x positions at height y, starting at
    /// <paramref name="start"/> (beyond a bound with the speed pointing back it just keeps
    /// coming): the start sets the beat the ball meets it on.
    /// </summary>
    private static void Shuttle(LevelScene s, string name, double x0, double x1, double y, double speed, double start) =>
        s.Add(FromTemplate(name, "MovingPlatform", start, y,
            Component("MovePlatHoriz", ("startX", Num(x0)), ("endX", Num(x1)), ("speed", Num(speed)))));

    /// <summary>
    /// A moving platform rising from y0 to y1 and back at x, starting at <paramref name="start"/>.
    /// Its low end lies below the ground, so the ball drops onto it rather than having to meet
    /// it at the one moment it turns.
    /// </summary>
    private static void Lift(LevelScene s, string name, double x, double y0, double y1, double speed, double start) =>
        s.Add(FromTemplate(name, "MovingPlatform", x, start,
            Component("MovePlatVert", ("startY", Num(y0)), ("endY", Num(y1)), ("speed", Num(speed)))));

    /// <summary>Merlons drawn along the back of the rampart, behind the play field.</summary>
    private static void Battlements(LevelScene s, double x0, double x1)
    {
        var n = 0;
        for (var x = x0 + 0.4; x + 0.8 <= x1; x += 1.6)
        {
            s.Add(new JsonObject { ["name"] = $"Merlon{++n}", ["position"] = Vec(x + 0.4, RampartY + 0.4, 0.7) }
                .WithComponents(BoxSprite(0.8, 0.8, s.Theme.Stone, -4, ("outlineColor", s.Theme.StoneOutline), ("outlineWidth", 0.04)))
                .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.8, 0.8, 0.3), ["color"] = s.Theme.Stone, ["material"] = "Stone", ["follow"] = false }));
        }
    }
}
