using System.Globalization;
using Rollbound.Platform;

namespace Rollbound.Desktop.Services;

/// <summary>
/// The debug log of a windowed run: every line to standard error and to a file of its own in the
/// data folder's "logs" folder. One file per run, so two copies of the game side by side never
/// write into each other's log and a player's bug report holds only the run that failed; the
/// newest <see cref="KeptRuns"/> are kept, the older ones removed as a run starts.
/// </summary>
public sealed class LogSinks : IDisposable
{
    public const string Folder = "logs";
    public const int KeptRuns = 5;
    private const string Prefix = "rollbound-";

    private readonly GameLog log;
    private readonly TextWriter console;
    private readonly StreamWriter? file;
    private readonly Action<string> write;
    private readonly string? ownFile;

    /// <summary>The file of the run that opened the latest sinks in this process, for a crash report to add to.</summary>
    public static string? CurrentFile { get; private set; }

    public LogSinks(GameLog log, string dataDir, TextWriter console, DateTime? started = null)
    {
        this.log = log;
        this.console = console;
        var folder = Path.Combine(dataDir, Folder);
        // Sortable by start, then the process: names order as the runs did, and never collide.
        var stem = string.Create(CultureInfo.InvariantCulture, $"{Prefix}{started ?? DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            file = CreateFresh(folder, stem, out var path);
            ownFile = path;
            CurrentFile = path;
            RemoveOldRuns(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"log: cannot write a log file in {folder}: {e.Message}");
        }
        write = Write;
        log.Line += write;
    }

    /// <summary>The run logs in <paramref name="dataDir"/>, oldest first.</summary>
    public static string[] RunFiles(string dataDir)
    {
        var folder = Path.Combine(dataDir, Folder);
        return Directory.Exists(folder) ? Directory.GetFiles(folder, Prefix + "*.log").Order(StringComparer.Ordinal).ToArray() : [];
    }

    // A second run in the same second of the same process (tests do that) takes the next number.
    private static StreamWriter CreateFresh(string folder, string stem, out string path)
    {
        for (var n = 1; ; n++)
        {
            path = Path.Combine(folder, n == 1 ? stem + ".log" : string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.log"));
            try { return new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true }; }
            catch (IOException) when (n < 20 && File.Exists(path)) { }
        }
    }

    private static void RemoveOldRuns(string folder)
    {
        var runs = RunFiles(Path.GetDirectoryName(folder)!);
        for (var i = 0; i < runs.Length - KeptRuns; i++)
        {
            // Another copy may still be writing an old one: it goes at a later start.
            try { File.Delete(runs[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Write(string line)
    {
        var stamped = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {line}");
        console.WriteLine($"log: {line}");
        try { file?.WriteLine(stamped); }
        catch (IOException) { /* a full disk must not stop the game */ }
    }

    public void Dispose()
    {
        log.Line -= write;
        file?.Dispose();
        if (CurrentFile == ownFile) CurrentFile = null;
    }
}
