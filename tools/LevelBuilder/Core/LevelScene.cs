using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// A level being written: the shared template, the controller, the sky and the "3d" root are
/// filled in here, and the level adds its ground, mechanisms and scenery in drawing order.
/// </summary>
public sealed partial class LevelScene
{
    /// <summary>How far the earth reaches down: below anything a zoomed-out portrait window shows.</summary>
    public const double EarthBottom = -30;

    private readonly List<JsonObject> objects = [];
    private readonly List<JsonObject> objects3d = [];
    private int zoomZones;

    public LevelScene(string scene, int levelNumber, Theme theme)
    {
        Scene = scene;
        LevelNumber = levelNumber;
        Theme = theme;
    }

    public string Scene { get; }
    public int LevelNumber { get; }
    public Theme Theme { get; }

    /// <summary>A stable source of variety for scenery, the same on every build of this level.</summary>
    public SceneryRandom Random => random ??= new SceneryRandom(Scene);
    private SceneryRandom? random;

    public JsonObject Add(JsonObject obj)
    {
        objects.Add(obj);
        return obj;
    }

    public JsonObject Add3d(JsonObject obj)
    {
        objects3d.Add(obj);
        return obj;
    }

    /// <summary>Earth with a grass top from x0 to x1, its top at y.</summary>
    public JsonObject Ground(string name, double x0, double x1, double y) =>
        Add(EarthPiece(name, [(x0, EarthBottom), (x1, EarthBottom), (x1, y), (x0, y)]));

    /// <summary>Ground whose top follows the points, left to right: one convex piece per segment, drawn as one surface.</summary>
    public IReadOnlyList<JsonObject> Hill(string name, params (double X, double Y)[] top)
    {
        if (top.Length < 2) throw new ArgumentException($"{Scene}: hill {name} needs at least two points");
        var pieces = new List<JsonObject>();
        for (var i = 0; i + 1 < top.Length; i++)
        {
            var (a, b) = (top[i], top[i + 1]);
            if (b.X <= a.X) throw new ArgumentException($"{Scene}: hill {name} runs backwards at point {i + 1}");
            pieces.Add(Add(EarthPiece($"{name}_{i}", [(a.X, EarthBottom), (b.X, EarthBottom), (b.X, b.Y), (a.X, a.Y)])));
        }
        return pieces;
    }

    private JsonObject EarthPiece(string name, (double X, double Y)[] outline) =>
        Named(name,
            Component("PolygonCollider2D", ("points", Points(outline)), ("material", new JsonObject { ["friction"] = 0.6 })),
            Polygon(outline, Theme.Earth, 0,
                ("outlineColor", Theme.EarthOutline), ("outlineWidth", 0.05),
                ("topEdgeColor", Theme.Grass), ("topEdgeWidth", 0.32),
                ("gradientTop", Theme.EarthTop), ("gradientBottom", Theme.EarthDeep)))
        .Twin(Extrude(Theme.Earth, "Earth", 1.2, Theme.Grass));

    /// <summary>A solid box: a plank, a step, a wall. Solids under 0.4 thick are a content fault.</summary>
    public JsonObject Block(string name, double x0, double y0, double x1, double y1, Material material = Material.Wood) =>
        Add(BlockObject(name, x0, y0, x1, y1, material));

    /// <summary>The same box as an object of its own, for mechanisms that carry one (a platform's body).</summary>
    public JsonObject BlockObject(string name, double x0, double y0, double x1, double y1, Material material = Material.Wood)
    {
        var outline = Rect(x0, y0, x1, y1);
        var (fill, line, top, kind) = MaterialLook(material);
        var sprite = Polygon(outline, fill, 0, ("outlineColor", line), ("outlineWidth", 0.05));
        if (top != null) { sprite["topEdgeColor"] = top; sprite["topEdgeWidth"] = 0.08; }
        return Named(name,
                Component("PolygonCollider2D", ("points", Points(outline)), ("material", new JsonObject { ["friction"] = 0.6 })),
                sprite)
            .Twin(Extrude(fill, kind, 1.2));
    }

