using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// The steel-ball switch: a red button the ball touches once, and the stone slab it names is gone,
/// dropping the steel ball that rests on it and whatever else stands there.
/// </summary>
public static class SteelBallSwitchPrefabs
{
    /// <summary>
    /// The switch at (x, y), removing <paramref name="slab"/> (a top-level object) when touched.
    /// It has no twin of its own: the 3D look shows its flat button, which goes out with it, so
    /// touching it destroys nothing more in the 3D look than in the flat one.
    /// </summary>
    public static JsonObject SteelBallSwitch(this LevelScene s, string name, double x, double y, string slab) =>
        s.Add(Make(name, x, y,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(0.5, 0.3))),
            Sprite("RoundedBox", "#E0553D", 2, ("size", Vec(0.5, 0.3)), ("cornerRadius", 0.1),
                ("outlineColor", "#7A2617"), ("outlineWidth", 0.03)),
            Component("SteelBallTrigger", ("activateClip", "switch"), ("triggerPlatform", slab))));

    /// <summary>The harmless steel ball, resting with its centre at (x, y).</summary>
    public static JsonObject SteelBall(this LevelScene s, string name, double x, double y) =>
        s.Add(FromTemplate(name, "AngrySteelBall", x, y)
            .Twin(new JsonObject { ["kind"] = "sphere", ["follow"] = true, ["radius"] = 0.3, ["color"] = "#9BA7B3", ["material"] = "Steel" }));
}
