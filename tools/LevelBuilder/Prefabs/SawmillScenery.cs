/*
 * Builds each log pile twice from one pair of loops, as child circles for the flat look and as
 * cylinders in a single twin model, both at the same offsets so the two looks agree.
 */
using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>What makes the sawmill a sawmill: stacks of logs behind the play field.</summary>
public static class SawmillScenery
{
    private const double LogRadius = 0.32;

    /// <summary>A pyramid of sawn logs, ends towards the camera, standing on the ground at (x, y).</summary>
    public static JsonObject LogPile(this LevelScene s, double x, double y, int bottomRow = 4)
    {
        // The name comes from x in tenths, so 12.34 gives LogPile123, and piles whose x rounds to
        // the same tenth share a name.
        var pile = new JsonObject { ["name"] = $"LogPile{(int)Math.Round(x * 10)}", ["position"] = Vec(x, y, 1.0) };
        var parts = new JsonArray();
        var logs = new List<JsonObject>();
        var d = LogRadius * 2;
        for (var row = 0; row < bottomRow; row++)
        {
            var count = bottomRow - row;
            for (var i = 0; i < count; i++)
            {
                // Centres the row on x: four logs sit at -0.96, -0.32, 0.32 and 0.96, three at
                // -0.64, 0 and 0.64, over the gaps.
                var lx = (i - (count - 1) / 2.0) * d;
                // 0.87 is just over √3/2, the row spacing at which nested circles touch.
                var ly = LogRadius + row * d * 0.87;
                logs.Add(Make($"Log{row}_{i}", lx, ly,
                    Circle(d, s.Theme.WoodTop, -3, ("outlineColor", s.Theme.WoodOutline), ("outlineWidth", 0.04))));
                parts.Add(new JsonObject
                {
                    ["kind"] = "Cylinder", ["offset"] = Vec(lx, ly, 0), ["rotation"] = Vec(90, 0, 0),
                    ["radius"] = Num(LogRadius), ["height"] = 1.6, ["color"] = s.Theme.Wood, ["material"] = "Wood",
                });
            }
        }
        pile.WithChildren([.. logs]);
        return s.Add(pile.Twin(new JsonObject { ["kind"] = "model", ["follow"] = false, ["parts"] = parts }));
    }
}