    public (string Fill, string Outline, string? Top, string Kind) MaterialLook(Material m) => m switch
    {
        Material.Stone => (Theme.Stone, Theme.StoneOutline, Theme.StoneTop, "Stone"),
        Material.Steel => (Theme.Steel, Theme.SteelOutline, null, "Steel"),
        _ => (Theme.Wood, Theme.WoodOutline, Theme.WoodTop, "Wood"),
    };

    /// <summary>The art of a deadly hole: a shaft darkening downwards and spikes at its bottom. The fall line kills.</summary>
    public JsonObject Pit(string name, double x0, double x1) =>
        Add(new JsonObject { ["name"] = name }.WithChildren(
            Named("Dark", Polygon(Rect(x0, -9.5, x1, -1.5), "#FFFFFF", -1,
                ("gradientTop", "#1A100800"), ("gradientBottom", "#120A05FF"))),
            Named("Spikes", Polygon(SpikeOutline(x0, x1, -7.7, 0.35, 0.4), Theme.Steel, 1,
                ("outlineColor", Theme.SteelOutline), ("outlineWidth", 0.03)))
                .Twin(Extrude(Theme.Steel, "Steel", 1.0))));

    /// <summary>A strip of steel spikes standing on y that kills on touch (tag "Spikes").</summary>
    public JsonObject Spikes(string name, double x0, double x1, double y) =>
        Add(Named(name,
                Component("PolygonCollider2D", ("points", Points(Rect(x0, y, x1, y + 0.4)))),
                Polygon(SpikeOutline(x0, x1, y, 0.12, 0.33), Theme.Steel, 1,
                    ("outlineColor", Theme.SteelOutline), ("outlineWidth", 0.03)))
            .Tagged("Spikes")
            .Twin(Extrude(Theme.Steel, "Steel", 1.0)));

    /// <summary>A base strip of height <paramref name="baseHeight"/> with teeth rising to <paramref name="toothHeight"/> more.</summary>
    public static (double X, double Y)[] SpikeOutline(double x0, double x1, double y, double baseHeight, double toothHeight)
    {
        var teeth = Math.Max(1, (int)Math.Round((x1 - x0) / 0.325));
        var w = (x1 - x0) / teeth;
        var pts = new List<(double, double)> { (x0, y), (x1, y), (x1, y + baseHeight) };
        for (var i = teeth - 1; i >= 0; i--)
        {
            pts.Add((x0 + (i + 0.5) * w, y + baseHeight + toothHeight));
            pts.Add((x0 + i * w, y + baseHeight));
        }
        return [.. pts];
    }

    /// <summary>Checkpoint n standing at (x, y), with its 3D twin. Checkpoint1 is where a fresh attempt starts.</summary>
    public JsonObject Checkpoint(int n, double x, double y)
    {
        Add3d(new JsonObject { ["name"] = $"Checkpoint{n}_3d", ["template"] = "Checkpoint3d", ["position"] = Vec(x, y, 0) });
        return Add(FromTemplate($"Checkpoint{n}", "Checkpoint", x, y, Component("CheckPoint", ("proxy3d", $"3d/Checkpoint{n}_3d"))));
    }

    /// <summary>A flag that ends the level, with its medal times; level 16's shortcut flag is tagged "ShortCutFinalLevel".</summary>
    public JsonObject Flag(double x, double y, string name = "FinalFlag", string? tag = null)
    {
        Add3d(new JsonObject { ["name"] = $"{name}_3d", ["template"] = "FinalFlag3d", ["position"] = Vec(x, y, 0) });
        var flag = FromTemplate(name, "FinalFlag", x, y, Component("FinalFlag", ("proxy3d", $"3d/{name}_3d")), MedalRule.Component(Scene, tag));
        if (tag != null) flag.Tagged(tag);
        return Add(flag);
    }

