using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// The rolling idol that chases or patrols, the areas that turn it round and the line that
/// wakes it. The idol kills on touch, so it is drawn red with steel teeth.
/// </summary>
public static class ChaserPrefabs
{
    public const double IdolRadius = 0.6;
    private const string IdolRed = "#C23B22";
    private const string IdolOutline = "#5A160B";
    private const string Tooth = "#D9DEE3";

    /// <summary>
    /// An idol resting at (x, y) (its centre). It rolls at <paramref name="speed"/> units per
    /// second once its component runs: at once when <paramref name="awake"/>, else when the ball
    /// crosses a <see cref="ChaserStart"/> line (the one named "QuadPacman" is the one woken).
    /// A positive speed rolls it to the right first.
    /// </summary>
    public static JsonObject Idol(this LevelScene s, string name, double x, double y, double speed, bool awake)
    {
        // angVel is a factor on ten degrees a second; rolling without slip covers r·ω.
        var degreesPerSecond = speed / IdolRadius * 180 / Math.PI;
        var angVel = -degreesPerSecond / 10;
        var mouth = MouthOutline();
        var idol = Make(name, x, y,
                Component("Rigidbody2D", ("mass", 3)),
                Component("CircleCollider2D", ("radius", IdolRadius), ("material", new JsonObject { ["friction"] = 1 })),
                Polygon(mouth, IdolRed, 3, ("outlineColor", IdolOutline), ("outlineWidth", 0.04)),
                Component("QuadPacMan", ("angVel", Num(angVel)), ("enabled", awake)))
            .Tagged("Spikes")
            .WithChildren(
                Make("TeethUpper", 0, 0, Polygon(TeethOutline(35, upper: true), Tooth, 4, ("outlineColor", "#5B636B"), ("outlineWidth", 0.02))),
                Make("TeethLower", 0, 0, Polygon(TeethOutline(-40, upper: false), Tooth, 4, ("outlineColor", "#5B636B"), ("outlineWidth", 0.02))),
                Make("Eye", 0.08, 0.32, Circle(0.16, "#FFE28A", 4, ("outlineColor", IdolOutline), ("outlineWidth", 0.03))),
                Make("Band", 0, 0, Polygon(BandOutline(), "#E0A030", 4)));
        return s.Add(idol.Twin(new JsonObject
        {
            ["kind"] = "model",
            ["follow"] = true,
            ["parts"] = new JsonArray(
                new JsonObject { ["kind"] = "Sphere", ["radius"] = IdolRadius, ["color"] = IdolRed, ["material"] = "Stone" },
                new JsonObject { ["kind"] = "Sphere", ["offset"] = Vec(0.1, 0.32, -0.5), ["radius"] = 0.1, ["color"] = "#FFE28A" },
                new JsonObject { ["kind"] = "Box", ["offset"] = Vec(0.45, 0, 0), ["size"] = Vec(0.5, 0.14, 1.25), ["color"] = "#2B2B2B" },
                new JsonObject { ["kind"] = "Box", ["offset"] = Vec(0, 0, 0), ["size"] = Vec(0.12, 1.22, 1.0), ["color"] = "#E0A030", ["material"] = "Steel" }),
        }));
    }

    /// <summary>
    /// An area that turns the idol round (tag "DirectionChanger"), with a carved post behind the
    /// play field so a player sees where the idol will turn.
    /// </summary>
    public static JsonObject IdolTurn(this LevelScene s, string name, double x, double floorY)
    {
        var post = Make("Post", 0, 0,
            Polygon([(-0.16, 0), (0.16, 0), (0.12, 1.5), (-0.12, 1.5)], "#6E5A3A", -4, ("outlineColor", "#3E3220"), ("outlineWidth", 0.03)));
        var glyph = Make("Glyph", 0, 1.15, Polygon([(-0.09, 0), (0, 0.14), (0.09, 0), (0, -0.14)], "#E0A030", -3));
        var turn = Make(name, x, floorY,
                Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(0.6, 1.6)), ("offset", Vec(0, 0.8))))
            .Tagged("DirectionChanger")
            .WithChildren(post, glyph);
        turn["position"] = Vec(x, floorY, 0.8);
        return s.Add(turn);
    }

    /// <summary>The line that wakes the idol named "QuadPacman" when the ball crosses it, once.</summary>
    public static JsonObject ChaserStart(this LevelScene s, double x, double floorY, double height = 3) =>
        s.Add(Make("ChaserStart", x, floorY + height / 2,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(0.6, height))),
            Component("ActivateQuadPac")));

    /// <summary>A round body with a wedge cut out for the mouth, pointing right.</summary>
    private static (double X, double Y)[] MouthOutline()
    {
        var pts = new List<(double, double)> { (0, 0) };
        for (var deg = 35; deg <= 320; deg += 15)
        {
            var a = deg * Math.PI / 180;
            pts.Add((IdolRadius * 1.03 * Math.Cos(a), IdolRadius * 1.03 * Math.Sin(a)));
        }
        return [.. pts];
    }

    /// <summary>A row of steel teeth along one lip of the mouth, pointing into it.</summary>
    private static (double X, double Y)[] TeethOutline(double lipDegrees, bool upper)
    {
        var a = lipDegrees * Math.PI / 180;
        var (ux, uy) = (Math.Cos(a), Math.Sin(a));
        // Into the mouth: below the upper lip, above the lower one.
        var (nx, ny) = upper ? (uy, -ux) : (-uy, ux);
        (double, double) P(double along, double off) => (ux * along + nx * off, uy * along + ny * off);
        return
        [
            P(0.2, -0.04), P(0.58, -0.04), P(0.58, 0), P(0.5, 0.13), P(0.43, 0), P(0.36, 0.13), P(0.29, 0), P(0.24, 0.1), P(0.2, 0),
        ];
    }

    /// <summary>A gold band across the idol, so its spin reads even from afar.</summary>
    private static (double X, double Y)[] BandOutline() =>
        [(-0.06, -0.6), (0.06, -0.6), (0.06, -0.1), (-0.06, -0.1)];
}
