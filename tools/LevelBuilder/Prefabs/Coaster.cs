using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Roller-coaster pieces: the track the car runs on, the car and its slow-down from their
/// templates, the buffer at the end of a ride, a stretch of spiked rail and trestle posts.
/// </summary>
public static class CoasterPrefabs
{
    /// <summary>How deep a rail is; also the least a solid may be.</summary>
    public const double RailDepth = 0.4;

    /// <summary>How far the car's back reaches behind its origin: a station edge this far back leaves no slot to fall into.</summary>
    public const double CarBack = 1.15;

    /// <summary>How far below a station a waiting car's rail lies: the ball rolls off the edge and drops into the car.</summary>
    public const double DropIntoCar = 1.6;

    private const string RailColor = "#7A4B3A";
    private const string RailOutline = "#3A2019";
    private const string RailTop = "#C9D2DA";
    private const string PostColor = "#C8A878";
    private const string PostOutline = "#6E5634";

    /// <summary>
    /// A rail whose top follows the points, its corners rounded, as one outline. It has no
    /// friction: the car's walls rub the rail, and with the sandbox's rail friction a car lost a
    /// fifth of its speed every second and stalled on the first rise, so a ride here runs on its
    /// dips alone. The tilting car stopped dead on a sharp crest (its corner caught where the
    /// slope changed), so every corner is a short curve.
    /// </summary>
    public static JsonObject CoasterTrack(this LevelScene s, string name, params (double X, double Y)[] points)
    {
        if (points.Length < 2) throw new ArgumentException($"{s.Scene}: track {name} needs at least two points");
        for (var i = 1; i < points.Length; i++)
        {
            if (points[i].X <= points[i - 1].X) throw new ArgumentException($"{s.Scene}: track {name} runs backwards at point {i}");
        }
        var top = Rounded(points);
        var outline = new List<(double, double)>();
        for (var i = 0; i < top.Count; i++)
        {
            // Measured square to the slope, a sloping rail is thinner than its drop: deepen it
            // under each point by the steeper of the slopes that meet there.
            var steep = 0.0;
            if (i > 0) steep = Math.Max(steep, Math.Abs(Slope(top[i - 1], top[i])));
            if (i + 1 < top.Count) steep = Math.Max(steep, Math.Abs(Slope(top[i], top[i + 1])));
            outline.Add((top[i].X, top[i].Y - RailDepth * Math.Sqrt(1 + steep * steep) - 0.01));
        }
        for (var i = top.Count - 1; i >= 0; i--) outline.Add(top[i]);
        return s.Add(RailPiece(name, [.. outline]));
    }

    private const double CornerReach = 1.5;   // how far along each side a corner's curve begins
    private const int CornerSteps = 4;

    /// <summary>The points with each inner corner replaced by a quadratic curve through its neighbourhood.</summary>
    private static List<(double X, double Y)> Rounded((double X, double Y)[] p)
    {
        var result = new List<(double X, double Y)> { p[0] };
        for (var i = 1; i + 1 < p.Length; i++)
        {
            var a = Towards(p[i], p[i - 1]);
            var b = Towards(p[i], p[i + 1]);
            if (Math.Abs(Slope(p[i - 1], p[i]) - Slope(p[i], p[i + 1])) < 1e-9) { result.Add(p[i]); continue; }
            for (var k = 0; k <= CornerSteps; k++)
            {
                var t = (double)k / CornerSteps;
                result.Add(((1 - t) * (1 - t) * a.X + 2 * (1 - t) * t * p[i].X + t * t * b.X,
                            (1 - t) * (1 - t) * a.Y + 2 * (1 - t) * t * p[i].Y + t * t * b.Y));
            }
        }
        result.Add(p[^1]);
        return result;
    }

    // A point on the side from the corner towards its neighbour; short sides keep room for the next corner's curve.
    private static (double X, double Y) Towards((double X, double Y) corner, (double X, double Y) neighbour)
    {
        var length = Math.Sqrt(Math.Pow(neighbour.X - corner.X, 2) + Math.Pow(neighbour.Y - corner.Y, 2));
        var d = Math.Min(CornerReach, length / 2.2);
        return (corner.X + (neighbour.X - corner.X) * d / length, corner.Y + (neighbour.Y - corner.Y) * d / length);
    }

    private static double Slope((double X, double Y) a, (double X, double Y) b) => (b.Y - a.Y) / (b.X - a.X);

    private static JsonObject RailPiece(string name, (double X, double Y)[] outline) =>
        Named(name,
                Component("PolygonCollider2D", ("points", Points(outline)), ("material", new JsonObject { ["friction"] = 0 })),
                Polygon(outline, RailColor, 1, ("outlineColor", RailOutline), ("outlineWidth", 0.04),
                    ("topEdgeColor", RailTop), ("topEdgeWidth", 0.1)))
            .Twin(Extrude(RailColor, "Steel", 1.2, RailTop));

