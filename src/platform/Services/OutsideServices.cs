namespace Rollbound.Platform;

/// <summary>The outside services of one run, made from the service settings and registered with the engine.</summary>
public sealed class OutsideServices : IOverlayButtons, IDisposable
{
    public const string DatabaseFileName = "scores.db";

    private readonly Engine engine;
    private readonly Func<System.Numerics.Vector2, bool> takesPress;
    private readonly Func<bool> takesBack;
    private readonly Func<bool> ownsKeys;

    private OutsideServices(Engine engine, ServiceSettings settings, IBrowser browser, InHouseAds ads, LocalGameServices games, OnlineGameServices? online)
    {
        Online = online;
        this.engine = engine;
        Settings = settings;
        Browser = browser;
        Ads = ads;
        GameServices = games;
        takesPress = p => Click(p.X, p.Y);
        // The overlays read the same input as the game, so scripts and replays press their buttons too.
        engine.Input.AddOverlay(takesPress);
        takesBack = Back;
        engine.Input.AddBackHandler(takesBack);
        ownsKeys = () => GameServices.Leaderboard.Visible || Ads.Overlay.FullScreen != AdScreen.None;
        engine.Input.AddKeyOwner(ownsKeys);
    }

    /// <summary>"Back" pressed: the leaderboard screen closes, then a full-screen ad closes where it shows its close button.</summary>
    public bool Back() => GameServices.Back() || Ads.Back();

    public ServiceSettings Settings { get; }
    public IBrowser Browser { get; }
    public InHouseAds Ads { get; }
    public LocalGameServices GameServices { get; }

    /// <summary>The leaderboard server's side of the game services, when the settings name a server; it works through <see cref="GameServices"/>.</summary>
    public OnlineGameServices? Online { get; }

    /// <summary>
    /// Makes the ad network, the game services (scores in <paramref name="dataDir"/>/scores.db) and the
    /// browser, and sets IAdvertising, IGameServices, IBrowser and ServiceSettings in engine.Services.
    /// With a leaderboard server in the settings, IGameServices is the online one (global boards, an
    /// outbox of runs); without, the local one alone, as before.
    /// </summary>
    public static OutsideServices Install(Engine engine, ServiceSettings settings, string dataDir, IBrowser? browser = null, OnlineServiceOptions? online = null)
    {
        browser ??= new SystemBrowser(engine.Log, engine.Platform.Name);
        var ads = new InHouseAds(engine, settings.Advertising, browser, settings.Web.SiteUrl);
        var games = new LocalGameServices(engine, settings.GameServices, Path.Combine(dataDir, DatabaseFileName));
        engine.Services.Set(settings);
        engine.Services.Set(browser);
        engine.Services.Set<IAdvertising>(ads);
        var onlineGames = settings.GameServices.LeaderboardServer.Length > 0
            ? new OnlineGameServices(engine, settings.GameServices, games, dataDir, online) : null;
        engine.Services.Set<IGameServices>(onlineGames != null ? onlineGames : games);
        var services = new OutsideServices(engine, settings, browser, ads, games, onlineGames);
        engine.Services.Set<IOverlayButtons>(services);
        return services;
    }

    /// <summary>
    /// A pointer press at window pixels, offered to the overlays before the game sees it. True when an
    /// overlay took it. The leaderboard screen sits above the ads, so it is asked first.
    /// </summary>
    public bool Click(float screenX, float screenY) => GameServices.Click(screenX, screenY) || Ads.Click(screenX, screenY);

    /// <summary>The centre of a named overlay button on screen now; the leaderboard screen, above the ads, first.</summary>
    public System.Numerics.Vector2? ButtonCentre(string name)
    {
        var rect = GameServices.Button(name) ?? (GameServices.Leaderboard.Visible ? null : Ads.Button(name));
        return rect is { } r ? new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) : null;
    }

    public void Dispose()
    {
        engine.Input.RemoveOverlay(takesPress);
        engine.Input.RemoveBackHandler(takesBack);
        engine.Input.RemoveKeyOwner(ownsKeys);
        Ads.Dispose();
        Online?.Dispose();
        GameServices.Dispose();
    }
}
