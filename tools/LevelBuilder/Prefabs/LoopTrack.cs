using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// A loop the ball runs round on its inside, in two halves. The left half stops short of the
/// floor, so the ball comes in under its end along the floor and, on the way down, drops off it
/// back onto the floor; a trigger low on the left side switches the right half off as the ball
/// comes down, so it leaves along the floor instead of going round again. A trigger at the top
/// switches the left half on, which it already is: a half switched on in play would have to be
/// built while the ball is in the loop.
/// </summary>
public static class LoopTrackPrefabs
{
    /// <summary>The ring's outline turns this much from point to point: a smooth curve for the ball.</summary>
    private const double PieceDegrees = 18;
    private const double Thickness = 0.45;
    /// <summary>Where the left half ends, high enough for the ball to roll in along the floor beneath it.</summary>
    private const double LeftHalfEnd = 198;

    /// <summary>
    /// A loop standing on the floor at <paramref name="floorY"/>, centred at x; the ball needs
    /// about 7 units per second at the bottom to stay on the track over the top.
    /// </summary>
    public static void LoopTrack(this LevelScene s, string name, double x, double floorY, double innerRadius = 1.4)
    {
        var cy = floorY + innerRadius;
        // The right half runs from the bottom up to the top, the left half from the top down.
        s.Add(Half(s, $"{name}RightHalf", x, cy, innerRadius, -90, 90).With("active", true));
        s.Add(Half(s, $"{name}LeftHalf", x, cy, innerRadius, 90, LeftHalfEnd));

        var path = innerRadius - 0.205;
        var up = 90 * Math.PI / 180;
        s.Add(Make($"{name}TopSwitch", x + (path - 0.1) * Math.Cos(up), cy + (path - 0.1) * Math.Sin(up),
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(0.6, 0.6))),
            Component("EnableLeftHalf", ("leftHalfLoop", $"{name}LeftHalf"))));
        // On the left side, where the ball passes only on its way down.
        var a = 180 * Math.PI / 180;
        s.Add(Make($"{name}ExitSwitch", x + (path - 0.1) * Math.Cos(a), cy + (path - 0.1) * Math.Sin(a),
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(0.6, 0.6))),
            Component("DisableRightHalf", ("rightHalfLoop", $"{name}RightHalf"))));
    }

    /// <summary>One half of the ring as one outline, inner arc out and outer arc back; the physics splits it into convex pieces.</summary>
    private static JsonObject Half(LevelScene s, string name, double cx, double cy, double r, double from, double to)
    {
        var ro = r + Thickness;
        var inner = new List<(double, double)>();
        var outer = new List<(double, double)>();
        for (var deg = from; deg <= to + 1e-6; deg += PieceDegrees)
        {
            var a = deg * Math.PI / 180;
            inner.Add((cx + r * Math.Cos(a), cy + r * Math.Sin(a)));
            outer.Add((cx + ro * Math.Cos(a), cy + ro * Math.Sin(a)));
        }
        outer.Reverse();
        var outline = inner.Concat(outer).ToArray();
        // Counter-clockwise, as the loader and the extrusion expect.
        if (Area(outline) < 0) Array.Reverse(outline);
        return Named(name,
                Component("PolygonCollider2D", ("points", Points(outline)), ("material", new JsonObject { ["friction"] = 0.6 })),
                Polygon(outline, s.Theme.Steel, 2, ("outlineColor", s.Theme.SteelOutline), ("outlineWidth", 0.03)))
            .Twin(Extrude(s.Theme.Steel, "Steel", 1.0));
    }

    private static double Area((double X, double Y)[] p)
    {
        var sum = 0.0;
        for (var i = 0; i < p.Length; i++)
        {
            var (a, b) = (p[i], p[(i + 1) % p.Length]);
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2;
    }
}
