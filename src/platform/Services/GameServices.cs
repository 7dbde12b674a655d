namespace Rollbound.Platform;

/// <summary>
/// Player account and leaderboards as the game uses them. Every completion callback is called later,
/// exactly once, on the main thread during a frame's event step; the calls themselves return at once.
/// </summary>
public interface IGameServices
{
    /// <summary>True only after a sign-in has succeeded, until sign-out.</summary>
    bool IsSignedIn { get; }

    /// <summary>Writes what the service does to the debug log.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this the game-services provider of the engine (engine.Services).</summary>
    void Activate();

    void SignIn(Action<bool> done);
    void SignOut();

    /// <summary>A score in milliseconds (seconds × 1000) for a leaderboard identifier; false when signed out or when it could not be stored.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Opens the screen of all the game's leaderboards.</summary>
    void ShowLeaderboardUI();
}

/// <summary>One line of the leaderboard screen. Online, the best is the world's, and the player's own rank and the top entries come along.</summary>
public sealed record LeaderboardRow(string Key, string LeaderboardId, string Title, long? BestScore, string BestTime, string? Holder,
    int? PlayerRank = null, IReadOnlyList<LeaderboardEntry>? Top = null);

/// <summary>One place on a global leaderboard.</summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Score);

/// <summary>What the leaderboard screen shows, for the host to draw; it changes only when the screen opens or closes.</summary>
public sealed class LeaderboardOverlayState
{
    public bool Visible { get; internal set; }
    public string Title { get; internal set; } = "Leaderboards";

    /// <summary>The signed-in profile the screen was opened for.</summary>
    public string PlayerName { get; internal set; } = "";

    /// <summary>Where the times come from, when that is worth saying: the global boards, or that they cannot be reached.</summary>
    public string Notice { get; internal set; } = "";

    /// <summary>All 18 boards in the game's order: levels 1–16, the total, the level-16 shortcut.</summary>
    public IReadOnlyList<LeaderboardRow> Rows { get; internal set; } = [];

    /// <summary>The panel the rows are listed in and its close button, in window pixels.</summary>
    public PixelRect Panel { get; internal set; }
    public PixelRect CloseButton { get; internal set; }

    /// <summary>The board whose global top entries are shown instead of the list (a press on its row opens it); null for the list.</summary>
    public string? Selected { get; internal set; }

    // The list starts below the title and the two lines under it, in pixels of a 640-pixel panel.
    private const float ListTop = 88f, ListBottomMargin = 12f, PanelReference = 640f;

    /// <summary>Where row <paramref name="index"/> of <paramref name="count"/> is drawn, in window pixels.</summary>
    public PixelRect RowRect(int index, int count)
    {
        var s = Panel.Height / PanelReference;
        var top = Panel.Y + ListTop * s;
        var height = (Panel.Height - (ListTop + ListBottomMargin) * s) / Math.Max(count, 1);
        return new PixelRect(Panel.X + 16 * s, top + index * height, Panel.Width - 32 * s, height);
    }

    /// <summary>The row under a window pixel, or -1.</summary>
    public int RowAt(float x, float y)
    {
        for (var i = 0; i < Rows.Count; i++) if (RowRect(i, Rows.Count).Contains(x, y)) return i;
        return -1;
    }

    /// <summary>Minutes and seconds of a score in milliseconds, two digits each at least: 83000 → "01:23", 9999000 → "166:39".</summary>
    public static string FormatTime(long score)
    {
        var seconds = Math.Max(0, score / 1000);
        return FormattableString.Invariant($"{seconds / 60:00}:{seconds % 60:00}");
    }

    public const string NoTime = "--:--";
}
