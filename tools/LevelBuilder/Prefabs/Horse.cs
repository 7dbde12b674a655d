using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>The horse ride: the horse standing in its paddock trench, and the markers it leaps at.</summary>
public static class HorsePrefabs
{
    /// <summary>From the horse's origin down to the soles of its hooves (its body box's bottom).</summary>
    public const double HoofDepth = 0.7;

    /// <summary>From the hooves up to the top of its croup: a trench this deep lets a ball roll straight on.</summary>
    public const double CroupHeight = 1.4;

    /// <summary>The horse standing on a floor at <paramref name="floorY"/>; it runs once the ball touches it.</summary>
    public static JsonObject Horse(this LevelScene s, string name, double x, double floorY) =>
        s.Add(FromTemplate(name, "Horse", x, floorY + HoofDepth));

    /// <summary>A jump marker on the floor at (x, floorY): the horse leaps when it reaches it, once.</summary>
    public static JsonObject JumpMarker(this LevelScene s, string name, double x, double floorY) =>
        s.Add(FromTemplate(name, "JumpMarker", x, floorY));
}
