namespace Rollbound.Platform;

/// <summary>
/// The game's own ad network: it advertises the game to itself with three creatives. Loads answer after
/// a delay of real time (the game's clock stands still while a full-screen ad is up), events go through
/// the engine's main-thread queue, and what is on screen is <see cref="Overlay"/> for the host to draw.
/// It advances at the end of every frame of the engine it was made for.
/// </summary>
public sealed class InHouseAds : IAdvertising, IDisposable
{
    public static IReadOnlyList<AdCreative> Creatives { get; } =
    [
        new("look-3d", "Roll it in 3D", "Every level, a whole new depth.", "Try the 3D look"),
        new("bonus-levels", "Two secret levels", "Watch a short video in the menu to unlock them.", "Find them"),
        new("level-select", "Sixteen levels to master", "Pick any level you have reached and beat your time.", "Choose a level"),
    ];

    public const double RewardAmount = 1;
    public const string RewardType = "bonus";

    // Layout in pixels of a 720-pixel-high window; everything scales with the window height.
    private const float ReferenceHeight = 720f;
    private const float CloseSize = 56f, CloseMargin = 16f;
    private const float CallToActionWidth = 420f, CallToActionHeight = 80f, CallToActionBottom = 56f;
    private const float BannerScale = 1.5f;

    private readonly Engine engine;
    private readonly AdSettings settings;
    private readonly IBrowser browser;
    private readonly string siteUrl;
    private readonly List<Loadable> live = new();
    private readonly Action frameEnded;
    private readonly RewardedVideo rewarded;
    private FullScreenAd? showing;
    private int nextCreative;
    // Read here, so the creatives (and the shared empty arguments) are made as the network is
    // installed, not in the frame where the first ad loads.
    private readonly IReadOnlyList<AdCreative> creatives = Creatives;
    private static readonly EventArgs NoArgs = EventArgs.Empty;

    public InHouseAds(Engine engine, AdSettings settings, IBrowser browser, string siteUrl)
    {
        this.engine = engine;
        this.settings = settings;
        this.browser = browser;
        this.siteUrl = siteUrl;
        rewarded = new RewardedVideo(this);
        live.Add(rewarded);
        frameEnded = () => Update(engine.Time.UnscaledDeltaTime);
        engine.FrameEnded += frameEnded;
        Layout();
    }

    public AdOverlayState Overlay { get; } = new();
    public bool IsInitialized { get; private set; }
    public string? AppId { get; private set; }
    public IRewardBasedVideoAd RewardBasedVideo => rewarded;

