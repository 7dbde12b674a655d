using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>Saws: a rolling blade with its own body, and a blade hanging from a rail it slides along.</summary>
public static class HighwaySawPrefabs
{
    /// <summary>Collider of a hanging blade; the drawn teeth reach 0.1 further.</summary>
    public const double HangingRadius = 0.45;

    /// <summary>A blade rolling between <paramref name="startX"/> and <paramref name="endX"/> at <paramref name="speed"/> units a second.</summary>
    public static JsonObject SpinningSaw(this LevelScene s, string name, double x, double y, double startX, double endX, double speed) =>
        s.Add(FromTemplate(name, "SawBlade", x, y,
            Component("Sawblade", ("startX", Num(startX)), ("endX", Num(endX)), ("speed", Num(speed)))));

    /// <summary>
    /// A blade hanging from a rail at height <paramref name="y"/> (the blade's centre), sliding
    /// from x0 to x1 by <paramref name="stepPerFrame"/> units each frame. The rail shows its path.
    /// </summary>
    public static JsonObject SawBladePlat(this LevelScene s, string name, double x0, double x1, double y, double stepPerFrame, double startAt = double.NaN)
    {
        s.Add(Make(name + "Rail", (x0 + x1) / 2, y + 0.65,
                BoxSprite(x1 - x0 + 1.2, 0.12, "#5B636B", -1))
            .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(x1 - x0 + 1.2, 0.12, 0.12), ["color"] = "#5B636B" }));
        var teeth = BladeOutline();
        var x = double.IsNaN(startAt) ? x0 : startAt;
        return s.Add(Make(name, x, y,
                Component("Rigidbody2D", ("bodyType", "Kinematic")),
                Component("CircleCollider2D", ("radius", HangingRadius)),
                Component("SawBladePlat", ("startX", Num(x0)), ("endX", Num(x1)), ("speed", Num(stepPerFrame))))
            .Tagged("Spikes")
            .WithChildren(
                Make("Hanger", 0, 0.4, BoxSprite(0.1, 0.7, "#5B636B", 3)),
                Named("Blade", Polygon(teeth, "#CFD6DC", 4, ("outlineColor", "#4B545C"), ("outlineWidth", 0.025))))
            .Twin(new JsonObject
            {
                ["kind"] = "model",
                ["follow"] = true,
                ["parts"] = new JsonArray(
                    new JsonObject { ["kind"] = "Cylinder", ["rotation"] = Vec(90, 0, 0), ["radius"] = 0.5, ["height"] = 0.08, ["color"] = "#CFD6DC" },
                    new JsonObject { ["kind"] = "Box", ["offset"] = Vec(0, 0.4, 0), ["size"] = Vec(0.1, 0.7, 0.1), ["color"] = "#5B636B" }),
            }));
    }

    /// <summary>
    /// A saw gate: a blade rising out of the road at x and sinking back, its centre between
    /// <paramref name="yLow"/> and <paramref name="yHigh"/>, <paramref name="stepPerFrame"/> units
    /// a frame. It is first fully sunk <paramref name="lowAt"/> seconds after the level loads (at
    /// 60 frames a second, as the blade moves by the frame), then once a period. Its slider runs
    /// along its parent's x, so the parent stands turned upright; the blade is drawn behind the
    /// ground so that, sunk, it hides in the road.
    /// </summary>
    public static JsonObject SawGate(this LevelScene s, string name, double x, double groundY, double yLow, double yHigh, double stepPerFrame, double lowAt)
    {
        var v = stepPerFrame * 60;
        var half = (yHigh - yLow) / v;
        var phase = lowAt % (2 * half);
        // Sinking towards the low point, or still rising to the top before coming down.
        return phase <= half
            ? s.SawGateAt(name, x, groundY, yLow, yHigh, -stepPerFrame, yLow + v * phase)
            : s.SawGateAt(name, x, groundY, yLow, yHigh, stepPerFrame, yHigh - v * (phase - half));
    }

    private static JsonObject SawGateAt(this LevelScene s, string name, double x, double groundY, double yLow, double yHigh, double stepPerFrame, double startAt)
    {
        s.Add(Make(name + "Post", x, groundY + (yHigh + 0.55 - groundY) / 2,
                BoxSprite(0.14, yHigh + 0.55 - groundY, "#5B636B", -3, ("outlineColor", "#30363C"), ("outlineWidth", 0.02)))
            .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.14, yHigh + 0.55 - groundY, 0.14), ["color"] = "#5B636B" }));
        var blade = Make(name + "Saw", startAt, 0,
                Component("Rigidbody2D", ("bodyType", "Kinematic")),
                Component("CircleCollider2D", ("radius", HangingRadius)),
                Component("SawBladePlat", ("startX", Num(yLow)), ("endX", Num(yHigh)), ("speed", Num(stepPerFrame))),
                Polygon(BladeOutline(), "#CFD6DC", -1, ("outlineColor", "#4B545C"), ("outlineWidth", 0.025)))
            .Tagged("Spikes")
            .WithChildren(Named("Hub", Circle(0.22, "#6B757E", -1, ("outlineColor", "#30363C"), ("outlineWidth", 0.02))))
            .Twin(new JsonObject
            {
                ["kind"] = "model",
                ["follow"] = true,
                ["parts"] = new JsonArray(
                    new JsonObject { ["kind"] = "Cylinder", ["rotation"] = Vec(90, 0, 0), ["radius"] = 0.5, ["height"] = 0.08, ["color"] = "#CFD6DC", ["material"] = "Steel" },
                    new JsonObject { ["kind"] = "Cylinder", ["rotation"] = Vec(90, 0, 0), ["radius"] = 0.12, ["height"] = 0.16, ["color"] = "#6B757E" }),
            });
        var gate = new JsonObject { ["name"] = name, ["position"] = Vec(x, 0), ["rotation"] = 90 };
        return s.Add(gate.WithChildren(blade));
    }

    private static List<(double, double)> BladeOutline()
    {
        var teeth = new List<(double, double)>();
        for (var i = 0; i < 24; i++)
        {
            var a = i * Math.PI / 12;
            var r = i % 2 == 0 ? 0.55 : 0.455;
            teeth.Add((r * Math.Cos(a), r * Math.Sin(a)));
        }
        return teeth;
    }
}
