using System.Numerics;
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;
using Rollbound.Tests.AudioModel;

namespace Rollbound.Tests.Frontend;

/// <summary>Every address the game asked the browser to open, and those a real browser would have opened.</summary>
internal sealed class AskedBrowser : IBrowser
{
    public List<string> Asked { get; } = new();
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Asked.Add(url);
        if (!BrowserUrl.IsAllowed(url)) return false;
        Opened.Add(url);
        return true;
    }
}

/// <summary>The local ad network, counting start-ups and banners, so "once per run" and "anew per visit" can be seen.</summary>
internal sealed class CountingAds(InHouseAds inner) : IAdvertising
{
    public int Starts { get; private set; }
    public List<IBannerView> Banners { get; } = new();
    public void Initialize(string appId) { Starts++; inner.Initialize(appId); }
    public bool IsInitialized => inner.IsInitialized;
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new CountedBanner(inner.CreateBanner(adUnitId, size, position));
        Banners.Add(b);
        return b;
    }
    public IInterstitialAd CreateInterstitial(string adUnitId) => inner.CreateInterstitial(adUnitId);
    public IRewardBasedVideoAd RewardBasedVideo => inner.RewardBasedVideo;
}

internal sealed class CountedBanner(IBannerView inner) : IBannerView
{
    public bool Destroyed { get; private set; }
    public event EventHandler<EventArgs>? OnAdLoaded { add => inner.OnAdLoaded += value; remove => inner.OnAdLoaded -= value; }
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add => inner.OnAdFailedToLoad += value; remove => inner.OnAdFailedToLoad -= value; }
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add => inner.OnAdLeavingApplication += value; remove => inner.OnAdLeavingApplication -= value; }
    public void Load(AdRequest request) => inner.Load(request);
    public void Hide() => inner.Hide();
    public void Show() => inner.Show();
    public void Destroy() { Destroyed = true; inner.Destroy(); }
}

/// <summary>
/// The shipped front-end scenes over the real frame loop: the shipped catalogue (with short test
/// clips) plus small stand-ins for the bonus levels, which the catalogue does not have yet; the
/// local ad network and game services with quick answers; a browser that records what it is asked.
/// </summary>
internal sealed class FrontEndFixture : IDisposable
{
    public const float Dt = 1 / 60f;

    private sealed class Scenes(ContentCatalog shipped, InMemorySceneSource extra) : ISceneSource
    {
        public IReadOnlyList<string> SceneNames => [.. shipped.SceneNames, .. extra.SceneNames];
        public bool HasScene(string name) => extra.HasScene(name) || shipped.HasScene(name);
        public SceneDefinition LoadScene(string name) => extra.HasScene(name) ? extra.LoadScene(name) : shipped.LoadScene(name);
    }

    public string DataDir { get; }
    public Engine Engine { get; }
    public RecordingBackend Audio { get; } = new();
    public AskedBrowser Browser { get; } = new();
    public OutsideServices Services { get; }
    public CountingAds Ads { get; }
    public ServiceSettings Settings { get; }
    public List<string> Log { get; } = new();
    public DateTime Clock { get; set; } = new(2026, 3, 1, 9, 0, 0);

