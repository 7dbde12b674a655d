using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>Desert scenery: cacti standing a little behind the play field, as trees do.</summary>
public static class DesertPrefabs
{
    private const string CactusGreen = "#4E9A4A";
    private const string CactusOutline = "#2E5E2C";

    /// <summary>A saguaro on the ground at (x, y): a trunk and two arms, <paramref name="scale"/> times the usual 1.6 tall.</summary>
    public static JsonObject Cactus(this LevelScene s, string name, double x, double y, double scale = 1)
    {
        var cactus = new JsonObject { ["name"] = name, ["position"] = Vec(x, y, 1.2) };
        if (scale != 1) cactus["scale"] = Num(scale);
        JsonObject Part(string part, double px, double py, double w, double h) =>
            Make(part, px, py, Sprite("RoundedBox", CactusGreen, -2, ("size", Vec(w, h)), ("cornerRadius", w / 2),
                    ("outlineColor", CactusOutline), ("outlineWidth", 0.03)))
                .Twin(new JsonObject { ["kind"] = "cylinder", ["radius"] = w / 2, ["height"] = h, ["color"] = CactusGreen, ["follow"] = false });
        return s.Add(cactus.WithChildren(
            Part("Trunk", 0, 0.8, 0.34, 1.6),
            Part("ArmL", -0.34, 0.95, 0.22, 0.6),
            Part("ArmR", 0.34, 1.15, 0.22, 0.7),
            Part("ElbowL", -0.2, 0.72, 0.3, 0.2),
            Part("ElbowR", 0.2, 0.88, 0.3, 0.2)));
    }
}
