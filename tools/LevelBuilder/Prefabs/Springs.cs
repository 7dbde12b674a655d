using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>The two springs, set into the ground as the platforms sandbox sets them: their tops flush with it.</summary>
public static class SpringPrefabs
{
    /// <summary>
    /// A platform that kicks itself up when the ball lands on it, its top flush with ground at
    /// <paramref name="groundY"/>; its post sinks 1.6 below, so the ground beside it needs a gap of 2.2.
    /// </summary>
    public static JsonObject SpringPlatform(this LevelScene s, string name, double x, double groundY) =>
        s.Add(FromTemplate(name, "SpringPlatform", x, groundY - 0.4));

    /// <summary>A piston that fires once when the ball rolls over it, flush with ground at <paramref name="groundY"/>.</summary>
    public static JsonObject SpringPiston(this LevelScene s, string name, double x, double groundY) =>
        s.Add(FromTemplate(name, "SpringPiston", x, groundY - 0.4));
}
