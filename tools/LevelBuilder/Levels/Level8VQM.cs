using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// The fort. A shuttle to warm up, then the ammunition round: a shot on the path, one a hop
/// up, one on a moving platform's ride, one at the top of a lift and one on a high shuttle.
/// The fuse opens the barrel; four or five rounds carry the ball over the moat onto the rampart,
/// three or fewer drop it in the moat. Inside the walls the bailey is sown with spikes: two beds
/// to hop, a spiked ditch crossed on a shuttle, and a lift up the keep to the flag on its top.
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

    /// <summary>The bailey inside the walls, and the top of the keep the lift climbs to.</summary>
    private const double BaileyY = 2, KeepY = 5.5;

    public LevelScene Build()
    {
        var s = new LevelScene("Level8VQM", 8, Fort);
        s.Walls(-4, 127);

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
        s.Block("FortWall", 68, LevelScene.EarthBottom, 82, RampartY, Material.Stone);
        Battlements(s, "Merlon", 68, 82, RampartY);

        // Down the inner ramp into the bailey, where the defenders sank spikes: two beds to hop,
        // then a ditch of them too wide to jump, crossed on a shuttle like the ones outside.
        s.Hill("InnerRamp", (82, RampartY), (83, RampartY), (88, BaileyY));
        s.Ground("Bailey0", 88, 91.5, BaileyY);
        s.SpikeBed("Caltrops1", 91.5, 92.7, BaileyY);
        s.Ground("Bailey1", 92.7, 96.5, BaileyY);
        s.SpikeBed("Caltrops2", 96.5, 98.1, BaileyY);
        s.Ground("Bailey2", 98.1, 102, BaileyY);
        s.Ground("DitchFloor", 102, 108, BaileyY - 1.5);
        s.Spikes("DitchSpikes", 102, 108, BaileyY - 1.5);
        s.Shuttle("ShuttleDitch", 103.5, 106.5, BaileyY, 1.5);
        s.Ground("Bailey3", 108, 111, BaileyY);

        // The keep: a lift in a shaft at its foot, its low end under the bailey floor, up to the top.
        s.Pit("KeepShaft", 111, 114);
        Lift(s, "LiftKeep", 112.5, BaileyY - 0.8 - 0.2, KeepY + 0.3 - 0.2, 1.5, start: KeepY + 0.1);
        s.Block("Keep", 114, LevelScene.EarthBottom, 127, KeepY, Material.Stone);
        Battlements(s, "KeepMerlon", 114, 127, KeepY);

        s.Checkpoint(1, 0, 0);
        s.Checkpoint(2, 16, 0);
        s.Checkpoint(3, 79, RampartY);
        s.Flag(122, KeepY);
        s.ZoomOut(55, 4.5);
        s.ZoomBack(78, RampartY + 1);

        s.Bush(-2, 0);
        s.Tree(3, 0);
        s.Bush(34.5, 0);
        s.Tree(43.5, 3.5, 0.9);
        s.Bush(52, 3.5);
        s.Bush(89.5, BaileyY);
        s.Tree(109.5, BaileyY, 0.9);
        s.Scenery(-4, 127, horizon: -1.5);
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

    /// <summary>Merlons drawn along the back of a wall top at <paramref name="y"/>, behind the play field.</summary>
    private static void Battlements(LevelScene s, string name, double x0, double x1, double y)
    {
        var n = 0;
        for (var x = x0 + 0.4; x + 0.8 <= x1; x += 1.6)
        {
            s.Add(new JsonObject { ["name"] = $"{name}{++n}", ["position"] = Vec(x + 0.4, y + 0.4, 0.7) }
                .WithComponents(BoxSprite(0.8, 0.8, s.Theme.Stone, -4, ("outlineColor", s.Theme.StoneOutline), ("outlineWidth", 0.04)))
                .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.8, 0.8, 0.3), ["color"] = s.Theme.Stone, ["material"] = "Stone", ["follow"] = false }));
        }
    }
}
