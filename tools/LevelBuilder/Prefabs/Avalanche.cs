using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// The avalanche, built as the hazards sandbox builds it: a rock spawner idle until the ball
/// crosses its trigger line, the muted rumble it unmutes, and destroyers where the rocks end.
/// Here each spawner feeds a stone chute that tips its rocks down a shaft across the road.
/// </summary>
public static class AvalanchePrefabs
{
    /// <summary>How thick the chutes' stone slabs are: thin solids let fast rocks through.</summary>
    public const double SlabThickness = 0.45;

    /// <summary>The rumble the first trigger unmutes; one per level, found by its name.</summary>
    public static JsonObject RocksSound(this LevelScene s, double x, double y) =>
        s.Add(Make("RocksSound", x, y,
            Component("AudioSource", ("clip", "rockloop"), ("loop", true), ("mute", true), ("playOnAwake", true))));

    /// <summary>A spawner at (x, y) dropping a rock every 1.75 s once switched on; it goes idle a second after the load.</summary>
    public static JsonObject RockSpawner(this LevelScene s, string name, double x, double y) =>
        s.Add(Make(name, x, y, Component("RockController", ("rock", "Rock"), ("rock3d", "Rock3d"))));

    /// <summary>The line across the road at x that starts <paramref name="spawner"/> the first time the ball crosses it.</summary>
    public static JsonObject AvalancheTrigger(this LevelScene s, string name, double x, double roadY, string spawner) =>
        s.Add(Make(name, x, roadY + 2,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(0.6, 4))),
            Component("ActivateAvalanche", ("rockController", spawner))));

    /// <summary>A trigger area centred on (x, y) that takes away every rock reaching it.</summary>
    public static JsonObject RockEnd(this LevelScene s, string name, double x, double y, double w, double h) =>
        s.Add(Make(name, x, y,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(w, h))),
            Component("RockDestroyer")));

    /// <summary>A stone slab along the line from a to b, its top on that line.</summary>
    public static JsonObject Slab(this LevelScene s, string name, (double X, double Y) a, (double X, double Y) b, double thickness = SlabThickness)
    {
        var (dx, dy) = (b.X - a.X, b.Y - a.Y);
        var len = Math.Sqrt(dx * dx + dy * dy);
        // Straight down from the top line by the thickness, measured across the slab.
        var (nx, ny) = (dy / len * thickness, -dx / len * thickness);
        (double X, double Y)[] outline = [(a.X + nx, a.Y + ny), (b.X + nx, b.Y + ny), b, a];
        var (fill, line, top, kind) = s.MaterialLook(Material.Stone);
        return s.Add(Named(name,
                Component("PolygonCollider2D", ("points", Points(outline)), ("material", new JsonObject { ["friction"] = 0.6 })),
                Polygon(outline, fill, 0, ("outlineColor", line), ("outlineWidth", 0.05), ("topEdgeColor", top), ("topEdgeWidth", 0.08)))
            .Twin(Extrude(fill, kind, 1.2)));
    }

    /// <summary>How high the stone face over a gap hangs above the road: room for a ball in mid-jump.</summary>
    public const double FaceClearance = 1.2;

    private const string Crag = "#6E6762", CragOutline = "#3F3A36";

    /// <summary>
    /// A rock chute over a gap in the road at <paramref name="roadY"/> from <paramref name="gapX0"/>
    /// to <paramref name="gapX1"/>: a slab climbing right from the gap's far side at
    /// <paramref name="lipY"/> up to (<paramref name="topX"/>, <paramref name="topY"/>), where the
    /// spawner sits against a back wall, and a stone face over the gap's near side that stops the
    /// rocks flying off the lip, so they drop straight down through the gap. The road passes under
    /// the face and the slab, along the foot of the crag they are cut into (painted behind, so the
    /// 3D look shows it in its landscape).
    /// </summary>
    public static void RockChute(this LevelScene s, string name, double roadY, double gapX0, double gapX1, double lipY, double topX, double topY)
    {
        double left = gapX0 - 0.5, right = topX + 0.5, faceTop = lipY + 2.2;
        s.Add(Named(name + "Crag", Polygon(
            [(left, roadY), (right, roadY), (right, topY + 2.0), ((left + right) / 2 + 1, Math.Max(faceTop, topY) + 1.4),
                (left + 1.2, faceTop + 0.9), (left, faceTop)],
            Crag, -12, ("outlineColor", CragOutline), ("outlineWidth", 0.05))));
        s.Slab(name + "Slab", (gapX1, lipY), (topX, topY));
        s.Block(name + "Back", topX, topY - SlabThickness, right, topY + 1.6, Material.Stone);
        s.Block(name + "Face", left, roadY + FaceClearance, gapX0, faceTop, Material.Stone);
        s.RockSpawner(name + "Rocks", topX - 0.8, topY + 0.8);
    }
}
