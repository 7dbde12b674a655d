using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Quicksand as the hazards sandbox builds it: the sand's trigger with its sinking floor
/// ("QuickSandPlatform") and, a little lower, the restart pit that reloads the level 2 s after
/// the ball reaches it. A pool sits between two pieces of ground, which are its walls.
/// </summary>
public static class QuickSandPrefabs
{
    private const string SandColor = "#E3C27A";
    private const string SandVeil = "#E3C27A99";   // drawn over the ball, so a sinking ball looks swallowed
    private const string FloorColor = "#D8B46A";
    private const string FloorOutline = "#8E6F34";
    private const string PitColor = "#7A5534";

    // The sandbox's numbers: the floor sinks to local −1.225 and the restart pit's top is 0.7 below
    // the surface, so a ball on a floor that started at the surface reaches the pit after 2 s in the sand.
    private const double SinkFloor = -1.225;
    private const double PitTop = -0.7;
    private const double PitHeight = 0.5;
    private const double FloorThickness = 0.4;

    /// <summary>
    /// A pool of quicksand between x0 and x1 whose sand lies at surfaceY. Its floor starts
    /// <paramref name="floorBelow"/> under the surface (0: flush, the ball rolls on in), so a
    /// deeper start leaves less time to get out. The sand takes hold of the ball
    /// <paramref name="reach"/> above its surface (the sandbox's 0.3, so a ball rolling over is
    /// caught at once); a sea with stones standing in it reaches no higher than its surface, or a
    /// ball on a stone would be pulled by the sea as well and jump off half as high.
    /// </summary>
    public static JsonObject QuickSandPool(this LevelScene s, string name, double x0, double x1, double surfaceY, double floorBelow = 0, double reach = 0.3)
    {
        var w = x1 - x0;
        var cx = (x0 + x1) / 2;
        // The floor stops short of the walls: a static piece moved by code must not rub the ground beside it.
        var floorW = w - 0.04;
        var floorY = -floorBelow - FloorThickness / 2;
        var sand = Make(name, cx, surfaceY,
                Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(w, 1.3 + reach)), ("offset", Vec(0, (reach - 1.3) / 2))),
                Component("QuickSand"),
                BoxSprite(w, 0.25, SandVeil, 12))
            .WithChildren(
                Make("QuickSandPlatform", 0, floorY,
                        Component("BoxCollider2D", ("size", Vec(floorW, FloorThickness)), ("material", new JsonObject { ["friction"] = 1 })),
                        BoxSprite(floorW, FloorThickness, FloorColor, 1, ("outlineColor", FloorOutline), ("outlineWidth", 0.03)))
                    .Twin(new JsonObject { ["kind"] = "box", ["follow"] = true, ["size"] = Vec(floorW, FloorThickness, 1.0), ["color"] = FloorColor, ["material"] = "Stone" }),
                Make("Body", 0, -0.7, BoxSprite(w, 1.4, SandVeil, 12))
                    .Twin(new JsonObject { ["kind"] = "box", ["follow"] = false, ["size"] = Vec(w, 1.4, 1.1), ["color"] = SandVeil, ["material"] = "Water" }));
        s.Add(sand);
        s.Add(Make(name + "Pit", cx, surfaceY + PitTop - PitHeight / 2,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(w - 0.2, PitHeight))),
            Component("QuickSandRestart")));
        // The shaft under the sinking floor: closed, so the ball always comes to rest in the pit.
        var bottom = surfaceY + SinkFloor - FloorThickness - 0.5;
        s.Add(Named(name + "Bottom",
                Component("PolygonCollider2D", ("points", Points(Rect(x0, LevelScene.EarthBottom, x1, bottom)))),
                Polygon(Rect(x0, LevelScene.EarthBottom, x1, bottom), PitColor, 0, ("outlineColor", "#4E3320"), ("outlineWidth", 0.05)))
            .Twin(Extrude(PitColor, "Earth", 1.2)));
        s.Add(Named(name + "Shaft", Polygon(Rect(x0, bottom, x1, surfaceY), "#6B4A2E", -1)));
        return sand;
    }

    /// <summary>
    /// A stone standing <paramref name="height"/> out of the sand at x, <paramref name="width"/>
    /// wide, that sinks while the ball is on it. It is a pool of its own whose floor is the stone,
    /// so it sinks only under the ball; the sand around it is a <see cref="QuickSandPool"/> of its own.
    /// </summary>
    public static JsonObject SinkingStone(this LevelScene s, string name, double x, double surfaceY, double width = 1.2, double height = 0.3)
    {
        // The trigger reaches just above the stone's top: a ball standing on it is held, and one
        // that jumps is free at once, so the pull weighs on standing, never on the jump.
        var top = height + 0.02;
        var bottom = SinkFloor - FloorThickness;
        return s.Add(Make(name, x, surfaceY,
                Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(width, top - bottom)), ("offset", Vec(0, (top + bottom) / 2))),
                Component("QuickSand"))
            .WithChildren(
                Make("QuickSandPlatform", 0, height - FloorThickness / 2,
                        Component("BoxCollider2D", ("size", Vec(width, FloorThickness)), ("material", new JsonObject { ["friction"] = 1 })),
                        Sprite("RoundedBox", "#B98E5A", 11, ("size", Vec(width, FloorThickness)), ("cornerRadius", 0.1),
                            ("outlineColor", "#6E4E2A"), ("outlineWidth", 0.04), ("topEdgeColor", "#E0BE88"), ("topEdgeWidth", 0.08)))
                    .Twin(new JsonObject { ["kind"] = "box", ["follow"] = true, ["size"] = Vec(width, FloorThickness, 1.0), ["color"] = "#B98E5A", ["material"] = "Stone" })));
    }
}
