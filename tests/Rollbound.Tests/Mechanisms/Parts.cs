using System.Globalization;
using System.Numerics;
using Rollbound.Platform;
using Rollbound.Tests.Level;

namespace Rollbound.Tests.Mechanisms;

/// <summary>Small pieces of scene text for the mechanism fixtures, and handles on what they build.</summary>
internal static class Parts
{
    public static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>An object from a shipped template at (x, y), with component overrides as scene text.</summary>
    public static string FromTemplate(string name, string template, float x, float y, string components = "") =>
        $$"""{ "name": "{{name}}", "template": "{{template}}", "position": [{{F(x)}}, {{F(y)}}]{{(components.Length > 0 ? $", \"components\": [ {components} ]" : "")}} }""";

    /// <summary>A loose dynamic crate, tagged as asked, to show what a body other than the ball does.</summary>
    public static string Crate(string name, float x, float y, float size = 0.5f, float mass = 1f, string tag = "Untagged") =>
        $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": [{{F(x)}}, {{F(y)}}],
          "components": [ { "type": "Rigidbody2D", "mass": {{F(mass)}} }, { "type": "BoxCollider2D", "size": [{{F(size)}}, {{F(size)}}] } ] }
        """;

    public static LevelScene With(this LevelScene scene, params string[] objects)
    {
        scene.Extra.AddRange(objects);
        return scene;
    }

    public static T Get<T>(this LevelWorld world, string path) where T : class =>
        world.Engine.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{path}\"");

    /// <summary>Puts the ball at rest at (x, y); the bridge hands the move to its body before the next step.</summary>
    public static void PlaceBall(this LevelWorld world, float x, float y)
    {
        world.Body.Position = new Vector2(x, y);
        world.Body.Velocity = Vector2.Zero;
        world.Body.AngularVelocity = 0f;
    }

    public static void Seconds(this LevelWorld world, float seconds) => world.Step((int)MathF.Round(seconds / LevelWorld.StepFrame));

    public static AudioSource Sound(this LevelWorld world) => world.Get<AudioSource>("LevelController");
}
