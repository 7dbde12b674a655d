using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>Signs, trees, bushes, clouds and the far layers: what makes a level a place.</summary>
public sealed partial class LevelScene
{
    private int trees, bushes, cloudGroups, farPieces;

    /// <summary>A wooden sign on a post; three words or fewer.</summary>
    public JsonObject Sign(string name, double x, double y, string text) =>
        Add(new JsonObject { ["name"] = name, ["position"] = Vec(x, y) }.WithChildren(
            Make("Post", 0, 0.35, BoxSprite(0.1, 0.7, Theme.Trunk, -1)),
            Make("Board", 0, 0.85,
                    Component("SlicedSprite", ("sortingOrder", 0), ("size", Vec(1.6, 0.6)), ("border", 0.12),
                        ("color", "#F4E3C1"), ("outlineColor", "#6B4423"), ("outlineWidth", 0.03)))
                .WithChildren(Named("Text",
                    Component("TextMesh", ("sortingOrder", 1), ("text", text), ("fontSize", 0.24), ("color", "#5A3B1A"))))));

    /// <summary>A tree standing on the ground at (x, y), a little behind the play field.</summary>
    public JsonObject Tree(double x, double y, double scale = 1)
    {
        var tree = new JsonObject { ["name"] = $"Tree{++trees}", ["position"] = Vec(x, y, 1.2) };
        if (scale != 1) tree["scale"] = Num(scale);
        return Add(tree.WithChildren(
            Make("Trunk", 0, 0.45, BoxSprite(0.22, 0.9, Theme.Trunk, -2, ("outlineColor", "#4A301A"), ("outlineWidth", 0.03)))
                .Twin(new JsonObject { ["kind"] = "cylinder", ["radius"] = 0.11, ["height"] = 0.9, ["color"] = Theme.Trunk, ["follow"] = false }),
            Make("Crown", 0, 1.25, Circle(1.1, Theme.TreeCrown, -1, ("outlineColor", Theme.TreeCrownOutline), ("outlineWidth", 0.04)))
                .Twin(new JsonObject { ["kind"] = "sphere", ["radius"] = 0.55, ["color"] = Theme.TreeCrown, ["follow"] = false })));
    }

    /// <summary>A bush on the ground at (x, y) whose eyes blink now and then.</summary>
    public JsonObject Bush(double x, double y)
    {
        (double, double)[] shape = [(-0.9, -0.35), (0.9, -0.35), (1.0, 0.0), (0.7, 0.45), (0.2, 0.65), (-0.35, 0.6), (-0.8, 0.35), (-1.0, 0.0)];
        var frames = new JsonArray();
        foreach (var h in new[] { 0.07, 0.03, 0.008, 0.03, 0.07 })
            frames.Add(new JsonObject { ["points"] = Points([(-0.3, h), (-0.1, h), (-0.1, -h), (-0.3, -h), (-0.3, h), (0.1, h), (0.3, h), (0.3, -h), (0.1, -h), (0.1, h)]) });
        var eyes = Make("Eyes", 0, 0.2,
            Component("AnimatedSprite", ("sortingOrder", -1), ("shape", "Polygon"), ("defaultClip", "blink"), ("playAutomatically", false),
                ("color", "#FFFFFF"), ("clips", new JsonArray(new JsonObject { ["name"] = "blink", ["fps"] = 18, ["frames"] = frames }))),
            Component("Blink"));
        var bush = Make($"Bush{++bushes}", x, y + 0.35,
                Polygon(shape, Theme.TreeCrown, -2, ("outlineColor", Theme.TreeCrownOutline), ("outlineWidth", 0.04)))
            .WithChildren(eyes);
        // A little behind the play field in 3D, as trees stand, so it never hides the ball.
        bush["position"] = Vec(x, y + 0.35, 0.9);
        return Add(bush.Twin(new JsonObject
            {
                ["kind"] = "model",
                ["parts"] = new JsonArray(
                    new JsonObject { ["kind"] = "Sphere", ["offset"] = Vec(0, 0.05, 0), ["radius"] = 0.7, ["color"] = Theme.TreeCrown },
                    new JsonObject { ["kind"] = "Sphere", ["offset"] = Vec(-0.6, -0.1, 0.1), ["radius"] = 0.45, ["color"] = Theme.TreeCrown },
                    new JsonObject { ["kind"] = "Sphere", ["offset"] = Vec(0.6, -0.1, 0.1), ["radius"] = 0.45, ["color"] = Theme.TreeCrownOutline }),
            }));
    }

