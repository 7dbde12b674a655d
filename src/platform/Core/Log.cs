namespace Rollbound.Platform;

/// <summary>The debug log: every line goes to the listeners the host attaches (console, file, tests).</summary>
public sealed class GameLog
{
    private const int RecentLines = 500;
    private readonly List<string> recent = new(RecentLines);
    public event Action<string>? Line;

    /// <summary>Last lines written, newest last; kept short for tests and the summary.</summary>
    public IReadOnlyList<string> Recent => recent;

    public void Info(string line)
    {
        if (recent.Count >= RecentLines) recent.RemoveAt(0);
        recent.Add(line);
        Line?.Invoke(line);
    }
}
