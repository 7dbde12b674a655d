namespace Rollbound.Platform;

/// <summary>Where the game's content folder is: next to the program, or up from it in a checkout.</summary>
public static class ContentPaths
{
    public const string EnvironmentVariable = "ROLLBOUND_CONTENT";

    /// <summary>
    /// The nearest "content" folder holding "scenes", starting next to the program (a published
    /// build) and walking up (a build inside the checkout, for <c>dotnet run</c>); failing both,
    /// ROLLBOUND_CONTENT.
    /// </summary>
    public static string Locate() => Locate(AppContext.BaseDirectory, Environment.GetEnvironmentVariable(EnvironmentVariable));

    public static string Locate(string programFolder, string? fromEnvironment)
    {
        // A variable the player set and got wrong is said so, not quietly passed over for another folder.
        if (!string.IsNullOrEmpty(fromEnvironment) && !IsContent(Path.GetFullPath(fromEnvironment)))
            throw new DirectoryNotFoundException($"{EnvironmentVariable} names {Path.GetFullPath(fromEnvironment)}, which holds no \"scenes\" folder.");
        for (var dir = new DirectoryInfo(programFolder); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (IsContent(candidate)) return candidate;
        }
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            var full = Path.GetFullPath(fromEnvironment);
            if (IsContent(full)) return full;
            throw new DirectoryNotFoundException($"{EnvironmentVariable} names {full}, which holds no \"scenes\" folder.");
        }
        throw new DirectoryNotFoundException($"No content folder found next to the program or above it; set {EnvironmentVariable}.");
    }

    private static bool IsContent(string folder) => Directory.Exists(Path.Combine(folder, "scenes"));

    public static string Scenes(string root) => Path.Combine(root, "scenes");
    public static string Templates(string root) => Path.Combine(root, "templates");
    public static string Audio(string root) => Path.Combine(root, "audio");
    public static string Fonts(string root) => Path.Combine(root, "fonts");
    public static string Images(string root) => Path.Combine(root, "images");
    public static string Solutions(string root) => Path.Combine(root, "solutions");
}
