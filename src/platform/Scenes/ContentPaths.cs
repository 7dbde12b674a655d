namespace Rollbound.Platform;

/// <summary>Where the game's content folder is: next to the program, or up from it in a checkout.</summary>
public static class ContentPaths
{
    /// <summary>ROLLBOUND_CONTENT if set, else the nearest "content" folder holding "scenes", walking up from the program.</summary>
    public static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("ROLLBOUND_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content folder found next to the program or above it; set ROLLBOUND_CONTENT.");
    }

    public static string Scenes(string root) => Path.Combine(root, "scenes");
    public static string Templates(string root) => Path.Combine(root, "templates");
    public static string Audio(string root) => Path.Combine(root, "audio");
    public static string Fonts(string root) => Path.Combine(root, "fonts");
    public static string Images(string root) => Path.Combine(root, "images");
}
