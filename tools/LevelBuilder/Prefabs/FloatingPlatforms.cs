using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

public static class FloatPrefabs
{
    /// <summary>
    /// A buoyant platform: a plank that floats on the water and dips under the ball. It keeps level
    /// (no spin), so it carries the ball like a raft whose crates never part.
    /// </summary>
    public static JsonObject FloatingPlatform(this LevelScene s, string name, double x, double y, double width, double mass)
    {
        const double Thick = 0.4;
        return s.Add(Make(name, x, y,
                Component("Rigidbody2D", ("mass", Num(mass)), ("freezeRotation", true)),
                Component("BoxCollider2D", ("size", Vec(width, Thick)), ("material", new JsonObject { ["friction"] = 0.6 })),
                Component("SpriteRenderer", ("sortingOrder", 5), ("shape", "RoundedBox"), ("size", Vec(width, Thick)), ("cornerRadius", 0.12),
                    ("color", "#FF8A3D"), ("outlineColor", "#8A3A0E"), ("outlineWidth", 0.04), ("topEdgeColor", "#FFD0A8"), ("topEdgeWidth", 0.08)))
            .Twin(new JsonObject
            {
                ["kind"] = "model",
                ["parts"] = new JsonArray(
                    new JsonObject { ["kind"] = "box", ["size"] = Vec(width, Thick, 1.0), ["color"] = "#FF8A3D" },
                    new JsonObject { ["kind"] = "box", ["offset"] = Vec(0, 0.21, 0), ["size"] = Vec(width - 0.1, 0.04, 0.9), ["color"] = "#FFD0A8" }),
            }));
    }
}
