using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Saw blades: one on its own body running back and forth along the ground, and one hung from
/// a rail that slides a fixed step each frame. Both are steel and tagged "Spikes".
/// </summary>
public static class SawPrefabs
{
    private const string Blade = "#CFD6DC";
    private const string BladeOutline = "#4B545C";
    private const string Rail = "#5B636B";

    /// <summary>A blade of radius 0.5 centred at (x, y), running between x0 and x1 at <paramref name="speed"/> units per second.</summary>
    public static JsonObject RunningSaw(this LevelScene s, string name, double x, double y, double x0, double x1, double speed) =>
        s.Add(FromTemplate(name, "SawBlade", x, y,
            Component("Sawblade", ("startX", Num(x0)), ("endX", Num(x1)), ("speed", Num(speed)))));

    /// <summary>
    /// A blade of radius 0.45 hung at (x, y) under a rail from x0 to x1, sliding
    /// <paramref name="stepPerFrame"/> units a frame. The rail shows the whole path it sweeps.
    /// </summary>
    public static JsonObject HangingSaw(this LevelScene s, string name, double x, double y, double x0, double x1, double stepPerFrame)
    {
        var railLength = x1 - x0 + 1.2;
        s.Add(Make($"{name}Rail", (x0 + x1) / 2, y + 0.65, BoxSprite(railLength, 0.12, Rail, -1))
            .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(railLength, 0.12, 0.12), ["color"] = Rail }));
        var teeth = new List<(double, double)>();
        for (var i = 0; i < 24; i++)
        {
            var a = i * Math.PI / 12;
            var r = i % 2 == 0 ? 0.55 : 0.45;
            teeth.Add((r * Math.Cos(a), r * Math.Sin(a)));
        }
        return s.Add(Make(name, x, y,
                Component("Rigidbody2D", ("bodyType", "Kinematic")),
                Component("CircleCollider2D", ("radius", 0.45)),
                Component("SawBladePlat", ("startX", Num(x0)), ("endX", Num(x1)), ("speed", Num(stepPerFrame))))
            .Tagged("Spikes")
            .WithChildren(
                Make("Hanger", 0, 0.4, BoxSprite(0.1, 0.7, Rail, 3)),
                Named("Blade", Polygon(teeth, Blade, 4, ("outlineColor", BladeOutline), ("outlineWidth", 0.025))))
            .Twin(new JsonObject
            {
                ["kind"] = "model",
                ["follow"] = true,
                ["parts"] = new JsonArray(
                    new JsonObject { ["kind"] = "Cylinder", ["rotation"] = Vec(90, 0, 0), ["radius"] = 0.5, ["height"] = 0.08, ["color"] = Blade },
                    new JsonObject { ["kind"] = "Box", ["offset"] = Vec(0, 0.4, 0), ["size"] = Vec(0.1, 0.7, 0.1), ["color"] = Rail }),
            }));
    }
}
