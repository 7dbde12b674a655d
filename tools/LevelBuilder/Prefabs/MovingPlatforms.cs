using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Shuttles and lifts: the "MovingPlatform" template (a kinematic plank 3 wide and 0.4 thick,
/// its 3D twin included) driven by <c>MovePlatHoriz</c> or <c>MovePlatVert</c>. Levels place
/// them by the height of their top, the surface the ball rides, rather than by their centre.
/// </summary>
public static class MovingPlatforms
{
    public const double Width = 3;
    public const double Thickness = 0.4;
    public const double HalfWidth = Width / 2;

    /// <summary>
    /// A platform shuttling between the centres <paramref name="fromX"/> and <paramref name="toX"/>
    /// with its top at <paramref name="top"/>. It starts at <paramref name="startX"/> (default: the
    /// end it leaves from) moving at <paramref name="speed"/>, negative to go left first.
    /// </summary>
    public static JsonObject Shuttle(this LevelScene s, string name, double fromX, double toX, double top, double speed, double? startX = null)
    {
        if (toX <= fromX) throw new ArgumentException($"{s.Scene}: shuttle {name} runs from {fromX} to {toX}");
        var x = startX ?? (speed >= 0 ? fromX : toX);
        return s.Add(FromTemplate(name, "MovingPlatform", x, top - Thickness / 2,
            Component("MovePlatHoriz", ("startX", Num(fromX)), ("endX", Num(toX)), ("speed", Num(speed)))));
    }

    /// <summary>
    /// A shuttle that stands at its left end <paramref name="leftAt"/> seconds into a fresh
    /// attempt, about to leave for the right: how a level lines a ride up with the ball's arrival.
    /// </summary>
    public static JsonObject ShuttleTimed(this LevelScene s, string name, double fromX, double toX, double top, double speed, double leftAt)
    {
        var (x, v) = Phase(fromX, toX, Math.Abs(speed), leftAt);
        return s.Shuttle(name, fromX, toX, top, v, x);
    }

    /// <summary>A lift that stands at its bottom <paramref name="bottomAt"/> seconds into a fresh attempt, about to rise.</summary>
    public static JsonObject LiftTimed(this LevelScene s, string name, double x, double lowTop, double highTop, double speed, double bottomAt)
    {
        var (top, v) = Phase(lowTop, highTop, Math.Abs(speed), bottomAt);
        return s.Lift(name, x, lowTop, highTop, v, top);
    }

    /// <summary>
    /// Where a platform shuttling between a and b at the given speed stands at time 0, and its
    /// signed speed, when it is to be at a, turning towards b, at time t.
    /// </summary>
    public static (double Position, double Speed) Phase(double a, double b, double speed, double t)
    {
        var leg = (b - a) / speed;
        var since = ((-t % (2 * leg)) + 2 * leg) % (2 * leg);
        return since < leg ? (a + speed * since, speed) : (b - speed * (since - leg), -speed);
    }

    /// <summary>
    /// A lift centred on <paramref name="x"/> whose top travels between <paramref name="lowTop"/>
    /// and <paramref name="highTop"/>. It starts with its top at <paramref name="startTop"/> (default:
    /// the end it leaves from) moving at <paramref name="speed"/>, negative to go down first.
    /// </summary>
    public static JsonObject Lift(this LevelScene s, string name, double x, double lowTop, double highTop, double speed, double? startTop = null)
    {
        if (highTop <= lowTop) throw new ArgumentException($"{s.Scene}: lift {name} runs from {lowTop} to {highTop}");
        var top = startTop ?? (speed >= 0 ? lowTop : highTop);
        return s.Add(FromTemplate(name, "MovingPlatform", x, top - Thickness / 2,
            Component("MovePlatVert", ("startY", Num(lowTop - Thickness / 2)), ("endY", Num(highTop - Thickness / 2)), ("speed", Num(speed)))));
    }
}
