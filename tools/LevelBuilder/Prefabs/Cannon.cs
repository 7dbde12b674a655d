using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// The cannon: a fuse post the ball touches to open the barrel's door, the barrel the ball rolls
/// into, and the ammunition pick-ups that make its one shot stronger. The game finds these
/// pieces by name ("CannonBarrel", "FireTrigger", "Fuse", "SmokeAnimatedSprite"), so a level
/// holds one cannon.
/// </summary>
public static class CannonPrefabs
{
    private const string Iron = "#3B3836";
    private const string IronDark = "#2A2826";
    private const string IronOutline = "#1E1C1B";
    private const string WheelWood = "#8B5A2B";
    private const string WheelOutline = "#4A2E14";

    /// <summary>
    /// The cannon standing where flat ground of height <paramref name="y"/> ends at
    /// <paramref name="x"/>: the fuse post 1.6 before that edge, the barrel's floor and rim just
    /// after it, aimed up and to the right. The ground left of the edge is the level's own.
    /// </summary>
    public static void Cannon(this LevelScene s, double x, double y)
    {
        (double, double)[] floor = [(x, LevelScene.EarthBottom), (x + 1.8, LevelScene.EarthBottom), (x + 1.8, y + 0.08), (x, y)];
        s.Add(Named("BarrelFloor",
                Component("PolygonCollider2D", ("points", Points(floor)), ("material", new JsonObject { ["friction"] = 0.6 })),
                Polygon(floor, "#55524F", 0, ("outlineColor", IronDark), ("outlineWidth", 0.05)))
            .Twin(Extrude("#55524F", "Stone", 1.2)));
        s.Add(Make("BarrelRim", x + 1.6, y + 0.25,
                Component("BoxCollider2D", ("size", Vec(0.4, 0.5))),
                BoxSprite(0.4, 0.5, Iron, 0, ("outlineColor", IronOutline), ("outlineWidth", 0.03)))
            .Twin(Extrude(Iron, "Steel", 0.9)));

        // The barrel stands turned a quarter round: its turn is what aims the shot, and the
        // tube inside is drawn back at 45 degrees so it points the way the ball flies.
        s.Add(Make("CannonBarrel", x + 0.7, y + 0.6)
            .With("rotation", 90)
            .WithChildren(
                Make("Tube", 0.35, -0.5,
                        Sprite("RoundedBox", Iron, -3, ("size", Vec(3.0, 1.15)), ("cornerRadius", 0.25), ("outlineColor", IronOutline), ("outlineWidth", 0.05)))
                    .With("rotation", -45),
                Make("Muzzle", 1.35, -1.5, BoxSprite(0.3, 1.35, IronDark, -2)).With("rotation", -45),
                Make("Wheel", -0.3, 0.4, Circle(0.7, WheelWood, -1, ("outlineColor", WheelOutline), ("outlineWidth", 0.05))),
                // Shut until the fuse is lit; shut again behind the ball once it is inside.
                Make("Door", 0.05, 0.9,
                        Component("BoxCollider2D", ("size", Vec(0.4, 1.3))),
                        BoxSprite(0.4, 1.3, WheelWood, 1, ("outlineColor", WheelOutline), ("outlineWidth", 0.04)))
                    .With("rotation", -90)
                    .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.4, 1.3, 0.9), ["color"] = WheelWood })));

        s.Add(Make("FireTrigger", x + 0.75, y + 0.4,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(1.3, 0.8))),
            Component("FireTrigger", ("cannonFireClip", "cannon"),
                ("smoothMaterial", new JsonObject { ["name"] = "smooth", ["friction"] = 0, ["bounciness"] = 0 }),
                ("kugloPhysicsMaterisl", new JsonObject { ["name"] = "kuglo", ["friction"] = 0.4, ["bounciness"] = 0 }))));

        var puff = new JsonArray(
            new JsonObject { ["scale"] = 0.4 }, new JsonObject { ["scale"] = 0.7 }, new JsonObject { ["scale"] = 1.0 },
            new JsonObject { ["scale"] = 1.2, ["color"] = "#E6E6E6AA" }, new JsonObject { ["scale"] = 1.35, ["color"] = "#EEEEEE77" },
            new JsonObject { ["scale"] = 1.45, ["color"] = "#F5F5F544" }, new JsonObject { ["scale"] = 1.5, ["color"] = "#FFFFFF00" });
        s.Add(Make("SmokeAnimatedSprite", x + 2.5, y + 2.3,
            Component("AnimatedSprite", ("sortingOrder", 6), ("shape", "Circle"), ("size", Vec(1.1, 1.1)), ("color", "#D9D9D9CC"),
                ("playAutomatically", false),
                ("clips", new JsonArray(new JsonObject { ["name"] = "smokepuff", ["fps"] = 12, ["frames"] = puff })))));

        var fx = x - 1.6;
        s.Add(Make("FuseTrigger", fx, y + 0.45,
                Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(0.5, 0.9))),
                BoxSprite(0.14, 0.9, "#C8A165", 1, ("outlineColor", "#6B4F24"), ("outlineWidth", 0.02)),
                Component("FuseTrigger", ("activateClip", "fuselit"), ("fuseClip", "fuse"), ("proxy3d", "3d/FuseTrigger3d")))
            .WithChildren(Make("Spark", 0, 0.5, Circle(0.2, "#FFB02E", 2)))
            .Twin(new JsonObject { ["kind"] = "cylinder", ["radius"] = 0.06, ["height"] = 0.9, ["color"] = "#C8A165" }));
        s.Add(Make("Fuse", fx, y + 0.95, Sparks()));

        s.Add3d(Make("Cannon3d", x + 0.7, y + 0.6,
            Component("Mesh3D", ("kind", "Model"), ("parts", new JsonArray(
                new JsonObject { ["kind"] = "Cylinder", ["offset"] = Vec(0.5, 0.35, 0), ["rotation"] = Vec(0, 0, -45), ["radius"] = 0.55, ["height"] = 3.0, ["color"] = Iron },
                new JsonObject { ["kind"] = "Cylinder", ["offset"] = Vec(1.55, 1.4, 0), ["rotation"] = Vec(0, 0, -45), ["radius"] = 0.62, ["height"] = 0.25, ["color"] = IronDark },
                new JsonObject { ["kind"] = "Cylinder", ["offset"] = Vec(-0.4, -0.3, -0.6), ["rotation"] = Vec(90, 0, 0), ["radius"] = 0.35, ["height"] = 0.15, ["color"] = WheelWood },
                new JsonObject { ["kind"] = "Cylinder", ["offset"] = Vec(-0.4, -0.3, 0.6), ["rotation"] = Vec(90, 0, 0), ["radius"] = 0.35, ["height"] = 0.15, ["color"] = WheelWood })))));
        s.Add3d(Make("Fuse3d", fx, y + 0.95, Sparks()));
    }

    private static JsonObject Sparks() =>
        Component("ParticleSystem", ("preset", "sparks"), ("emissionRate", 45), ("lifetime", 0.5), ("speed", 2.5), ("size", 0.07),
            ("color", "#FFC83D"), ("gravity", Vec(0, -4)));

    /// <summary>A round of ammunition floating at (x, y); each one the ball takes adds to the shot.</summary>
    public static JsonObject AmmoPickup(this LevelScene s, string name, double x, double y) =>
        s.Add(Make(name, x, y,
                Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(0.5, 0.5))),
                Circle(0.34, "#2B2B2B", 2, ("outlineColor", "#FFD23F"), ("outlineWidth", 0.04)),
                Component("Ammo", ("proxy3d", $"3d/{name}3d")))
            .Twin(new JsonObject { ["kind"] = "sphere", ["radius"] = 0.17, ["color"] = "#2B2B2B" }));
}