    /// <summary>A trigger that zooms the camera out to show a far landing.</summary>
    public JsonObject ZoomOut(double x, double y, double height = 8) => Add(ZoomZone($"ZoomOutZone{++zoomZones}", "CameraZoomOut", x, y, height));

    /// <summary>A trigger that zooms the camera back in by the step a zoom-out took.</summary>
    public JsonObject ZoomBack(double x, double y, double height = 8) => Add(ZoomZone($"ZoomDefaultZone{++zoomZones}", "CameraZoomDefault", x, y, height));

    private static JsonObject ZoomZone(string name, string type, double x, double y, double height) =>
        Make(name, x, y,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(0.6, height))),
            Component(type));

    /// <summary>Start and end walls, so the ball cannot roll off the ends of the level.</summary>
    public void Walls(double x0, double x1, double yBottom = -8, double yTop = 14)
    {
        Block("StartWall", x0 - 1, yBottom, x0, yTop);
        Block("EndWall", x1, yBottom, x1 + 1, yTop);
    }

    /// <summary>Everything the level file holds, in the order the loader builds it.</summary>
    public JsonObject ToNode()
    {
        var all = new List<JsonObject>
        {
            Named("LevelController",
                Component("AudioSource"),
                Component("LevelController",
                    ("node3d", "3d"), ("kuglo", "Kuglo"), ("kuglo3d", "3d/Kuglo3d"), ("cam", "CameraMove"), ("cam3d", "Camera3d"),
                    ("pointLight", "PointLight"), ("dieBall", "DieBall"), ("dieBall3d", "DieBall3d"),
                    ("currentLevelNum", LevelNumber),
                    ("pausedMenu", "PausedMenu"), ("soundOnButton", "PausedMenu/SoundOnButton"), ("soundOffButton", "PausedMenu/SoundOffButton"),
                    ("musicOnButton", "PausedMenu/MusicOnButton"), ("musicOffButton", "PausedMenu/MusicOffButton"),
                    ("buttonClickClip", "click"), ("buttons", "Buttons"), ("buttonsSwap", "ButtonsSwap"))),
            Named("LevelSky", Component("LevelSky", ("cam", "CameraMove"), ("top", Theme.SkyTop), ("bottom", Theme.SkyBottom))),
            new JsonObject { ["name"] = "3d", ["children"] = new JsonArray(objects3d.Select(o => (JsonNode)o.DeepClone()).ToArray()) },
        };
        all.AddRange(objects.Select(o => (JsonObject)o.DeepClone()));
        CheckNames(all);
        return new JsonObject
        {
            ["include"] = new JsonArray("LevelTemplate"),
            ["objects"] = new JsonArray(all.Select(o => (JsonNode)o).ToArray()),
        };
    }

    /// <summary>
    /// Two top-level objects of one name would make finding by name pick one at random-looking
    /// order; the template's own names are taken too.
    /// </summary>
    private void CheckNames(List<JsonObject> all)
    {
        var seen = new HashSet<string>(templateNames.Value, StringComparer.Ordinal);
        foreach (var o in all)
        {
            var name = (string?)o["name"] ?? "Object";
            if (!seen.Add(name)) throw new InvalidOperationException($"{Scene}: two top-level objects are named \"{name}\"");
        }
    }

    // The shared template's own top-level names, read from the template so the two never drift apart.
    private static readonly Lazy<string[]> templateNames = new(() =>
    {
        var path = Path.Combine(Catalogue.ContentRoot(), "templates", "LevelTemplate.json");
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new System.Text.Json.JsonDocumentOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
        })!;
        return root["objects"]!.AsArray().Select(o => (string?)o!["name"] ?? "Object").ToArray();
    });

    public string ToJson() => SceneJson.Write(ToNode());
}