    public FrontEndFixture(SettingsStore? store = null, Func<ServiceSettings, ServiceSettings>? tune = null, bool bonusScenes = true,
        int width = 1280, int height = 720, RecordStore? records = null)
    {
        DataDir = Directory.CreateTempSubdirectory("rollbound-frontend-").FullName;
        var root = ContentPaths.Locate();
        var loader = GameSetup.LoaderOptions(root);
        var shipped = new ContentCatalog(root, new SceneLoaderOptions
        {
            Assemblies = loader.Assemblies, TwinFollower = loader.TwinFollower,
            Clips = new ClipList(new AudioClip("click", 0.1f), new AudioClip("menumusic", 4f), new AudioClip("levelmusic1", 3f),
                new AudioClip("levelmusic2", 3f), new AudioClip("jump", 0.2f), new AudioClip("die", 0.3f),
                new AudioClip("checkpoint", 0.3f), new AudioClip("win", 0.5f)),
        });
        var extra = new InMemorySceneSource();
        if (bonusScenes)
            foreach (var name in new[] { "LevelBonus1", "LevelBonus2" })
                extra.Add(name, e => e.CreateObject("BonusStandIn"));
        var log = new GameLog();
        log.Line += Log.Add;
        Engine = new Engine(new EngineOptions
        {
            Scenes = new Scenes(shipped, extra),
            Settings = store ?? SettingsStore.InMemory(log),
            Records = records,
            AudioBackend = Audio,
            Log = log,
            Platform = new PlatformInfo { ScreenWidth = width, ScreenHeight = height, Now = () => Clock },
        });
        var settings = ServiceSettings.Load(root, null);
        settings = settings with
        {
            Advertising = settings.Advertising with { LoadDelaySeconds = 0.1f, RewardedVideoSeconds = 1f, InterstitialCloseDelaySeconds = 0.2f },
            GameServices = settings.GameServices with { SignInDelaySeconds = 0.05f },
        };
        Settings = tune?.Invoke(settings) ?? settings;
        Services = OutsideServices.Install(Engine, Settings, DataDir, Browser);
        Ads = new CountingAds(Services.Ads);
        Engine.Services.Set<IAdvertising>(Ads);
        // As a run starts: the player's stored options (volumes, full screen) put into effect.
        GameSetup.ApplyLaunch(Engine, new LaunchOptions { LookGiven = true, Look3d = true });
    }

    public void Load(string scene)
    {
        Engine.LoadScene(scene);
        Engine.Frame(Dt);
        Assert.Equal(scene, Engine.ActiveSceneName);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    public GameObject Object(string path) =>
        Engine.AllObjects().FirstOrDefault(o => o.Transform.Path == path) ?? throw new InvalidOperationException($"no object {path}");

    public MainController Menu => Engine.Find(MainController.ObjectName)!.GetComponent<MainController>()!;

    public AudioSource Music => Engine.Find(MusicController.ObjectName)!.GetComponent<AudioSource>()!;

    /// <summary>A mouse press and release on the middle of a button's touch area.</summary>
    public void Click(string path)
    {
        var button = Object(path).GetComponent<Button>()!;
        // A locked button has no touch area: press where it is drawn.
        var centre = button.TryGetArea(out var area) ? area.Center : button.Transform.Position;
        var at = button.ViewCamera!.WorldToScreen(centre);
        Engine.Input.Next.MousePosition = new Vector2(at.X, at.Y);
        Engine.Input.Next.MouseLeftHeld = true;
        Engine.Frame(Dt);
        Engine.Input.Next.MouseLeftHeld = false;
        Engine.Frame(Dt);
    }

    /// <summary>A key held for one frame, then let go.</summary>
    public void Tap(Key key)
    {
        Engine.Input.Next.SetHeld(key, true);
        Engine.Frame(Dt);
        Engine.Input.Next.SetHeld(key, false);
        Engine.Frame(Dt);
    }

    /// <summary>Presses an overlay's button (an ad's close button, say) where the window shows it.</summary>
    public void PressOverlay(string name)
    {
        var at = Services.ButtonCentre(name) ?? throw new InvalidOperationException($"no overlay button {name}");
        Engine.Input.Next.MousePosition = at;
        Engine.Input.Next.MouseLeftHeld = true;
        Engine.Frame(Dt);
        Engine.Input.Next.MouseLeftHeld = false;
        Engine.Frame(Dt);
    }

    public int Logged(string line) => Log.Count(l => l == line);

    /// <summary>How many times a clip has been started on any source.</summary>
    public int Started(string clip) => Audio.Voices.Values.Count(v => v.Clip.Name == clip);

    public void Dispose()
    {
        Services.Dispose();
        Engine.Settings.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
