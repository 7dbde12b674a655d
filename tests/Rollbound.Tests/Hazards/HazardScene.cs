using System.Globalization;
using Rollbound.Tests.Level;

namespace Rollbound.Tests.Hazards;

/// <summary>Small builders for hazard pieces placed on the fixture level (ground from −20 to 60 at y 0, ball at x 0).</summary>
internal static class HazardScene
{
    public static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>An object at (x, y) with the given components, written as JSON objects.</summary>
    public static LevelScene With(this LevelScene scene, string name, float x, float y, params string[] components)
    {
        scene.Extra.Add($$"""{ "name": "{{name}}", "position": [{{F(x)}}, {{F(y)}}], "components": [ {{string.Join(", ", components)}} ] }""");
        return scene;
    }

    public static string Trigger(float w, float h) => $$"""{ "type": "BoxCollider2D", "isTrigger": true, "size": [{{F(w)}}, {{F(h)}}] }""";
}
