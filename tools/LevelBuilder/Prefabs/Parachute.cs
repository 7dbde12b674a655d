using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>The parachute on its template, hung as the rides sandbox hangs it, with its 3D look.</summary>
public static class ParachutePrefabs
{
    /// <summary>From the parachute's origin up to the top of its seat, the floor the ball rides on.</summary>
    public const double SeatTop = 0.15;

    /// <summary>
    /// A parachute hanging still at x with its seat's top at <paramref name="seatTopY"/>; it falls
    /// once the ball reaches it. With <paramref name="guard"/> its seat gets a tall, slippery
    /// canvas guard in front: the seat sinks the moment the ball touches its back, and a ball
    /// rolling in at full speed, spinning against the template's short front, climbs it and
    /// sails over. The guard stands a little proud of that front, so the ball meets only the
    /// guard, which has no grip to climb and is too tall to hop.
    /// </summary>
    public static JsonObject Parachute(this LevelScene s, string name, double x, double seatTopY, bool guard = false)
    {
        var parachute = FromTemplate(name, "Parachute", x, seatTopY - SeatTop, Component("Parachute", ("proxy3d", $"3d/{name}3d")));
        if (guard)
            parachute.WithChildren(Make("Guard", 0.55, 0.45,
                    Component("BoxCollider2D", ("size", Vec(0.44, 1.0)), ("material", new JsonObject { ["friction"] = 0 })),
                    Polygon([(-0.22, -0.5), (0.22, -0.5), (0.22, 0.5), (0.02, 0.5), (-0.22, 0.3)], "#F2D7A6", 6,
                        ("outlineColor", "#7A5A32"), ("outlineWidth", 0.03)))
                .Twin(new JsonObject { ["kind"] = "box", ["size"] = Vec(0.44, 1.0, 0.8), ["color"] = "#F2D7A6", ["follow"] = true }));
        return s.Add(parachute);
    }
}
