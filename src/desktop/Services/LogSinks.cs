using Rollbound.Platform;

namespace Rollbound.Desktop.Services;

/// <summary>
/// The debug log of a windowed run: every line to the console and to rollbound.log in the data
/// folder, which starts fresh each run so a player's bug report holds only the run that failed.
/// </summary>
public sealed class LogSinks : IDisposable
{
    public const string FileName = "rollbound.log";

    private readonly GameLog log;
    private readonly TextWriter console;
    private readonly StreamWriter? file;
    private readonly Action<string> write;

    public LogSinks(GameLog log, string dataDir, TextWriter console)
    {
        this.log = log;
        this.console = console;
        try
        {
            file = new StreamWriter(Path.Combine(dataDir, FileName), append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"log: cannot write {FileName} in {dataDir}: {e.Message}");
        }
        write = Write;
        log.Line += write;
    }

    private void Write(string line)
    {
        var stamped = $"{DateTime.Now:HH:mm:ss.fff} {line}";
        console.WriteLine($"log: {line}");
        try { file?.WriteLine(stamped); }
        catch (IOException) { /* a full disk must not stop the game */ }
    }

    public void Dispose()
    {
        log.Line -= write;
        file?.Dispose();
    }
}
