using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Angry balls dropping through a hole in the road: a hay chute overhead shows where they come
/// from, the spawner inside it drops one every 1.5 s, and a destroyer deep in the hole takes them.
/// </summary>
public static class AngryBallChutePrefabs
{
    /// <param name="endDepth">How far below the road the destroyer waits. Chutes that drop together
    /// should not all lose their balls in one frame: spread their depths.</param>
    public static void AngryBallChute(this LevelScene s, string name, double x, double roadY, double chuteY, double endDepth = 4.5, bool deadly = true)
    {
        var (ball, ball3d) = deadly ? ("AngryKuglo", "AngryKuglo3d") : ("AngrySteelBall", "AngrySteelBall3d");
        // The chute: a dark mouth with wooden cheeks, drawn over the falling balls' birth.
        s.Add(Make(name + "Chute", x, chuteY + 0.9,
                Polygon([(-0.55, -0.9), (0.55, -0.9), (0.7, 1.6), (-0.7, 1.6)], "#6B4A2B", 8, ("outlineColor", "#3A2816"), ("outlineWidth", 0.05)))
            .WithChildren(Make("Mouth", 0, -0.75, BoxSprite(0.8, 0.2, "#20150B", 9)))
            .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(1.2, 2.5, 1.0), ["color"] = "#6B4A2B", ["material"] = "Wood", ["follow"] = false }));
        s.Add(Make(name + "Drops", x, chuteY,
            Component("AngryKugloController", ("angryKuglo", ball), ("angryKuglo3d", ball3d))));
        s.Add(Make(name + "End", x, roadY - endDepth,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(3, 1.2))),
            Component("AngryKugloDestroyer")));
    }
}
