using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Rollbound.Platform;

/// <summary>
/// Game services kept on this machine: a local profile (the OS user, unless the settings name one),
/// sign-in that answers after a short real-time delay, and leaderboards in a SQLite file in the data
/// folder. Reports are written on a writer thread so a frame never waits for the disk; their callbacks
/// come back through the engine's main-thread queue. It advances at the end of every frame.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    // Leaderboard screen layout in pixels of a 720-pixel-high window.
    private const float ReferenceHeight = 720f;
    private const float PanelWidth = 640f, PanelHeight = 640f;
    private const float CloseSize = 48f, CloseInset = 12f;

    private readonly Engine engine;
    private readonly GameServicesSettings settings;
    private readonly Dictionary<string, string> keyOfBoard = new(StringComparer.Ordinal);
    private readonly List<Action<bool>> signInWaiting = new();
    private readonly BlockingCollection<Action<ScoreDatabase?>> writes = new();
    private readonly Thread writer;
    private readonly Action frameEnded;
    // The file is opened (and a broken one set aside) on a worker as the game starts, so the first
    // frame never waits for SQLite; whoever needs the connection or its verdict waits for that.
    private readonly Task opening;
    private ScoreDatabase? reader;
    // Why there are no scores this session, when the file could not be used; null when all is well.
    private string? scoresOff;
    private float signInLeft = -1;
    private bool disposed;

    public LocalGameServices(Engine engine, GameServicesSettings settings, string databasePath)
    {
        this.engine = engine;
        this.settings = settings;
        foreach (var (key, id) in settings.Leaderboards) keyOfBoard[id] = key;
        PlayerName = settings.ProfileName.Length > 0 ? settings.ProfileName
            : string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName;
        DatabasePath = databasePath;
        opening = Task.Run(OpenReader);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Score writer" };
        writer.Start();
        frameEnded = () => Update(engine.Time.UnscaledDeltaTime);
        engine.FrameEnded += frameEnded;
    }

    public string PlayerName { get; }
    public string DatabasePath { get; }
    public bool IsSignedIn { get; private set; }
    public bool DebugLogEnabled { get; set; }
    public LeaderboardOverlayState Leaderboard { get; } = new();

    public void Activate()
    {
        engine.Services.Set<IGameServices>(this);
        Debug("activated as the game-services provider");
    }

    public void SignIn(Action<bool> done)
    {
        if (IsSignedIn) { ServiceCallback.Post(engine.Events, done, true); return; }
        signInWaiting.Add(done);
        // A second request while one is under way is answered by the same attempt.
        if (signInLeft < 0) signInLeft = settings.SignInDelaySeconds;
        Debug($"signing in as {PlayerName}");
    }

    public void SignOut()
    {
        IsSignedIn = false;
        Leaderboard.Visible = false;
        if (signInLeft >= 0) FinishSignIn(false);
        Debug($"signed out {PlayerName}");
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsSignedIn || settings.ReportFails || score < 0 || !keyOfBoard.ContainsKey(leaderboardId) || disposed || ScoresOff != null)
        {
            Debug($"score {score} for {leaderboardId} refused: " + (!IsSignedIn ? "not signed in"
                : settings.ReportFails ? "reports are set to fail" : score < 0 ? "negative score" : disposed ? "shut down"
                : ScoresOff != null ? "scores are off for this session" : "unknown leaderboard"));
            ServiceCallback.Post(engine.Events, done, false);
            return;
        }
        var report = new ScoreReport(PlayerName, leaderboardId, score, DateTimeOffset.UtcNow);
        writes.Add(db =>
        {
            var ok = true;
            try
            {
                if (db == null) throw new IOException("the score database could not be opened");
                db.Record(report);
            }
            // The writer thread must outlive a bad disk: the report fails, the game goes on.
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                ok = false;
                lastWriteDamaged = ScoreDatabase.IsDamageError(e);
                engine.Events.Post(() => engine.Log.Info($"Could not store a score: {e.Message}"));
            }
            ServiceCallback.Post(engine.Events, done, ok);
        });
    }

    public void ShowLeaderboardUI()
    {
        if (!IsSignedIn) { Debug("leaderboards asked for while signed out"); return; }
        Dictionary<string, ScoreReport> best;
        try { best = Reader?.Best() ?? new(); }
        catch (SqliteException e) { engine.Log.Info($"Could not read the leaderboards: {e.Message}"); best = new(); }
        var rows = new List<LeaderboardRow>();
        foreach (var key in GameServicesSettings.LeaderboardKeys)
        {
            var id = settings.Leaderboards.TryGetValue(key, out var v) ? v : "";
            var has = best.TryGetValue(id, out var r);
            rows.Add(new LeaderboardRow(key, id, TitleOf(key), has ? r.Score : null,
                has ? LeaderboardOverlayState.FormatTime(r.Score) : LeaderboardOverlayState.NoTime, has ? r.Player : null));
        }
        Leaderboard.Rows = rows;
        Leaderboard.PlayerName = PlayerName;
        Leaderboard.Title = "Leaderboards";
        Leaderboard.Notice = "";
        Leaderboard.Selected = null;
        Leaderboard.Visible = true;
        Layout();
    }

    public void CloseLeaderboard()
    {
        Leaderboard.Visible = false;
        Leaderboard.Selected = null;
    }

    /// <summary>"Back" while the leaderboard screen is open: a board's own page goes back to the list, the list closes. False when it is not open.</summary>
    public bool Back()
    {
        if (!Leaderboard.Visible) return false;
        if (Leaderboard.Selected != null) Leaderboard.Selected = null;
        else CloseLeaderboard();
        return true;
    }

    /// <summary>A pointer press at window pixels; true when the leaderboard screen took it (it takes every press while open).</summary>
    public bool Click(float screenX, float screenY)
    {
        if (!Leaderboard.Visible) return false;
        Layout();
        if (Leaderboard.CloseButton.Contains(screenX, screenY)) CloseLeaderboard();
        // A board's own page (its global top entries) opens from its row and closes with any press.
        else if (Leaderboard.Selected != null) Leaderboard.Selected = null;
        else if (Leaderboard.RowAt(screenX, screenY) is >= 0 and var row && Leaderboard.Rows[row].Top is { Count: > 0 }) Leaderboard.Selected = Leaderboard.Rows[row].Key;
        return true;
    }

    /// <summary>Where a named button of the leaderboard screen is ("close"), or null while the screen is not up.</summary>
    public PixelRect? Button(string name)
    {
        if (!Leaderboard.Visible || name != "close") return null;
        Layout();
        return Leaderboard.CloseButton;
    }

    /// <summary>Advances a sign-in under way by real seconds; the engine calls it at each frame's end.</summary>
    public void Update(float realDeltaTime)
    {
        if (signInLeft >= 0)
        {
            signInLeft -= realDeltaTime;
            if (signInLeft <= 0) FinishSignIn(!settings.SignInFails);
        }
        if (Leaderboard.Visible) Layout();
    }

    /// <summary>Waits until every report handed in so far is committed (their callbacks are queued by then).</summary>
    public void Flush()
    {
        if (disposed) return;
        using var done = new ManualResetEventSlim();
        writes.Add(_ => done.Set());
        done.Wait();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.FrameEnded -= frameEnded;
        writes.CompleteAdding();
        writer.Join();
        opening.Wait();
        reader?.Dispose();
        writes.Dispose();
    }

    // Opened first, so a broken file is dealt with before the writer opens its own connection.
    private void OpenReader()
    {
        // The log is the main thread's: what the opening has to say goes through the event queue.
        var relay = new GameLog();
        relay.Line += line => engine.Events.Post(() => engine.Log.Info(line));
        try
        {
            reader = new ScoreDatabase(DatabasePath, relay);
            reader.PreferShortWaits();
        }
        catch (ScoresUnavailableException e)
        {
            scoresOff = e.Message;
            relay.Info($"Scores are off for this session: {e.Message}");
        }
        // Anything else (SQLite's native library missing, say) must not end the game from a
        // worker either: the session goes on without scores and the log says why.
        catch (Exception e)
        {
            reader?.Dispose();
            reader = null;
            scoresOff = e.Message;
            relay.Info($"Scores are off for this session: {e.Message}");
        }
    }

    /// <summary>Returns once the file has been opened (or found unusable); other connections wait for that.</summary>
    internal void WaitUntilOpened() => opening.Wait();

    private string? ScoresOff
    {
        get { opening.Wait(); return scoresOff; }
    }

    private ScoreDatabase? Reader
    {
        get { opening.Wait(); return reader; }
    }

    private void WriteLoop()
    {
        var db = ScoresOff == null ? OpenForWriting() : null;
        try
        {
            foreach (var job in writes.GetConsumingEnumerable())
            {
                job(db);
                // Pages damaged under a running game (another program, a failing disk) fail every
                // later report: the file is set aside and the next report goes to a fresh one.
                if (db != null && lastWriteDamaged)
                {
                    lastWriteDamaged = false;
                    db.Dispose();
                    db = OpenForWriting();
                }
            }
        }
        finally
        {
            db?.Dispose();
        }
    }

    private bool lastWriteDamaged;

    private ScoreDatabase? OpenForWriting()
    {
        try { return new ScoreDatabase(DatabasePath, engine.Log); }
        catch (ScoresUnavailableException e)
        {
            engine.Events.Post(() => engine.Log.Info($"Scores cannot be stored: {e.Message}"));
            return null;
        }
    }

    private void FinishSignIn(bool success)
    {
        signInLeft = -1;
        IsSignedIn = success;
        Debug(success ? $"signed in as {PlayerName}" : "sign-in failed");
        var waiting = signInWaiting.ToArray();
        signInWaiting.Clear();
        foreach (var done in waiting) ServiceCallback.Post(engine.Events, done, success);
    }

    private void Layout()
    {
        float w = engine.Platform.ScreenWidth, h = engine.Platform.ScreenHeight;
        var s = h / ReferenceHeight;
        var panel = new PixelRect((w - PanelWidth * s) / 2, (h - PanelHeight * s) / 2, PanelWidth * s, PanelHeight * s);
        Leaderboard.Panel = panel;
        Leaderboard.CloseButton = new PixelRect(panel.X + panel.Width - (CloseSize + CloseInset) * s, panel.Y + CloseInset * s, CloseSize * s, CloseSize * s);
    }

    private static string TitleOf(string key) => key switch
    {
        "vqm_best_total_time" => "All sixteen levels",
        "vqm_last_level_shortcut_time" => "Level 16 by the shortcut",
        _ => "Level " + key["vqm_best_time_".Length..],
    };

    private void Debug(string line)
    {
        if (DebugLogEnabled) engine.Log.Info("GameServices: " + line);
    }
}
