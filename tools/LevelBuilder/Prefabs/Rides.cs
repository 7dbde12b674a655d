using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>The jet ski and the waves it wakes, set up as the rides sandbox sets them.</summary>
public static class RidePrefabs
{
    /// <summary>
    /// A jet ski floating at (x, y) that switches on the wave spawner named <paramref name="waves"/>.
    /// A backrest and a windscreen, low enough to hop over, make a well the ball sits in: the ski sets off at 30 units per
    /// second squared, which rolls a ball over the low seat back behind, and a ball that lands on
    /// the front half is flung off the nose and pushed through the water.
    /// </summary>
    public static JsonObject Jetski(this LevelScene s, string name, double x, double y, string waves) =>
        s.Add(FromTemplate(name, "Jetski", x, y, Component("Jetski", ("waveController", waves)))
            .WithChildren(Make("Backrest", -0.8, 0.45,
                    Component("BoxCollider2D", ("size", Vec(0.4, 0.4)), ("material", new JsonObject { ["friction"] = 0.3 })),
                    Polygon([(-0.2, -0.2), (0.2, -0.2), (0.2, 0.05), (-0.05, 0.2), (-0.2, 0.2)], "#1F2A44", 8,
                        ("outlineColor", "#0E1424"), ("outlineWidth", 0.03)))
                .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.4, 0.4, 0.25), ["color"] = "#1F2A44", ["follow"] = true }),
                Make("Windscreen", 0.55, 0.45,
                    Component("BoxCollider2D", ("size", Vec(0.3, 0.4)), ("material", new JsonObject { ["friction"] = 0.3 })),
                    Polygon([(-0.15, -0.2), (0.15, -0.2), (0.05, 0.2), (-0.1, 0.2)], "#9FD8F0B0", 8,
                        ("outlineColor", "#2B2B33"), ("outlineWidth", 0.03)))
                .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.3, 0.4, 0.6), ["color"] = "#9FD8F0B0", ["follow"] = true })));

    /// <summary>
    /// A wave spawner at (x, y), off until a jet ski switches it on, sending a wave left every 5 s,
    /// and the destroyer at <paramref name="endX"/> that takes the waves away again.
    /// </summary>
    public static JsonObject Waves(this LevelScene s, string name, double x, double y, double endX, double? farEndX = null)
    {
        s.Add(Make(name + "End", endX, y, Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(1, 3))), Component("WaveDestroyer")));
        // Waves a jet ski shoves ahead of it go back the way they came: a second end takes them there.
        if (farEndX is double far)
            s.Add(Make(name + "FarEnd", far, y, Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(1, 3))), Component("WaveDestroyer")));
        return s.Add(Make(name, x, y, Component("WaveController", ("wave", "Wave"), ("wave3d", "Wave3d"))).With("active", false));
    }
}
