using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>Saw blades on their own bodies, and saws hung from a carriage that slides along a rail.</summary>
public static class Saws
{
    /// <summary>The blade's collider; its teeth reach 0.1 further.</summary>
    public const double BladeRadius = 0.5, HangingRadius = 0.45;

    // The hanging saw's carriage moves this far per frame: 2.4 units a second at 60 frames.
    private const double HangingStep = 0.04;

    /// <summary>
    /// A saw blade driven back and forth between <paramref name="x0"/> and <paramref name="x1"/>
    /// at <paramref name="speed"/> units a second, starting towards x1 when the speed is positive.
    /// </summary>
    public static JsonObject SawBlade(this LevelScene s, string name, double x, double y, double x0, double x1, double speed) =>
        s.Add(FromTemplate(name, "SawBlade", x, y, Component("Sawblade", ("startX", x0), ("endX", x1), ("speed", speed))));

    /// <summary>
    /// A saw hanging from a carriage on a rail, sliding between <paramref name="x0"/> and
    /// <paramref name="x1"/>; the rail shows the whole of its path, so it never comes as a surprise.
    /// </summary>
    public static JsonObject HangingSaw(this LevelScene s, string name, double x, double y, double x0, double x1, bool startsLeft = false) =>
        s.HangingSaw(name, x, y, x0, x1, startsLeft ? -HangingStep : HangingStep);

    /// <summary>
    /// The same saw sliding <paramref name="stepPerFrame"/> a frame (negative: towards x0 first),
    /// for a level whose timing needs a slower or faster carriage.
    /// </summary>
    public static JsonObject HangingSaw(this LevelScene s, string name, double x, double y, double x0, double x1, double stepPerFrame)
    {
        var railLength = x1 - x0 + 1.4;
        s.Add(Make(name + "Rail", (x0 + x1) / 2, y + 0.65, BoxSprite(railLength, 0.12, "#5B636B", -1))
            .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(railLength, 0.12, 0.12), ["color"] = "#5B636B" }));
        return s.Add(Make(name, x, y,
                Component("Rigidbody2D", ("bodyType", "Kinematic")),
                Component("CircleCollider2D", ("radius", HangingRadius)),
                Component("SawBladePlat", ("startX", x0), ("endX", x1), ("speed", stepPerFrame)))
            .Tagged("Spikes")
            .WithChildren(
                Make("Hanger", 0, 0.4, BoxSprite(0.1, 0.7, "#5B636B", 3)),
                Named("Blade", Polygon(Teeth(0.55, 0.436, 12), "#CFD6DC", 4, ("outlineColor", "#4B545C"), ("outlineWidth", 0.025))))
            .Twin(new JsonObject
            {
                ["kind"] = "model",
                ["follow"] = true,
                ["parts"] = new JsonArray(
                    new JsonObject { ["kind"] = "Cylinder", ["rotation"] = Vec(90, 0, 0), ["radius"] = 0.5, ["height"] = 0.08, ["color"] = "#CFD6DC" },
                    new JsonObject { ["kind"] = "Box", ["offset"] = Vec(0, 0.4, 0), ["size"] = Vec(0.1, 0.7, 0.1), ["color"] = "#5B636B" }),
            }));
    }

    /// <summary>A blade's outline: <paramref name="teeth"/> points at the outer radius with notches between.</summary>
    private static (double X, double Y)[] Teeth(double outer, double inner, int teeth)
    {
        var pts = new List<(double, double)>();
        for (var i = 0; i < teeth * 2; i++)
        {
            var a = Math.PI * i / teeth;
            var r = i % 2 == 0 ? outer : inner;
            pts.Add((r * Math.Cos(a), r * Math.Sin(a)));
        }
        return [.. pts];
    }
}
