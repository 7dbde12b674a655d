using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Spawned streams: hail clouds that drop angry balls, pipes that send spiked balls, and the
/// trigger areas at the end of each path that take the copies away again.
/// </summary>
public static class StreamPrefabs
{
    private const string StormGrey = "#5C6370";
    private const string StormGreyDark = "#3E434C";
    private const string StormGreyLight = "#7D8591";

    /// <summary>
    /// A dark cloud at (x, y) that drops an angry ball from its middle every 1.5 s, the first at
    /// once. Deadly balls are red ("AngryKuglo"); harmless ones are steel ("AngrySteelBall").
    /// The cloud is drawn over the ball's birth so each ball falls out of it.
    /// </summary>
    public static JsonObject HailCloud(this LevelScene s, string name, double x, double y, bool deadly = true)
    {
        var (ball, ball3d) = deadly ? ("AngryKuglo", "AngryKuglo3d") : ("AngrySteelBall", "AngrySteelBall3d");
        (double, double)[] puff = [(-1.0, -0.25), (1.0, -0.25), (1.15, 0.05), (0.75, 0.35), (0.4, 0.55), (-0.1, 0.5), (-0.5, 0.3), (-0.95, 0.22), (-1.2, 0.0)];
        var cloud = Named("Cloud",
                Polygon(puff, deadly ? StormGrey : StormGreyLight, 9, ("outlineColor", StormGreyDark), ("outlineWidth", 0.05)))
            .Twin(new JsonObject
            {
                ["kind"] = "model",
                ["follow"] = false,
                ["parts"] = new JsonArray(
                    new JsonObject { ["kind"] = "Sphere", ["offset"] = Vec(0, 0.1, 0), ["radius"] = 0.55, ["color"] = deadly ? StormGrey : StormGreyLight },
                    new JsonObject { ["kind"] = "Sphere", ["offset"] = Vec(-0.7, -0.02, 0.05), ["radius"] = 0.38, ["color"] = deadly ? StormGrey : StormGreyLight },
                    new JsonObject { ["kind"] = "Sphere", ["offset"] = Vec(0.7, -0.04, 0.05), ["radius"] = 0.4, ["color"] = StormGreyDark }),
            });
        return s.Add(Make(name, x, y, Component("AngryKugloController", ("angryKuglo", ball), ("angryKuglo3d", ball3d)))
            .WithChildren(cloud));
    }

    /// <summary>Where angry balls end: a trigger area that removes both kinds, with their twins.</summary>
    public static JsonObject AngryBallEnd(this LevelScene s, string name, double x, double y, double width, double height = 1.2) =>
        s.Add(Make(name, x, y,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(width, height))),
            Component("AngryKugloDestroyer")));

    /// <summary>
    /// A steel pipe mouth at (x, y) sending a spiked ball at <paramref name="vx"/>, <paramref name="vy"/>
    /// every <paramref name="period"/> seconds, the first at once. The pipe points the way the
    /// balls go, so the stream's source reads before the first ball is seen.
    /// </summary>
    public static JsonObject SpikedBallPipe(this LevelScene s, string name, double x, double y, double vx, double vy, double period)
    {
        var angle = Math.Atan2(vy, vx) * 180 / Math.PI;
        s.Add(Make($"{name}Pipe", x, y,
                BoxSprite(1.0, 0.8, s.Theme.Steel, 6, ("outlineColor", s.Theme.SteelOutline), ("outlineWidth", 0.04)))
            .With("rotation", Num(angle))
            .WithChildren(Make("Rim", 0.45, 0, BoxSprite(0.18, 0.95, s.Theme.SteelOutline, 7)))
            .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(1.0, 0.8, 0.8), ["color"] = s.Theme.Steel, ["material"] = "Steel" }));
        return s.Add(Make(name, x, y,
            Component("SpikedBallController", ("spikedBall", "SpikedBall"), ("spikedBall3d", "SpikedBall3d"),
                ("startVel", Vec(vx, vy)), ("repeatRate", Num(period)))));
    }

    /// <summary>Where spiked balls end: a trigger area that removes them (the player's ball passes).</summary>
    public static JsonObject SpikedBallEnd(this LevelScene s, string name, double x, double y, double width, double height = 1.2) =>
        s.Add(Make(name, x, y,
            Component("BoxCollider2D", ("isTrigger", true), ("size", Vec(width, height))),
            Component("SpikedBallDestroyer")));
}
