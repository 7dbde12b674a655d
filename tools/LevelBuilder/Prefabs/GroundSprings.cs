using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Springs set into the ground: the top of the spring is flush with the ground at y, and a stone
/// footing fills the hole under it, so the level builds the ground either side.
/// </summary>
public static class GroundSprings
{
    /// <summary>The spring platform's width and the gap in the ground it sits in (a slit each side the ball cannot enter).</summary>
    public const double SpringPlatformGap = 2.2, PistonGap = 1.4;

    // Both templates put the moving part's top 0.4 above their object.
    private const double TopAboveObject = 0.4;

    /// <summary>
    /// A self-kicking spring platform in a 2.2-wide gap of the ground at (x, y); its footing
    /// reaches down to <paramref name="footingBottom"/> (a pillar, when that is the pit floor).
    /// </summary>
    public static JsonObject SpringPlatformAt(this LevelScene s, string name, double x, double y, double footingBottom = LevelScene.EarthBottom)
    {
        var spring = s.Add(FromTemplate(name, "SpringPlatform", x, y - TopAboveObject));
        // The platform rests on the footing; its post and coil show in front of the stone.
        s.Block(name + "Footing", x - SpringPlatformGap / 2, footingBottom, x + SpringPlatformGap / 2, y - TopAboveObject, Material.Stone);
        return spring;
    }

    /// <summary>A trigger-fired spring piston in a 1.4-wide gap of the ground at (x, y).</summary>
    public static JsonObject SpringPistonAt(this LevelScene s, string name, double x, double y)
    {
        var piston = s.Add(FromTemplate(name, "SpringPiston", x, y - TopAboveObject));
        // The housing reaches 1 below the object.
        s.Block(name + "Footing", x - PistonGap / 2, LevelScene.EarthBottom, x + PistonGap / 2, y - TopAboveObject - 1, Material.Stone);
        return piston;
    }
}
