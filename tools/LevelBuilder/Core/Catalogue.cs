/*
 * Finds the level designs in this assembly by reflection and turns a scene name into the text of
 * its scene file. SceneNames and Emit both work from the one Designs list, so a name found in the
 * first can be built by the second. ContentRoot and ScenePath say where that text belongs on disk.
 */
using System.Reflection;

namespace Rollbound.LevelBuilder;

/// <summary>Every level written in code, found by its class, and where its scene file goes.</summary>
public static class Catalogue
{
    public static IReadOnlyList<Type> Designs { get; } =
        typeof(Catalogue).Assembly.GetTypes()
            .Where(t => typeof(ILevelDesign).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToArray();

    /// <summary>
    /// Must stay below Designs: static initialisers run in textual order, and this one reads that
    /// list.
    /// </summary>
    public static IReadOnlyList<string> SceneNames { get; } = Designs.Select(t => t.Name).ToArray();

    /// <summary>The scene file's text, exactly as it ships.</summary>
    public static string Emit(string scene)
    {
        var type = Designs.FirstOrDefault(t => t.Name == scene)
            ?? throw new ArgumentException($"no level design named {scene}; known: {string.Join(", ", SceneNames)}");
        var design = (ILevelDesign)Activator.CreateInstance(type)!;
        var built = design.Build();
        // The class name picks the output file, while Scene picks the solution behind the medal
        // times, so the two must agree.
        if (built.Scene != scene) throw new InvalidOperationException($"{type.Name} builds a scene named {built.Scene}");
        return built.ToJson();
    }

    /// <summary>The content folder: ROLLBOUND_CONTENT, else the first "content" folder above this program.</summary>
    public static string ContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("ROLLBOUND_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // A content folder with no scenes folder inside is passed over and the climb goes on.
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder above the builder; set ROLLBOUND_CONTENT");
    }

    public static string ScenePath(string contentRoot, string scene) => Path.Combine(contentRoot, "scenes", scene + ".json");
}