    /// <summary>
    /// Rail whose top is a bed of spikes from x0 to x1 at height y: the car slides over it, a ball
    /// on its own dies. The spikes' flat face is the running surface, so it has no friction either.
    /// </summary>
    public static JsonObject SpikedRail(this LevelScene s, string name, double x0, double x1, double y)
    {
        var bed = Rect(x0, y - RailDepth, x1, y);
        s.Add(RailPiece(name + "Bed", [(x0, y - 2 * RailDepth), (x1, y - 2 * RailDepth), (x1, y - RailDepth), (x0, y - RailDepth)]));
        var t = s.Theme;
        return s.Add(Named(name,
                Component("PolygonCollider2D", ("points", Points(bed)), ("material", new JsonObject { ["friction"] = 0 })),
                Polygon(LevelScene.SpikeOutline(x0, x1, y - RailDepth, 0.12, 0.33), t.Steel, 2,
                    ("outlineColor", t.SteelOutline), ("outlineWidth", 0.03)))
            .Tagged("Spikes")
            .Twin(Extrude(t.Steel, "Steel", 1.0)));
    }

    /// <summary>
    /// A car waiting on the rail at (x, railY). It tilts with the track: with its turn held, its
    /// flat bottom met every change of slope on a corner and the ride died at the second dip. It
    /// runs on its two drawn wheels, made solid: a box sliding over the rail's outline caught its
    /// corner where the outline's pieces meet and stopped dead in a dip, and round wheels roll over
    /// those joins. They lift the car by their radius above the rail.
    /// </summary>
    public static JsonObject CoasterCar(this LevelScene s, string name, double x, double railY) =>
        s.Add(FromTemplate(name, "CoasterCar", x, railY + WheelLift,
                Component("Rigidbody2D", ("freezeRotation", false)))
            .WithChildren(Wheel("WheelBaseL", -WheelX), Wheel("WheelBaseR", WheelX)));

    // At the template's wheels (centres 0.65 either side, 0.05 under the body), a little larger
    // than they are drawn there: a solid is at least 0.4 across. They are drawn again at this size.
    private const double WheelX = 0.65, WheelY = -0.05, WheelRadius = 0.2;
    private const double WheelLift = WheelRadius - WheelY;

    private static JsonObject Wheel(string name, double x) =>
        Make(name, x, WheelY,
                Component("CircleCollider2D", ("radius", WheelRadius), ("material", new JsonObject { ["friction"] = 0 })),
                Circle(2 * WheelRadius, "#2B2B33", 8, ("outlineColor", "#9AA3AD"), ("outlineWidth", 0.05)))
            .Tagged("CoasterCar");

    /// <summary>A car waiting at the foot of a station whose edge is at <paramref name="stationEdge"/>, its back against the edge.</summary>
    public static JsonObject CoasterCarAtStation(this LevelScene s, string name, double stationEdge, double railY) =>
        s.CoasterCar(name, stationEdge + CarBack, railY);

    /// <summary>The slow-down sign across the rail at x: the car that passes it is braked and its rumble fades.</summary>
    public static JsonObject CoasterSlowDown(this LevelScene s, string name, double x, double railY) =>
        s.Add(FromTemplate(name, "CoasterSlowDown", x, railY));

    /// <summary>A striped stop block on the rail, its right face at x.</summary>
    public static JsonObject Buffer(this LevelScene s, string name, double x, double railY)
    {
        var outline = Rect(x - 0.5, railY, x, railY + 0.5);
        return s.Add(Named(name,
                Component("PolygonCollider2D", ("points", Points(outline)), ("material", new JsonObject { ["friction"] = 0.6 })),
                Polygon(outline, "#F2C230", 2, ("outlineColor", "#5B4300"), ("outlineWidth", 0.04)))
            .WithChildren(Named("Stripe", Polygon([(x - 0.5, railY + 0.1), (x - 0.3, railY), (x, railY + 0.4), (x - 0.2, railY + 0.5)], "#2B2B33", 3)))
            .Twin(Extrude("#F2C230", "Plain", 1.2)));
    }

    /// <summary>Wooden posts holding a track up from far below, every <paramref name="every"/> units between x0 and x1; scenery only.</summary>
    public static void Trestle(this LevelScene s, string name, double x0, double x1, Func<double, double> railTopAt, double every = 4)
    {
        var i = 0;
        for (var x = x0; x <= x1 + 1e-9; x += every)
        {
            var top = railTopAt(x) - RailDepth;
            (double, double)[] outline = [(x - 0.15, LevelScene.EarthBottom), (x + 0.15, LevelScene.EarthBottom), (x + 0.15, top), (x - 0.15, top)];
            var post = Named($"{name}{++i}", Polygon(outline, PostColor, -1, ("outlineColor", PostOutline), ("outlineWidth", 0.03)));
            post["position"] = Vec(0, 0, 0.3);
            s.Add(post.Twin(new JsonObject
            {
                ["kind"] = "extrude", ["depth"] = 0.3, ["color"] = PostColor, ["material"] = "Wood", ["follow"] = false,
            }));
        }
    }

    /// <summary>The height of a track's top at x, read off its points (flat beyond either end).</summary>
    public static double TopAt((double X, double Y)[] top, double x)
    {
        if (x <= top[0].X) return top[0].Y;
        for (var i = 0; i + 1 < top.Length; i++)
        {
            var (a, b) = (top[i], top[i + 1]);
            if (x <= b.X) return a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
        }
        return top[^1].Y;
    }
}
