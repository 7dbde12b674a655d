/*
 * Builds scene JSON out of System.Text.Json nodes: Make, Named and FromTemplate start an object,
 * Component and the sprite helpers fill it, and the extension methods change that same object and
 * return it, so calls can be chained. Coordinates from Vec and Points pass through Num, which
 * settles how a number is stored. A JsonNode can have only one parent, so a component or child
 * already placed in one object must be cloned before it goes into another.
 */
using System.Text.Json.Nodes;

namespace Rollbound.LevelBuilder;

/// <summary>Small constructors for the pieces of a scene file, so level code reads as layout.</summary>
public static class Obj
{
    /// <summary>An object with a name, an optional position and its components.</summary>
    public static JsonObject Make(string name, double x, double y, params JsonObject[] components)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = Vec(x, y) };
        // With no components the key is left out rather than written as an empty array.
        if (components.Length > 0) o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    /// <summary>An object at the origin: pieces whose outlines are written in level coordinates.</summary>
    public static JsonObject Named(string name, params JsonObject[] components)
    {
        var o = new JsonObject { ["name"] = name };
        if (components.Length > 0) o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    /// <summary>An object made from a template, with component overrides.</summary>
    public static JsonObject FromTemplate(string name, string template, double x, double y, params JsonObject[] components)
    {
        var o = new JsonObject { ["name"] = name, ["template"] = template, ["position"] = Vec(x, y) };
        if (components.Length > 0) o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    public static JsonObject WithChildren(this JsonObject o, params JsonObject[] children)
    {
        // If children is missing or isn't an array, a new list is stored under the key and in the
        // variable at once; otherwise the new children go after those already there.
        if (o["children"] is not JsonArray list) o["children"] = list = [];
        foreach (var c in children) list.Add(c);
        return o;
    }

    public static JsonObject WithComponents(this JsonObject o, params JsonObject[] components)
    {
        if (o["components"] is not JsonArray list) o["components"] = list = [];
        foreach (var c in components) list.Add(c);
        return o;
    }

    public static JsonObject With(this JsonObject o, string key, JsonNode? value)
    {
        // Setting a key again replaces its value, so a second Tagged or Twin call wins over the
        // first.
        o[key] = value;
        return o;
    }

    public static JsonObject Tagged(this JsonObject o, string tag) => o.With("tag", tag);

    public static JsonObject Twin(this JsonObject o, JsonObject twin) => o.With("twin3d", twin);

    /// <summary>A component: its type, then field and value pairs.</summary>
    public static JsonObject Component(string type, params (string Field, JsonNode? Value)[] fields)
    {
        var c = new JsonObject { ["type"] = type };
        // Assigning by key lets a repeated field overwrite the earlier value, where Add would
        // throw.
        foreach (var (f, v) in fields) c[f] = v;
        return c;
    }

    public static JsonArray Vec(double x, double y) => [Num(x), Num(y)];

    public static JsonArray Vec(double x, double y, double z) => [Num(x), Num(y), Num(z)];

    public static JsonArray Points(IEnumerable<(double X, double Y)> points) =>
        new(points.Select(p => (JsonNode)Vec(p.X, p.Y)).ToArray());

    /// <summary>Numbers go in rounded to a thousandth, so the file never carries float noise.</summary>
    public static JsonNode Num(double v)
    {
        var r = SceneJson.Round(v);
        // Whole values are stored as int, and the 1e9 bound keeps the cast inside int's range.
        // Num(-30) holds the int -30, while Num(0.325) stays a double.
        return r == Math.Floor(r) && Math.Abs(r) < 1e9 ? JsonValue.Create((int)r) : JsonValue.Create(r);
    }

    public static JsonObject Box(double x0, double y0, double x1, double y1) =>
        Component("PolygonCollider2D", ("points", Points(Rect(x0, y0, x1, y1))));

    /// <summary>
    /// Corners run counterclockwise from the lower left when x0 &lt; x1 and y0 &lt; y1: Rect(0, 0,
    /// 2, 1) gives (0,0), (2,0), (2,1), (0,1). Swapped bounds are not sorted.
    /// </summary>
    public static (double X, double Y)[] Rect(double x0, double y0, double x1, double y1) =>
        [(x0, y0), (x1, y0), (x1, y1), (x0, y1)];

    /// <summary>A filled shape sprite.</summary>
    public static JsonObject Sprite(string shape, string color, int order = 0, params (string Field, JsonNode? Value)[] more)
    {
        var c = Component("SpriteRenderer", ("sortingOrder", order), ("shape", shape), ("color", color));
        foreach (var (f, v) in more) c[f] = v;
        // Runs after the extra fields, so at order 0 no sortingOrder is left, not even one passed
        // through more.
        if (order == 0) c.Remove("sortingOrder");
        return c;
    }

    public static JsonObject Polygon(IEnumerable<(double X, double Y)> points, string color, int order = 0, params (string Field, JsonNode? Value)[] more)
    {
        var c = Sprite("Polygon", color, order, more);
        // Set last, so the outline given here replaces a points entry in more.
        c["points"] = Points(points);
        return c;
    }

    public static JsonObject Circle(double diameter, string color, int order = 0, params (string Field, JsonNode? Value)[] more)
    {
        var c = Sprite("Circle", color, order, more);
        c["size"] = Vec(diameter, diameter);
        return c;
    }

    public static JsonObject BoxSprite(double w, double h, string color, int order = 0, params (string Field, JsonNode? Value)[] more)
    {
        var c = Sprite("Box", color, order, more);
        c["size"] = Vec(w, h);
        return c;
    }

    /// <summary>The 3D twin of a flat shape: the shape extruded to a depth, coloured by material.</summary>
    public static JsonObject Extrude(string color, string material, double depth = 1.2, string? topColor = null)
    {
        var t = new JsonObject { ["kind"] = "extrude", ["depth"] = Num(depth), ["color"] = color, ["material"] = material };
        if (topColor != null) t["topColor"] = topColor;
        return t;
    }
}
