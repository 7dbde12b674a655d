using System.Globalization;
using Rollbound.Platform;

namespace Rollbound.Desktop.Cli;

/// <summary>
/// The last line of defence: a fault nothing else caught becomes one line on the terminal and the
/// whole story in the log file, never a runtime stack dump in the player's face.
/// </summary>
public static class CrashReport
{
    /// <summary>
    /// Where the details go: the run's own log file while it is open, else a crash file of this
    /// run beside the run logs in the data folder, else one in the temp folder.
    /// </summary>
    public static string Write(Exception e, string? dataDir, bool headless)
    {
        var details = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:HH:mm:ss.fff} crash: {e.GetType().FullName}: {e.Message}{Environment.NewLine}{e}{Environment.NewLine}");
        foreach (var path in Candidates(dataDir, headless))
        {
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.AppendAllText(path, details);
                return path;
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Try the next place: a crash report must not itself crash.
            }
        }
        return "";
    }

    /// <summary>The one line the terminal gets.</summary>
    public static string Line(Exception e, string logPath) =>
        $"rollbound: internal error ({e.GetType().Name}: {FirstLine(e.Message)})" + (logPath.Length > 0 ? $"; details in {logPath}" : "");

    private static IEnumerable<string> Candidates(string? dataDir, bool headless)
    {
        // A window run's own log file, when it got as far as opening one.
        if (Services.LogSinks.CurrentFile is { } runLog) yield return runLog;
        // A headless run without a data folder leaves the player's folder alone, its log included.
        if (dataDir != null || !headless)
        {
            string? dir = null;
            try { dir = DataFolder.Resolve(dataDir); }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            if (dir != null) yield return Path.Combine(dir, Services.LogSinks.Folder, CrashFileName);
        }
        yield return Path.Combine(Path.GetTempPath(), CrashFileName);
    }

    // Named like the run logs (start, then the process), so it sorts beside the run it ended.
    private static string CrashFileName =>
        string.Create(CultureInfo.InvariantCulture, $"rollbound-crash-{DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log");

    private static string FirstLine(string message)
    {
        var cut = message.IndexOfAny(['\r', '\n']);
        return cut < 0 ? message : message[..cut];
    }
}
