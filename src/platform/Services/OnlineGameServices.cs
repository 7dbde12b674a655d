using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Rollbound.Platform;

/// <summary>How the online game services talk to the leaderboard server; tests shorten the waits and bring their own network.</summary>
public sealed class OnlineServiceOptions
{
    /// <summary>Null for the real network.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>A request that has not answered by then counts as failed; the run stays queued.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The wait before the first retry of a run the server did not take; it doubles on every failure up to <see cref="LongestRetry"/>.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromMinutes(5);
}

/// <summary>
/// Game services with global leaderboards: everything the local services do (profile, this
/// machine's times, the leaderboard screen) plus a leaderboard server that ranks only runs it has
/// played again itself. Each level is recorded as a replay while it is played; a reported time
/// sends that replay. Runs wait in an outbox in the local database until the server has taken them,
/// so a run played offline is sent when the server can be reached again. All talk with the server
/// happens on a thread of its own: a frame never waits for the network.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    public const string ProfileFileName = "leaderboard-profile.json";
    private const int TopShown = 10;
    private const int NameMin = 3, NameMax = 20;
    // Twenty minutes at 60 frames a second: longer than any level's cap on the server, so a longer
    // recording (a menu left open, a level abandoned) is dropped instead of growing without end.
    private const int MaxRecordedFrames = 20 * 60 * 60;

    private readonly Engine engine;
    private readonly GameServicesSettings settings;
    private readonly OnlineServiceOptions options;
    private readonly string server;
    private readonly string profilePath;
    private readonly HttpClient http;
    private readonly CancellationTokenSource stopping = new();
    private readonly BlockingCollection<Action<ScoreDatabase>> jobs = new();
    private readonly Dictionary<string, string> keyOfBoard = new(StringComparer.Ordinal);
    private readonly Thread sender;
    private readonly Action frameEnded;
    private readonly Action<string> sceneLoaded;
    private ReplayRecorder? recorder;
    private string recordingScene = "";
    private (string Key, long Score)? toSend;
    private Profile? profile;
    private volatile bool reachable = true;
    private long waiting;
    private bool disposed;

    public OnlineGameServices(Engine engine, GameServicesSettings settings, LocalGameServices local, string dataDir, OnlineServiceOptions? options = null)
    {
        this.engine = engine;
        this.settings = settings;
        this.options = options ??= new OnlineServiceOptions();
        Local = local;
        server = settings.LeaderboardServer.TrimEnd('/');
        profilePath = Path.Combine(dataDir, ProfileFileName);
        foreach (var (key, id) in settings.Leaderboards) keyOfBoard[id] = key;
        http = new HttpClient(options.Handler ?? new SocketsHttpHandler { ConnectTimeout = options.RequestTimeout }, disposeHandler: options.Handler == null)
        {
            BaseAddress = new Uri(server + "/"),
            Timeout = options.RequestTimeout,
        };
        profile = Profile.Read(profilePath, server);
        sceneLoaded = OnSceneLoaded;
        frameEnded = OnFrameEnded;
        engine.SceneLoaded += sceneLoaded;
        engine.FrameEnded += frameEnded;
        sender = new Thread(SendLoop) { IsBackground = true, Name = "Leaderboard sender" };
        sender.Start();
    }

    /// <summary>This machine's side: the profile, the local times, the leaderboard screen.</summary>
    public LocalGameServices Local { get; }

    public bool IsSignedIn => Local.IsSignedIn;
    public bool DebugLogEnabled { get => Local.DebugLogEnabled; set => Local.DebugLogEnabled = value; }

    /// <summary>False after a request to the server failed, until one succeeds.</summary>
    public bool ServerReachable => reachable;

    /// <summary>Runs not yet taken by the server.</summary>
    public long Waiting => Interlocked.Read(ref waiting);

    /// <summary>The server's id for this player, once the profile exists there.</summary>
    public string? PlayerId => profile?.Id;

    public void Activate()
    {
        engine.Services.Set<IGameServices>(this);
        Debug("activated as the game-services provider, leaderboards at " + server);
    }

    public void SignIn(Action<bool> done) => Local.SignIn(ok =>
    {
        if (ok) Post(_ => EnsureProfile());
        // Through the queue again, so a caller whose component has gone meanwhile is not called.
        ServiceCallback.Post(engine.Events, done, ok);
    });

    public void SignOut() => Local.SignOut();

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Local.ReportScore(score, leaderboardId, done);
        if (!IsSignedIn || score < 0 || !keyOfBoard.TryGetValue(leaderboardId, out var key)) return;
        // The server adds the total up from the level times it has proven; there is no run to send for it.
        if (key == "vqm_best_total_time") return;
        if (recorder == null) { Debug($"no recording of this level to send for {key}"); return; }
        // The flag is reached inside this frame; the recorder adds the frame when it ends.
        toSend = (key, score);
    }

    public void ShowLeaderboardUI()
    {
        Local.ShowLeaderboardUI();
        if (!Local.Leaderboard.Visible) return;
        Local.Leaderboard.Title = "Leaderboards";
        Local.Leaderboard.Notice = "Looking up the global leaderboards…";
        var rows = Local.Leaderboard.Rows;
        Post(_ => FetchBoards(rows));
    }

    /// <summary>Waits until the sender has done everything asked of it so far (tests and shutdown).</summary>
    public void Flush()
    {
        if (disposed) return;
        using var done = new ManualResetEventSlim();
        Post(_ => done.Set());
        done.Wait();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.SceneLoaded -= sceneLoaded;
        engine.FrameEnded -= frameEnded;
        recorder?.Dispose();
        stopping.Cancel();
        jobs.CompleteAdding();
        sender.Join();
        http.Dispose();
        jobs.Dispose();
        stopping.Dispose();
    }

    // ------------------------------------------------------------------ recording (main thread)

    private void OnSceneLoaded(string scene)
    {
        // A restart after a death goes on with the same attempt: the replay holds the whole of it.
        if (recorder != null && scene == recordingScene) return;
        recorder?.Dispose();
        recordingScene = scene;
        // A seed of this attempt's own, so the replay's random numbers are the run's from its first frame.
        var seed = (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF);
        engine.Random.Reseed(seed);
        recorder = new ReplayRecorder(engine, scene, engine.Platform.Now());
        recorder.Replay.Seed = seed;
        // After the recorder's own handler, so the frame that reaches the flag is in the replay that is sent.
        engine.FrameEnded -= frameEnded;
        engine.FrameEnded += frameEnded;
        // The frame that loaded the scene is the replay's first: the recorder keeps it when the frame ends.
    }

    private void OnFrameEnded()
    {
        if (recorder != null && toSend == null && recorder.Replay.Frames.Count > MaxRecordedFrames)
        {
            recorder.Dispose();
            recorder = null;
            recordingScene = "";
        }
        if (toSend is not { } run || recorder == null) return;
        toSend = null;
        var replay = recorder.Replay;
        recorder.Dispose();
        recorder = null;
        recordingScene = "";
        Interlocked.Increment(ref waiting);
        Post(db =>
        {
            var text = new StringWriter();
            replay.Write(text);
            try { db.Enqueue(server, run.Key, run.Score, text.ToString()); }
            catch (SqliteException e)
            {
                Interlocked.Decrement(ref waiting);
                Info($"Could not keep a run for the leaderboard server: {e.Message}");
                return;
            }
            Debug($"run for {run.Key} ({run.Score} ms as the game saw it) queued");
        });
    }

    // ------------------------------------------------------------------ the sender thread

    private void Post(Action<ScoreDatabase> job)
    {
        if (!jobs.IsAddingCompleted)
            try { jobs.Add(job); }
            catch (InvalidOperationException) { } // shut down between the check and the add
    }

    private void SendLoop()
    {
        Local.WaitUntilOpened();
        using var db = new ScoreDatabase(Local.DatabasePath, engine.Log);
        Interlocked.Exchange(ref waiting, db.OutboxCount());
        var stop = stopping.Token;
        while (!stop.IsCancellationRequested)
        {
            var next = db.NextOutboxTry(server);
            var wait = next is { } at ? Math.Clamp(at - NowMs(), 0, int.MaxValue) : Timeout.Infinite;
            try
            {
                if (jobs.TryTake(out var job, (int)Math.Min(wait, int.MaxValue), stop)) job(db);
                else if (jobs.IsCompleted) return;
            }
            catch (OperationCanceledException) { return; }
            catch (InvalidOperationException) { return; }
            if (IsSignedIn || profile != null) Deliver(db, stop);
        }
    }

    private void Deliver(ScoreDatabase db, CancellationToken stop)
    {
        foreach (var item in db.DueOutbox(server, NowMs(), 16))
        {
            if (stop.IsCancellationRequested) return;
            if (!EnsureProfile()) { Postpone(db, item); return; }
            var outcome = Send(item, stop);
            switch (outcome)
            {
                case SendOutcome.Taken or SendOutcome.Refused:
                    db.RemoveFromOutbox(item.Id);
                    Interlocked.Decrement(ref waiting);
                    break;
                case SendOutcome.Unauthorised:
                    // The server no longer knows this token (its data was reset): make a new profile, keep the run.
                    profile = null;
                    Profile.Delete(profilePath);
                    Postpone(db, item);
                    return;
                default:
                    Postpone(db, item);
                    return; // the server is away or busy: the rest waits too
            }
        }
    }

    private void Postpone(ScoreDatabase db, OutboxItem item)
    {
        var delay = options.FirstRetry.TotalMilliseconds * Math.Pow(2, Math.Min(item.Attempts, 20));
        delay = Math.Min(delay, options.LongestRetry.TotalMilliseconds) * (0.8 + 0.4 * Random.Shared.NextDouble());
        db.PostponeOutbox(item.Id, NowMs() + (long)delay);
    }

    private enum SendOutcome { Taken, Refused, Unauthorised, Failed }

    private SendOutcome Send(OutboxItem item, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/runs?claimed=" + item.Claimed.ToString(CultureInfo.InvariantCulture))
        {
            Content = new StringContent(item.Replay, Encoding.UTF8, "application/x-ndjson"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", profile!.Token);
        var (status, body) = Exchange(request, stop);
        switch (status)
        {
            case HttpStatusCode.Accepted:
                Debug($"run for {item.Board} sent");
                return SendOutcome.Taken;
            case HttpStatusCode.Unauthorized:
                return SendOutcome.Unauthorised;
            case HttpStatusCode.BadRequest or HttpStatusCode.Conflict or HttpStatusCode.RequestEntityTooLarge:
                // The server will never take this run; keeping it would block the ones behind it.
                Info($"The leaderboard server refused a run for {item.Board}: {ErrorOf(body)}");
                return SendOutcome.Refused;
            default:
                return SendOutcome.Failed;
        }
    }

    /// <summary>True once the server knows this player; creates the profile there when it does not yet.</summary>
    private bool EnsureProfile()
    {
        if (profile != null) return true;
        if (!IsSignedIn) return false;
        var name = ServerName(Local.PlayerName);
        for (var attempt = 0; attempt < 4; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/players")
            {
                Content = new StringContent(JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name }), Encoding.UTF8, "application/json"),
            };
            var (status, body) = Exchange(request, stopping.Token);
            if (status == HttpStatusCode.Created)
            {
                using var doc = JsonDocument.Parse(body);
                profile = new Profile(server, doc.RootElement.GetProperty("id").GetString()!, name, doc.RootElement.GetProperty("token").GetString()!);
                profile.Write(profilePath);
                Debug($"leaderboard profile \"{name}\" made ({profile.Id})");
                return true;
            }
            if (status != HttpStatusCode.Conflict) return false;
            // Someone else has the name on the server: this player gets it with a number after it.
            var suffix = " " + Random.Shared.Next(10, 10_000).ToString(CultureInfo.InvariantCulture);
            name = ServerName(Local.PlayerName)[..Math.Min(ServerName(Local.PlayerName).Length, NameMax - suffix.Length)].TrimEnd() + suffix;
        }
        return false;
    }

    private void FetchBoards(IReadOnlyList<LeaderboardRow> localRows)
    {
        var rows = new List<LeaderboardRow>();
        var ok = true;
        foreach (var row in localRows)
        {
            var top = Board($"v1/boards/{row.Key}?top={TopShown}", out var fine);
            ok &= fine;
            if (!ok) break;
            int? rank = null;
            if (profile != null)
            {
                var around = Board($"v1/boards/{row.Key}?around={Uri.EscapeDataString(profile.Id)}", out fine);
                foreach (var (id, entry) in around) if (id == profile.Id) rank = entry.Rank;
            }
            var best = top.Count > 0 ? top[0].Entry : null;
            rows.Add(row with
            {
                BestScore = best?.Score,
                BestTime = best != null ? LeaderboardOverlayState.FormatTime(best.Score) : LeaderboardOverlayState.NoTime,
                Holder = best?.Player,
                PlayerRank = rank,
                Top = top.Select(e => e.Entry).ToArray(),
            });
        }
        var waitingNow = Waiting;
        engine.Events.Post(() =>
        {
            var screen = Local.Leaderboard;
            if (!screen.Visible) return;
            if (ok)
            {
                screen.Rows = rows;
                screen.Title = "Global leaderboards";
                screen.Notice = waitingNow > 0 ? $"{waitingNow} run(s) waiting to be sent" : "";
            }
            else screen.Notice = "Offline: showing this machine's times" + (waitingNow > 0 ? $"; {waitingNow} run(s) will be sent later" : "");
        });
    }

    private List<(string Id, LeaderboardEntry Entry)> Board(string path, out bool ok)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        var (status, body) = Exchange(request, stopping.Token);
        ok = status == HttpStatusCode.OK;
        var list = new List<(string, LeaderboardEntry)>();
        if (!ok) return list;
        try
        {
            using var doc = JsonDocument.Parse(body);
            foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray())
                list.Add((e.GetProperty("playerId").GetString() ?? "",
                    new LeaderboardEntry(e.GetProperty("rank").GetInt32(), e.GetProperty("player").GetString() ?? "", e.GetProperty("score").GetInt64())));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { ok = false; }
        return list;
    }

    /// <summary>One request; a status of 0 when the server could not be reached or did not answer in time.</summary>
    private (HttpStatusCode Status, string Body) Exchange(HttpRequestMessage request, CancellationToken stop)
    {
        try
        {
            using var response = http.Send(request, stop);
            using var reader = new StreamReader(response.Content.ReadAsStream(stop));
            var body = reader.ReadToEnd();
            reachable = (int)response.StatusCode < 500;
            return (response.StatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            if (reachable && !stop.IsCancellationRequested) Debug($"leaderboard server not reached: {e.GetType().Name}");
            reachable = false;
            return (0, "");
        }
    }

    private static string ErrorOf(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() ?? "" : body;
        }
        catch (JsonException) { return body.Length > 200 ? body[..200] : body; }
    }

    /// <summary>The profile name in the form the server takes: letters, digits, spaces, '_' and '-', 3 to 20 long.</summary>
    internal static string ServerName(string name)
    {
        var kept = new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-').ToArray()).Trim(' ', '_', '-');
        if (kept.Length > NameMax) kept = kept[..NameMax].TrimEnd(' ', '_', '-');
        return kept.Length >= NameMin ? kept : ("Player " + kept).Trim();
    }

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private void Debug(string line)
    {
        if (DebugLogEnabled) Info("GameServices: " + line);
    }

    private void Info(string line) => engine.Events.Post(() => engine.Log.Info(line));

    /// <summary>The player's profile on one server, kept in the data folder; the token is in no log and no other file.</summary>
    private sealed record Profile(string Server, string Id, string Name, string Token)
    {
        public static Profile? Read(string path, string server)
        {
            try
            {
                if (!File.Exists(path)) return null;
                var p = JsonSerializer.Deserialize<Profile>(File.ReadAllText(path));
                return p != null && p.Server == server && p.Id.Length > 0 && p.Token.Length > 0 ? p : null;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException) { return null; }
        }

        public void Write(string path)
        {
            var temp = path + ".tmp";
            // Readable by this user alone: the token is as good as the player's password on that server.
            var open = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) open.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, open))
            {
                JsonSerializer.Serialize(f, this);
                f.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }

        public static void Delete(string path)
        {
            try { File.Delete(path); }
            catch (IOException) { }
        }
    }
}