    public void Initialize(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId)) { engine.Log.Info("Ads: refused to start without an app identifier"); return; }
        AppId = appId;
        IsInitialized = true;
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new Banner(this, adUnitId, size, position);
        live.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new Interstitial(this, adUnitId);
        live.Add(ad);
        return ad;
    }

    /// <summary>Advances loads and the ad on screen by real seconds; the engine calls it at each frame's end.</summary>
    public void Update(float realDeltaTime)
    {
        for (var i = 0; i < live.Count; i++) live[i].Tick(realDeltaTime);
        Layout();
    }

    /// <summary>
    /// A pointer press at window pixels. True when an ad took it: a full-screen ad takes every press, a
    /// banner the presses on its strip; the game must not see those.
    /// </summary>
    public bool Click(float screenX, float screenY)
    {
        Layout();
        if (showing != null)
        {
            if (Overlay.CloseButtonVisible && Overlay.CloseButton.Contains(screenX, screenY)) showing.Close();
            else if (Overlay.CallToAction.Contains(screenX, screenY)) LeaveApplication(showing.LeavingApplication);
            return true;
        }
        var banner = ShownBanner();
        if (banner != null && Overlay.BannerRect.Contains(screenX, screenY))
        {
            LeaveApplication(banner.LeavingApplication);
            return true;
        }
        return false;
    }

    /// <summary>Where a named button of the ads is on screen now ("close", "action", "banner"), or null when it is not shown.</summary>
    /// <summary>
    /// "Back" while a full-screen ad is up: it closes once its close button shows (a rewarded video
    /// closed early gives no reward); before that the key is the ad's all the same. False when none is up.
    /// </summary>
    public bool Back()
    {
        Layout();
        if (showing == null) return false;
        if (Overlay.CloseButtonVisible) showing.Close();
        return true;
    }

    public PixelRect? Button(string name)
    {
        Layout();
        return name switch
        {
            "close" when showing != null && Overlay.CloseButtonVisible => Overlay.CloseButton,
            "action" when showing != null => Overlay.CallToAction,
            "banner" when showing == null && Overlay.BannerVisible => Overlay.BannerRect,
            _ => null,
        };
    }

    public void Dispose() => engine.FrameEnded -= frameEnded;

    private void LeaveApplication(ServiceEvent<EventArgs> leaving)
    {
        leaving.Raise(this, NoArgs);
        browser.Open(siteUrl);
    }

    private AdCreative NextCreative() => creatives[nextCreative++ % creatives.Count];

    private Banner? ShownBanner()
    {
        for (var i = live.Count - 1; i >= 0; i--)
            if (live[i] is Banner { Shown: true } b) return b;
        return null;
    }

    private void Layout()
    {
        float w = engine.Platform.ScreenWidth, h = engine.Platform.ScreenHeight;
        var s = h / ReferenceHeight;
        var banner = ShownBanner();
        Overlay.BannerVisible = banner != null;
        Overlay.BannerCreative = banner?.Creative;
        if (banner != null)
        {
            float bw = banner.Size.Width * BannerScale * s, bh = banner.Size.Height * BannerScale * s;
            // Sized by the window's height, a banner on a tall narrow window would be wider than
            // the window: there it fits the width instead, keeping its proportions.
            if (bw > w)
            {
                bh *= w / bw;
                bw = w;
            }
            Overlay.BannerRect = new PixelRect((w - bw) / 2, banner.Position == AdPosition.Top ? 0 : h - bh, bw, bh);
        }
        else Overlay.BannerRect = default;

        Overlay.FullScreen = showing?.Screen ?? AdScreen.None;
        Overlay.FullScreenCreative = showing?.Creative;
        Overlay.CloseButton = new PixelRect(w - (CloseSize + CloseMargin) * s, CloseMargin * s, CloseSize * s, CloseSize * s);
        Overlay.CallToAction = new PixelRect((w - CallToActionWidth * s) / 2, h - (CallToActionHeight + CallToActionBottom) * s,
            CallToActionWidth * s, CallToActionHeight * s);
        if (showing == null)
        {
            Overlay.CloseButtonVisible = false;
            Overlay.CloseCountdown = 0;
            Overlay.VideoProgress = 0;
            Overlay.RewardGranted = false;
        }
        else showing.Describe(Overlay);
    }

    private bool TryShow(FullScreenAd ad)
    {
        if (showing != null) { engine.Log.Info("Ads: another full-screen ad is already up"); return false; }
        showing = ad;
        return true;
    }

    private void EndShowing(FullScreenAd ad)
    {
        if (showing == ad) showing = null;
        Layout();
    }

    // ------------------------------------------------------------------ ad objects

    /// <summary>An ad that loads: one request at a time, answered after the configured delay.</summary>
    private abstract class Loadable(InHouseAds network)
    {
        protected readonly InHouseAds Network = network;
        private float loadLeft = -1;

        public readonly ServiceEvent<EventArgs> Loaded = new(network.engine.Events);
        public readonly ServiceEvent<AdFailedToLoadEventArgs> FailedToLoad = new(network.engine.Events);
        public readonly ServiceEvent<EventArgs> LeavingApplication = new(network.engine.Events);

        public AdCreative? Creative { get; protected set; }
        public bool Ready { get; protected set; }
        public bool Loading => loadLeft >= 0;
        public bool Destroyed { get; protected set; }

        protected void BeginLoad(AdRequest? request)
        {
            if (Destroyed) return;
            _ = request;
            Ready = false;
            loadLeft = Network.settings.LoadDelaySeconds;
        }

        protected void StopLoading() => loadLeft = -1;

        public virtual void Tick(float dt)
        {
            if (loadLeft < 0) return;
            loadLeft -= dt;
            if (loadLeft > 0) return;
            loadLeft = -1;
            if (Network.settings.LoadFails)
            {
                FailedToLoad.Raise(this, new AdFailedToLoadEventArgs(Network.settings.FailMessage));
                return;
            }
            Creative = Network.NextCreative();
            Ready = true;
            Loaded.Raise(this, NoArgs);
        }
    }

    private abstract class FullScreenAd(InHouseAds network) : Loadable(network)
    {
        public readonly ServiceEvent<EventArgs> Opening = new(network.engine.Events);
        public readonly ServiceEvent<EventArgs> Closed = new(network.engine.Events);

        public abstract AdScreen Screen { get; }
        public abstract void Describe(AdOverlayState overlay);
        public virtual void Close()
        {
            Network.EndShowing(this);
            Closed.Raise(this, NoArgs);
        }
    }

    private sealed class Banner(InHouseAds network, string adUnitId, AdSize size, AdPosition position) : Loadable(network), IBannerView
    {
        private bool hidden;

        public string AdUnitId { get; } = adUnitId;
        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        public bool Shown => Ready && !hidden && !Destroyed;

        public event EventHandler<EventArgs>? OnAdLoaded { add => Loaded.Add(value); remove => Loaded.Remove(value); }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add => FailedToLoad.Add(value); remove => FailedToLoad.Remove(value); }
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add => LeavingApplication.Add(value); remove => LeavingApplication.Remove(value); }

        public void Load(AdRequest request) => BeginLoad(request);
        public void Hide() => hidden = true;
        public void Show() => hidden = false;

        public void Destroy()
        {
            if (Destroyed) return;
            Destroyed = true;
            Ready = false;
            StopLoading();
            Network.live.Remove(this);
            Network.Layout();
        }
    }

    private sealed class Interstitial(InHouseAds network, string adUnitId) : FullScreenAd(network), IInterstitialAd
    {
        private float countdown;

        public string AdUnitId { get; } = adUnitId;
        public override AdScreen Screen => AdScreen.Interstitial;

        public event EventHandler<EventArgs>? OnAdLoaded { add => Loaded.Add(value); remove => Loaded.Remove(value); }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add => FailedToLoad.Add(value); remove => FailedToLoad.Remove(value); }
        public event EventHandler<EventArgs>? OnAdOpening { add => Opening.Add(value); remove => Opening.Remove(value); }
        public event EventHandler<EventArgs>? OnAdClosed { add => Closed.Add(value); remove => Closed.Remove(value); }
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add => LeavingApplication.Add(value); remove => LeavingApplication.Remove(value); }

        public void Load(AdRequest request) => BeginLoad(request);
        public bool IsLoaded() => Ready && !Destroyed;

        public void Show()
        {
            if (!IsLoaded()) { Network.engine.Log.Info("Ads: an interstitial was shown before it loaded"); return; }
            if (!Network.TryShow(this)) return;
            // One showing per load, as with any network: the next ad needs a new request.
            Ready = false;
            countdown = Network.settings.InterstitialCloseDelaySeconds;
            Network.Layout();
            Opening.Raise(this, NoArgs);
        }

        public override void Tick(float dt)
        {
            base.Tick(dt);
            if (Network.showing == this && countdown > 0) countdown = Math.Max(0, countdown - dt);
        }

        public override void Describe(AdOverlayState overlay)
        {
            overlay.CloseCountdown = countdown;
            overlay.CloseButtonVisible = countdown <= 0;
            overlay.VideoProgress = 0;
            overlay.RewardGranted = false;
        }

        public void Destroy()
        {
            if (Destroyed) return;
            Destroyed = true;
            Ready = false;
            StopLoading();
            // Taken off screen without a closed event: whoever destroys it has stopped listening.
            Network.EndShowing(this);
            Network.live.Remove(this);
        }
    }

    private sealed class RewardedVideo(InHouseAds network) : FullScreenAd(network), IRewardBasedVideoAd
    {
        private readonly ServiceEvent<EventArgs> started = new(network.engine.Events);
        private readonly ServiceEvent<Reward> rewardedEvent = new(network.engine.Events);
        private float played;
        private bool rewardGiven;

        public override AdScreen Screen => AdScreen.RewardedVideo;

        public event EventHandler<EventArgs>? OnAdLoaded { add => Loaded.Add(value); remove => Loaded.Remove(value); }
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add => FailedToLoad.Add(value); remove => FailedToLoad.Remove(value); }
        public event EventHandler<EventArgs>? OnAdOpening { add => Opening.Add(value); remove => Opening.Remove(value); }
        public event EventHandler<EventArgs>? OnAdStarted { add => started.Add(value); remove => started.Remove(value); }
        public event EventHandler<Reward>? OnAdRewarded { add => rewardedEvent.Add(value); remove => rewardedEvent.Remove(value); }
        public event EventHandler<EventArgs>? OnAdClosed { add => Closed.Add(value); remove => Closed.Remove(value); }
        public event EventHandler<EventArgs>? OnAdLeavingApplication { add => LeavingApplication.Add(value); remove => LeavingApplication.Remove(value); }

        /// <summary>A request while one is loading or a video is ready is answered by that one, not by a second answer.</summary>
        public void LoadAd(AdRequest request, string adUnitId)
        {
            _ = adUnitId;
            if (Loading || Ready) return;
            BeginLoad(request);
        }

        public bool IsLoaded() => Ready;

        public void Show()
        {
            if (!Ready) { Network.engine.Log.Info("Ads: a rewarded video was shown before it loaded"); return; }
            if (!Network.TryShow(this)) return;
            Ready = false;
            played = 0;
            rewardGiven = false;
            Network.Layout();
            Opening.Raise(this, NoArgs);
            started.Raise(this, NoArgs);
        }

        public override void Tick(float dt)
        {
            base.Tick(dt);
            if (Network.showing != this || rewardGiven) return;
            played += dt;
            if (played < Network.settings.RewardedVideoSeconds) return;
            rewardGiven = true;
            rewardedEvent.Raise(this, new Reward(RewardAmount, RewardType));
        }

        public override void Describe(AdOverlayState overlay)
        {
            var length = Network.settings.RewardedVideoSeconds;
            overlay.VideoProgress = length <= 0 ? (rewardGiven ? 1 : 0) : Math.Clamp(played / length, 0, 1);
            overlay.RewardGranted = rewardGiven;
            overlay.CloseButtonVisible = true;
            overlay.CloseCountdown = 0;
        }
    }
}
