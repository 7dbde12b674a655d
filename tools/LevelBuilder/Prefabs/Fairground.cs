/*
 * Builds background scenery as groups of flat polygons and circles, with no collider or body on
 * any piece. Each method works out its pieces in level coordinates, collects them in a list and
 * adds them to the scene under one named parent. That parent has no position of its own, so giving
 * it one would shift the whole group. Sorting orders stack the pieces within each group, later
 * details over earlier ones.
 */
using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>The fair behind the play field: a big wheel and striped tents, painted in the far layers.</summary>
public static class FairgroundPrefabs
{
    // Between the far silhouettes (−20, −22) and the play field, so they stand in front of the city.
    private const int WheelOrder = -16;
    private const int TentOrder = -14;

    /// <summary>A big wheel whose hub is at (x, y), standing on two legs down to the ground at groundY.</summary>
    public static JsonObject BigWheel(this LevelScene s, string name, double x, double y, double groundY, double radius, string frame, string cabin)
    {
        // The ring's fill is fully transparent, so only its outline shows and the spokes stay
        // visible through it.
        var parts = new List<JsonObject>
        {
            Named("LegL", Polygon([(x - radius * 0.55, groundY), (x - radius * 0.45, groundY), (x + 0.1, y), (x - 0.1, y)], frame, WheelOrder)),
            Named("LegR", Polygon([(x + radius * 0.45, groundY), (x + radius * 0.55, groundY), (x + 0.1, y), (x - 0.1, y)], frame, WheelOrder)),
            Named("Ring", Circle(2 * radius, "#00000000", WheelOrder + 1, ("outlineColor", frame), ("outlineWidth", 0.12)))
                .With("position", Vec(x, y)),
        };
        const int spokes = 8;
        for (var i = 0; i < spokes; i++)
        {
            // Each spoke spans the full diameter, so half a turn is enough: 8 bars reach 16 rim
            // points, 22.5° apart.
            var a = Math.PI * i / spokes;
            var (dx, dy) = (Math.Cos(a) * radius, Math.Sin(a) * radius);
            // An offset square to the spoke, 0.04 to either side, making the bar 0.08 thick at any
            // angle.
            var (nx, ny) = (-Math.Sin(a) * 0.04, Math.Cos(a) * 0.04);
            parts.Add(Named($"Spoke{i}", Polygon([(x - dx - nx, y - dy - ny), (x + dx - nx, y + dy - ny), (x + dx + nx, y + dy + ny), (x - dx + nx, y - dy + ny)], frame, WheelOrder + 1)));
        }
        // Stepping by two puts a cabin at every other spoke end: 8 cabins, 45° apart.
        for (var i = 0; i < 2 * spokes; i += 2)
        {
            var a = Math.PI * i / spokes;
            var (cx, cy) = (x + Math.Cos(a) * radius, y + Math.Sin(a) * radius);
            // The cabin's peak is the rim point and its body lies straight below, so it hangs
            // upright all round the wheel.
            parts.Add(Named($"Cabin{i / 2}", Polygon(
                [(cx - 0.35, cy - 0.75), (cx + 0.35, cy - 0.75), (cx + 0.4, cy - 0.2), (cx, cy), (cx - 0.4, cy - 0.2)], cabin, WheelOrder + 2)));
        }
        parts.Add(Named("Hub", Circle(0.5, frame, WheelOrder + 3)).With("position", Vec(x, y)));
        return s.Add(new JsonObject { ["name"] = name }.WithChildren([.. parts]));
    }

    /// <summary>A striped tent standing on the ground at (x, y).</summary>
    public static JsonObject Tent(this LevelScene s, string name, double x, double y, double width, string stripe, string cloth)
    {
        var h = width * 0.8;
        var parts = new List<JsonObject>
        {
            Named("Cloth", Polygon([(x - width / 2, y), (x + width / 2, y), (x + width / 2, y + h * 0.45), (x, y + h), (x - width / 2, y + h * 0.45)], cloth, TentOrder,
                ("outlineColor", "#00000040"), ("outlineWidth", 0.04))),
        };
        const int stripes = 3;
        for (var i = 0; i < stripes; i++)
        {
            // At width 6 the stripes are 1 wide and start 0.5, 2.5 and 4.5 from the left edge,
            // leaving equal margins.
            var x0 = x - width / 2 + width * (2 * i + 0.5) / (2 * stripes);
            var x1 = x0 + width / (2 * stripes);
            // The roof falls linearly from h at the middle to 0.45h at the walls, so each stripe's
            // top corners follow it. The middle stripe straddles the peak and gets a level top.
            var yTop0 = y + h * 0.45 + (h * 0.55) * (1 - Math.Abs(x0 - x) / (width / 2));
            var yTop1 = y + h * 0.45 + (h * 0.55) * (1 - Math.Abs(x1 - x) / (width / 2));
            parts.Add(Named($"Stripe{i}", Polygon([(x0, y), (x1, y), (x1, yTop1 - 0.02), (x0, yTop0 - 0.02)], stripe, TentOrder + 1)));
        }
        parts.Add(Named("Pennant", Polygon([(x, y + h), (x, y + h + 0.6), (x + 0.4, y + h + 0.45), (x + 0.05, y + h + 0.35)], stripe, TentOrder + 1)));
        return s.Add(new JsonObject { ["name"] = name }.WithChildren([.. parts]));
    }
}
