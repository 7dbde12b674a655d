using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Water, what floats in it and what lies under it: pools on the Water template, floating
/// crates, bubble streams and sandy beds, built the way the water sandbox builds them.
/// </summary>
public static class WaterPrefabs
{
    private const string Sand = "#D9C08A", SandOutline = "#8A7345", SandTop = "#EAD9A8";
    private const string WaterTwin = "#3C9BE08C";

    /// <summary>
    /// A pool from x0 to x1, from its bed at y0 up to its surface at y1. The water object stands
    /// at the pool's centre with its surface half its height above, so the drawn line, the box and
    /// the lift agree wherever it stands. <paramref name="density"/>: the ball sinks below about 6,
    /// hangs in the water near 6.5, floats above about 7 and sits still above 7.5; a jet ski needs
    /// some 50 or more.
    /// </summary>
    public static JsonObject Water(this LevelScene s, string name, double x0, double x1, double y0, double y1, double density)
    {
        double w = x1 - x0, h = y1 - y0;
        return s.Add(FromTemplate(name, "Water", (x0 + x1) / 2, (y0 + y1) / 2,
                Component("BoxCollider2D", ("size", Vec(w, h))),
                Component("SpriteRenderer", ("size", Vec(w, h))),
                Component("LineRenderer", ("positions", new JsonArray(Vec(-w / 2, h / 2, -2), Vec(w / 2, h / 2, -2)))),
                Component("MyBuoyancy", ("yPos", Num(h / 2)), ("density", Num(density))))
            .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(w, h, 1.3), ["color"] = WaterTwin, ["material"] = "Water" }));
    }

    /// <summary>A wooden crate that floats in water the ball sinks in: a stepping stone that gives under the ball.</summary>
    public static JsonObject Crate(this LevelScene s, string name, double x, double y, double mass = 0.8, double rotation = 0)
    {
        var crate = FromTemplate(name, "FloatingCrate", x, y, Component("Rigidbody2D", ("mass", Num(mass))));
        if (rotation != 0) crate["rotation"] = Num(rotation);
        return s.Add(crate);
    }

    /// <summary>Bubbles rising from (x, y) between x + minX and x + maxX up to y + rise, with their 3D look.</summary>
    public static JsonObject Bubbles(this LevelScene s, string name, double x, double y, double minX, double maxX, double rise) =>
        s.Add(Make(name, x, y,
            Component("Bubbles", ("bubble", "Bubble"), ("bubble3d", "Bubble3d"),
                ("minX", Num(minX)), ("maxX", Num(maxX)), ("yStart", 0.1), ("yRange", Num(rise)))));

    /// <summary>A sandy bed or beach whose top follows the points, as solid as ground.</summary>
    public static JsonObject SandBed(this LevelScene s, string name, double bottom, params (double X, double Y)[] top)
    {
        var outline = new List<(double X, double Y)> { (top[0].X, bottom), (top[^1].X, bottom) };
        for (var i = top.Length - 1; i >= 0; i--) outline.Add(top[i]);
        return s.Add(Named(name,
                Component("PolygonCollider2D", ("points", Points(outline)), ("material", new JsonObject { ["friction"] = 0.6 })),
                Polygon(outline, Sand, 0, ("outlineColor", SandOutline), ("outlineWidth", 0.05),
                    ("topEdgeColor", SandTop), ("topEdgeWidth", 0.12)))
            .Twin(Extrude(Sand, "Plain", 1.2, SandTop)));
    }
}