    /// <summary>
    /// A group of three clouds drifting left around (x, y): each wraps from 12 units left of the
    /// group back to 7 right of it, so groups every 20 units keep the whole sky moving.
    /// </summary>
    public JsonObject Clouds(double x, double y)
    {
        (double, double)[] puff = [(-1.1, -0.3), (1.1, -0.3), (1.25, 0.05), (0.8, 0.35), (0.45, 0.6), (-0.1, 0.55), (-0.5, 0.35), (-1.0, 0.25), (-1.3, 0.0)];
        JsonObject Cloud(int i, double cx, double cy, double scale) =>
            new JsonObject { ["name"] = $"Cloud{i}", ["position"] = Vec(cx, cy), ["scale"] = Num(scale) }
                .WithComponents(Polygon(puff, Theme.CloudColor, -30), Component("Cloud"));
        return Add(new JsonObject { ["name"] = $"Clouds{++cloudGroups}", ["position"] = Vec(x, y) }.WithChildren(
            Cloud(0, -9, 0, 1.0), Cloud(1, -3, 0.8, 0.7), Cloud(2, 3.5, -0.3, 1.2)));
    }

    /// <summary>Far layers and drifting clouds along the level, shaped by the theme.</summary>
    public void Scenery(double x0, double x1, double horizon = 0)
    {
        for (var x = x0 - 10; x < x1 + 10; x += 24 + Random.Next(0, 8))
        {
            Add(FarPiece(x, horizon, back: true));
        }
        for (var x = x0 - 4; x < x1 + 10; x += 18 + Random.Next(0, 8))
        {
            Add(FarPiece(x, horizon, back: false));
        }
        if (!Theme.Clouds) return;
        for (var x = x0 + 6; x < x1 + 12; x += 20)
        {
            Clouds(x, horizon + 2.6 + Random.Next(0, 10) / 10.0);
        }
    }

    private JsonObject FarPiece(double x, double horizon, bool back)
    {
        var color = back ? Theme.FarBack : Theme.FarNear;
        var order = back ? -22 : -20;
        var width = (back ? 34 : 26) + Random.Next(0, 8);
        var height = (back ? 2.4 : 1.4) + Random.Next(0, 12) / 10.0;
        var baseY = horizon - 14;
        var top = horizon + (back ? 0.2 : -0.8);
        var pts = new List<(double, double)> { (x - width / 2, baseY), (x + width / 2, baseY) };
        switch (Theme.FarLayer)
        {
            case FarLayer.Mountains:
                pts.Add((x + width / 2, top));
                pts.Add((x + width / 6, top + height * 0.7));
                pts.Add((x, top + height));
                pts.Add((x - width / 5, top + height * 0.55));
                pts.Add((x - width / 2, top));
                break;
            case FarLayer.Skyline:
                {
                    // Towers right to left; the outer walls run straight down to the base.
                    var cols = 6;
                    var left0 = x - width / 2;
                    var w = (x + width / 2 - left0) / cols;
                    for (var c = cols - 1; c >= 0; c--)
                    {
                        var h = top + height * (0.35 + Random.Next(0, 65) / 100.0);
                        var right = left0 + (c + 1) * w;
                        var left = right - w;
                        // Two neighbours of one height share a corner: an outline may not repeat a point.
                        if (Math.Abs(pts[^1].Item2 - h) > 1e-9) pts.Add((right, h));
                        pts.Add((left, h));
                    }
                    break;
                }
            case FarLayer.Forest:
                {
                    var n = 7;
                    var w = width / n;
                    pts.Add((x + width / 2, top));
                    for (var c = n - 1; c >= 0; c--)
                    {
                        var right = x - width / 2 + (c + 1) * w;
                        pts.Add((right - w / 2, top + height * (0.6 + Random.Next(0, 40) / 100.0)));
                        pts.Add((right - w, top));
                    }
                    break;
                }
            case FarLayer.Sea:
                pts.Add((x + width / 2, horizon - 1));
                pts.Add((x - width / 2, horizon - 1));
                break;
            default:
                {
                    // Hills and dunes: a smooth bump; dunes lean with a steep lee side.
                    var lean = Theme.FarLayer == FarLayer.Dunes ? 0.3 : 0.0;
                    for (var i = 8; i >= 0; i--)
                    {
                        var t = i / 8.0;
                        var shaped = Math.Clamp(t + lean * Math.Sin(Math.PI * t), 0, 1);
                        pts.Add((x - width / 2 + width * t, top + height * Math.Sin(Math.PI * shaped)));
                    }
                    break;
                }
        }
        return Named($"Far{++farPieces}", Polygon(pts, color, order));
    }
}

/// <summary>A tiny deterministic generator: scenery varies between levels but never between builds.</summary>
public sealed class SceneryRandom
{
    private uint state;

    public SceneryRandom(string seed)
    {
        // FNV-1a: string.GetHashCode differs from run to run.
        state = 2166136261;
        foreach (var c in seed) state = (state ^ c) * 16777619;
        if (state == 0) state = 1;
    }

    /// <summary>A whole number in [min, max).</summary>
    public int Next(int min, int max)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return min + (int)(state % (uint)Math.Max(1, max - min));
    }
}
