namespace Rollbound.Platform;

/// <summary>The outside services of one run, made from the service settings and registered with the engine.</summary>
public sealed class OutsideServices : IDisposable
{
    public const string DatabaseFileName = "scores.db";

    private OutsideServices(ServiceSettings settings, IBrowser browser, InHouseAds ads, LocalGameServices games)
    {
        Settings = settings;
        Browser = browser;
        Ads = ads;
        GameServices = games;
    }

    public ServiceSettings Settings { get; }
    public IBrowser Browser { get; }
    public InHouseAds Ads { get; }
    public LocalGameServices GameServices { get; }

    /// <summary>
    /// Makes the ad network, the game services (scores in <paramref name="dataDir"/>/scores.db) and the
    /// browser, and sets IAdvertising, IGameServices, IBrowser and ServiceSettings in engine.Services.
    /// </summary>
    public static OutsideServices Install(Engine engine, ServiceSettings settings, string dataDir, IBrowser? browser = null)
    {
        browser ??= new SystemBrowser(engine.Log, engine.Platform.Name);
        var ads = new InHouseAds(engine, settings.Advertising, browser, settings.Web.SiteUrl);
        var games = new LocalGameServices(engine, settings.GameServices, Path.Combine(dataDir, DatabaseFileName));
        engine.Services.Set(settings);
        engine.Services.Set(browser);
        engine.Services.Set<IAdvertising>(ads);
        engine.Services.Set<IGameServices>(games);
        return new OutsideServices(settings, browser, ads, games);
    }

    /// <summary>
    /// A pointer press at window pixels, offered to the overlays before the game sees it. True when an
    /// overlay took it. The leaderboard screen sits above the ads, so it is asked first.
    /// </summary>
    public bool Click(float screenX, float screenY) => GameServices.Click(screenX, screenY) || Ads.Click(screenX, screenY);

    public void Dispose()
    {
        Ads.Dispose();
        GameServices.Dispose();
    }
}
