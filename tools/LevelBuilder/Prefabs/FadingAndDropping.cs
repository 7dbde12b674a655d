using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>Glass planks that fade in and out, and cracked planks that fall once the ball reaches their arrow.</summary>
public static class FadingAndDropping
{
    /// <summary>Half the height of both planks: a plank whose top is at y stands at y − this.</summary>
    public const double FadeHalfHeight = 0.2, DropHalfHeight = 0.25;
    public const double FadeWidth = 2.4, DropWidth = 3;

    /// <summary>
    /// A fading plank whose top is at <paramref name="top"/>. It always fades in first from
    /// <paramref name="startAlpha"/>, so a lower start alpha puts its vanishing later: it goes
    /// at ((1 − a)·100 + 91) physics steps and comes back 202 steps after each going.
    /// </summary>
    public static JsonObject FadePlank(this LevelScene s, string name, double x, double top, double startAlpha) =>
        s.Add(FromTemplate(name, "FadePlatform", x, top - FadeHalfHeight, Component("FadePlat", ("startAlpha", startAlpha))));

    /// <summary>
    /// A cracked plank whose top is at <paramref name="top"/>, held until the ball enters its
    /// arrow, which stands <paramref name="arrowDx"/> from the plank's middle; then it falls.
    /// </summary>
    public static JsonObject DropPlank(this LevelScene s, string name, double x, double top, double arrowDx = 0)
    {
        var plank = s.Add(FromTemplate(name, "DropPlatform", x, top - DropHalfHeight));
        var trigger = name + "Arrow";
        s.Add(FromTemplate(trigger, "DropTrigger", x + arrowDx, top,
            Component("DropPlatTrigger", ("dropPlat", name), ("proxy3d", $"3d/{trigger}3d"))));
        return plank;
    }
}
