namespace Rollbound.Platform;

/// <summary>Where the game keeps what it remembers: settings, the profile database, logs.</summary>
public static class DataFolder
{
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// The override when given (the command line's data folder), else the platform's convention:
    /// $XDG_DATA_HOME/rollbound or ~/.local/share/rollbound on Linux, %APPDATA%\Rollbound on
    /// Windows, ~/Library/Application Support/Rollbound on macOS. The folder is created.
    /// </summary>
    public static string Resolve(string? overrideDir = null)
    {
        var os = OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOs : HostOs.Linux;
        var dir = Locate(overrideDir, os, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal enum HostOs { Linux, Windows, MacOs }

    internal static string Locate(string? overrideDir, HostOs os, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        switch (os)
        {
            case HostOs.Windows:
                var appData = env("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Rollbound");
            case HostOs.MacOs:
                return Path.Combine(home, "Library", "Application Support", "Rollbound");
            default:
                // The XDG rules say a relative value is invalid and must be ignored.
                var xdg = env("XDG_DATA_HOME");
                var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(baseDir, "rollbound");
        }
    }
}
