using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Level 16, the finale: a gate and a shuttle to warm up, the long climb and the drop into the
/// loop whose halves switch as the ball goes round, then a slab with a steel ball sunk in it and a
/// red switch hanging over the path. Jump into the switch and the slab is gone: ball and steel
/// ball drop into the cave, where the shortcut flag stands. Roll on instead for fading glass, an
/// idol's lane and a last gate to the regular flag.
/// </summary>
public sealed class Level16VQM : ILevelDesign
{
    private const double LaneY = -1.8;
    private const double CaveY = -3.8;

    private static readonly Theme Finale = Theme.GreenHills with
    {
        SkyTop = "#3E2C73",
        SkyBottom = "#F2A0A8",
        Earth = "#8C6A58",
        EarthOutline = "#45302A",
        EarthTop = "#9E7A64",
        EarthDeep = "#24161A",
        Grass = "#4FA36B",
        FarLayer = FarLayer.Skyline,
        FarNear = "#5B4A82",
        FarBack = "#82709E",
        CloudColor = "#FFE3EEE0",
        TreeCrown = "#3F8A5A",
        TreeCrownOutline = "#285C3A",
    };

    public LevelScene Build()
    {
        var s = new LevelScene("Level16VQM", levelNumber: 16, Finale);
        s.Walls(-4, 140);

        // Warm-up: a gate, a hop and a shuttle, all met before.
        s.Ground("Ground1", -4, 12, 0);
        s.Checkpoint(1, 0, 0);
        s.Sign("SignStart", 2.5, 0, "Last stretch");
        s.HingeGate("Gate1", 7, 0, speed: 70);
        s.Pit("Pit1", 12, 13.2);
        s.Ground("Ground2", 13.2, 16, 0);
        s.Pit("Pit2", 16, 21);
        s.Add(FromTemplate("Shuttle1", "MovingPlatform", 17.6, -0.2,
            Component("MovePlatHoriz", ("startX", 17.6), ("endX", 19.4), ("speed", 1.5))));
        s.Ground("Ground3", 21, 30, 0);

        // The climb, the drop and the loop.
        s.Checkpoint(2, 25, 0);
        s.Hill("Climb", (30, 0), (46, 6), (48, 6), (50, 5.3), (52, 3.6), (54, 1.4), (56, 0.2), (57, 0));
        s.Sign("SignLoop", 46.6, 6, "Loop ahead");
        s.ZoomOut(45, 7);
        s.Ground("Ground4", 57, 69.5, 0);
        s.LoopTrack("Loop", 60, 0);
        s.ZoomBack(64, 1);

        // The slab with the steel ball sunk in it, and the switch hanging over the path.
        s.Checkpoint(3, 65.5, 0);
        s.SteelBallSwitch("SteelSwitch", 69.1, 0.8, "CaveLid");
        CaveLid(s, 70.4);
        s.SteelBall("SteelBall", 70.4, -0.2);
        s.Block("CaveRoof", 71.3, -1.0, 84, 0, Material.Stone);
        s.Add(Named("CaveDark", Polygon(Rect(69.5, CaveY, 84, -1.0), "#1C1326", -9)));
        s.Ground("CaveFloor", 69.5, 84, CaveY);
        s.Flag(81.5, CaveY, name: "FinalFlagShortCut", tag: "ShortCutFinalLevel");

        // The long way: fading glass over a pit, an idol's lane under a ledge, a last gate.
        s.Ground("Ground5", 84, 90, 0);
        s.Checkpoint(4, 86, 0);
        s.Pit("Pit3", 90, 95.6);
        FadePlatform(s, "Fade1", 91.6, 0, startAlpha: 0);
        FadePlatform(s, "Fade2", 94.4, 0, startAlpha: 0.5);
        s.Ground("Ground6", 95.6, 104, 0);
        s.Checkpoint(5, 100, 0);
        s.Block("Ledge1", 104, -0.5, 108, 0, Material.Stone);
        s.Ground("Lane1", 104, 116, LaneY);
        s.Hill("Ramp1", (116, LaneY), (120, 0));
        s.IdolTurn("IdolTurnL", 105, LaneY);
        s.IdolTurn("IdolTurnR", 115, LaneY);
        s.Idol("Idol1", 110, LaneY + ChaserPrefabs.IdolRadius, speed: -2.0, awake: true);
        s.Ground("Ground7", 120, 140, 0);
        s.HingeGate("Gate2", 126, 0, speed: 80);
        s.Flag(133, 0);

        s.Bush(-2.2, 0);
        s.Tree(10, 0);
        s.Bush(27.5, 0);
        s.Tree(64, 0);
        s.Bush(88, 0);
        s.Tree(123, 0);
        s.Bush(136, 0);
        s.Scenery(-4, 140);
        return s;
    }

    /// <summary>
    /// The slab over the cave's shaft, centred at x on the floor: two fixed stones with a cradle
    /// between them, low enough that the steel ball in it barely stands proud of the path. The
    /// switch takes the cradle; the gap it leaves is wide enough for both balls.
    /// </summary>
    private static void CaveLid(LevelScene s, double x)
    {
        s.Block("LidLeft", x - 0.9, -0.5, x - 0.31, 0, Material.Stone);
        s.Block("LidRight", x + 0.31, -0.5, x + 0.9, 0, Material.Stone);
        var (fill, line, top, _) = s.MaterialLook(Material.Stone);
        var outline = Rect(-0.31, -0.9, 0.31, -0.5);
        // No material of its own: taking away a piece that carries one allocated mid-level.
        var lid = Make("CaveLid", x, 0,
            Component("PolygonCollider2D", ("points", Points(outline))),
            Polygon(outline, fill, 0, ("outlineColor", line), ("outlineWidth", 0.05), ("topEdgeColor", top), ("topEdgeWidth", 0.08)));
        s.Add(lid);
    }

    /// <summary>A sheet of glass that fades out and back, solid only while it shows; its top at y.</summary>
    private static void FadePlatform(LevelScene s, string name, double x, double y, double startAlpha) =>
        s.Add(FromTemplate(name, "FadePlatform", x, y - 0.2, Component("FadePlat", ("startAlpha", Num(startAlpha)))));
}
