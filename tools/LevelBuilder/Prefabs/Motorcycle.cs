using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>The motorcycle ride: the bike parked in its lane and the brake that ends the ride.</summary>
public static class MotorcyclePrefabs
{
    /// <summary>Wheel radius: the bike's origin sits this far above the lane floor.</summary>
    public const double WheelRadius = 0.3;

    /// <summary>
    /// The level's one motorcycle, parked on a lane floor at <paramref name="floorY"/>. The brake
    /// finds it by its name, so a level has one bike; its template carries the 3D model.
    /// </summary>
    public static JsonObject Motorcycle(this LevelScene s, double x, double floorY) =>
        s.Add(FromTemplate("Motorcycle", "Motorcycle", x, floorY + WheelRadius).WithChildren(Windshield()));

    /// <summary>
    /// A screen above the tank: a ball rolling on at full speed stops against it and drops into
    /// the seat instead of rolling off the front, and a hard landing cannot throw it forwards;
    /// it stays low enough that a hop from the seat clears it once the ride is over.
    /// </summary>
    private static JsonObject Windshield() =>
        Make("Windshield", 0.5, 0.92,
                Component("BoxCollider2D", ("size", Vec(0.12, 0.24)), ("material", new JsonObject { ["friction"] = 0.3 })),
                Polygon([(-0.06, -0.12), (0.06, -0.12), (0.1, 0.14), (-0.02, 0.14)], "#BFE3FF99", 6, ("outlineColor", "#132E5C"), ("outlineWidth", 0.03)))
            .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.1, 0.26, 0.45), ["color"] = "#BFE3FF99", ["follow"] = true });

    /// <summary>The brake post standing on the lane floor: the ball reaching it stops the ride.</summary>
    public static JsonObject MotorcycleBrake(this LevelScene s, double x, double floorY) =>
        s.Add(FromTemplate("MotorcycleBrake", "MotorcycleBrake", x, floorY));
}
