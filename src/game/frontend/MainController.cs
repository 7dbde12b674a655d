/*
 * Runs the main menu as one scene behaviour: Awake prepares the promotion addresses and the click
 * sound, then Start opens advertising and sign-in, clears checkpoint progress, sets the switch
 * buttons and begins the promotion downloads. After that, control arrives through button clicks,
 * service callbacks, a polling chain and two coroutines, some of which can finish after the menu
 * is left. State that must outlast the menu, such as the bonus flag, lives in RunStatics, while
 * the banner, video and downloads belong to the instance. OnDestroy undoes the banner and the
 * subscriptions made in StartAds. Outside services are looked up when needed and may be absent.
 */
using System.Collections;
using System.Globalization;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Game.Frontend;

/// <summary>
/// The main menu: display settings for the run, the music and sound switches, the two play
/// buttons, the credits, the shop and privacy links, the banner and the bonus levels behind a
/// rewarded video, sign-in and the leaderboard screen, and the promoted game.
/// </summary>
public sealed class MainController : Behaviour
{
    /// <summary>
    /// The promotion code finds the controller in the scene by this name, so the scene object must
    /// carry it.
    /// </summary>
    public const string ObjectName = "MainController";
    public const string NotReadyLine = "Reward based video ad is not ready yet";
    private const string PrivacyPolicyPath = "/privacypolicy/vqm/privacy_policy_kuglo_1_fremium.html";
    private const string PromotionPicturePath = "/vqm.1/featured1.png";
    private const string PromotionLinkPath = "/vqm.1/f1.html";
    private const float CreditsSeconds = 15f;
    /// <summary>
    /// The credits text scrolls left to this X and is then put back at CreditsRestartX. From there
    /// a run covers 11.25 + 11.35 = 22.6 units in 15 seconds, about 1.5 units a second.
    /// </summary>
    private const float CreditsEndX = -11.35f;
    private const float CreditsRestartX = 11.25f;
    private const float VideoPollSeconds = 2f;
    private const int FrameRateTarget = 60;

    /// <summary>A bonus level is being played: the clock records and reports nothing and the flag returns to the menu.</summary>
    public static bool bonusLevel { get => RunStatics.Current.bonusLevel; set => RunStatics.Current.bonusLevel = value; }

    /// <summary>The advertising service has been started in this run.</summary>
    public static bool initAds { get => RunStatics.Current.initAds; set => RunStatics.Current.initAds = value; }

    /// <summary>What the promotion button opens; the scene's value until a downloaded link replaces it.</summary>
    public string featuredGameLink = "";
    /// <summary>
    /// Of a pair, one button is active at a time: the "on" button shows while the switch is on, and
    /// pressing it turns the switch off.
    /// </summary>
    public GameObject? soundOnButton, soundOffButton;
    public GameObject? musicOnButton, musicOffButton;
    public GameObject? creditsButton;
    public GameObject? loginButton, logoutButton;
    public GameObject? waitForAd;

    /// <summary>
    /// Both stay empty when no promotion host is configured, and an empty address means that no
    /// download is started.
    /// </summary>
    private string url = "", urlLink = "";
    private DownloadOperation? wwwImage, wwwLink;
    private IBannerView? bannerView;
    private IRewardBasedVideoAd? rewardBasedVideo;
    /// <summary>
    /// Which bonus level the player asked for, kept from the tap until the reward arrives, because
    /// the reward event does not say which level it was meant for.
    /// </summary>
    private bool wantBonus1, wantBonus2;
    private AudioSource? clickSource;

    /// <summary>The picture and link downloads, once started (for the host's and tests' eyes).</summary>
    public DownloadOperation? PictureDownload => wwwImage;
    public DownloadOperation? LinkDownload => wwwLink;

    protected override void Awake()
    {
        // Cached here because Start mutes this source and the click handlers play it; it stays
        // null when the object has no audio source.
        clickSource = GetComponent<AudioSource>();
        var host = Engine.Services.Get<ServiceSettings>()?.Web.PromotionHost ?? "";
        if (host.Length > 0)
        {
            // Trimming the slash lets the host be configured with or without one at its end, since
            // the path constants begin with their own.
            url = host.TrimEnd('/') + PromotionPicturePath;
            urlLink = host.TrimEnd('/') + PromotionLinkPath;
        }
    }

    protected override void Start()
    {
        Engine.Platform.KeepScreenOn = true;
        Time.TargetFrameRate = FrameRateTarget;

        StartAds();
        StartSignIn();

        // Entering the menu gives up any checkpoint reached. These are the same start values that
        // RunStatics gives a new run: checkpoint 1, time 0, steps 0.
        LevelController.highestCheckpointReached = 1;
        LevelController.checkpointTime = 0;
        LevelController.checkpointSteps = 0;

        var musicOn = SoundSwitches.MusicOn(Engine);
        musicOnButton?.SetActive(musicOn);
        musicOffButton?.SetActive(!musicOn);
        // The music source belongs to another object and may be missing, so the switch is applied
        // to it only when it is found.
        var music = MusicSource();
        if (music != null) music.Mute = !musicOn;

        var soundOn = SoundSwitches.SoundOn(Engine);
        soundOnButton?.SetActive(soundOn);
        soundOffButton?.SetActive(!soundOn);
        if (clickSource != null) clickSource.Mute = !soundOn;

        // The menu's own choice of when: on entry, so the button is ready by the time anyone looks.
        if (url.Length > 0 && Engine.Services.Get<IDownloads>() != null)
        {
            // The two downloads run independently, so the picture can appear although the link
            // failed, in which case the button keeps the scene's link.
            StartCoroutine(GetFeaturedImageURL());
            StartCoroutine(GetFeaturedLinkURL());
        }
    }

    protected override void OnDestroy()
    {
        Log("DESTROY");
        if (bannerView != null)
        {
            bannerView.Hide();
            bannerView.Destroy();
            bannerView = null;
        }
        // The video object comes from the advertising service and is not created here, so handlers
        // left on it would go on calling a menu that is gone.
        if (rewardBasedVideo != null) Unsubscribe(rewardBasedVideo);
    }

    // ------------------------------------------------------------ switches and navigation

    private void ClickSound() => clickSource?.Play();

    /// <summary>
    /// Named after the button pressed, not the result: pressing the "on" button turns the music
    /// off. The choice goes through SoundSwitches, and the buttons and the source are then brought
    /// in line by hand.
    /// </summary>
    public void OnMusicOnClick()
    {
        ClickSound();
        SoundSwitches.SetMusic(Engine, false);
        musicOffButton?.SetActive(true);
        musicOnButton?.SetActive(false);
        var music = MusicSource();
        if (music != null) music.Mute = true;
    }

    public void OnMusicOffClick()
    {
        ClickSound();
        SoundSwitches.SetMusic(Engine, true);
        musicOnButton?.SetActive(true);
        musicOffButton?.SetActive(false);
        var music = MusicSource();
        if (music != null) music.Mute = false;
    }

    /// <summary>
    /// Turns sound off, again named after the button pressed. Only the menu's own click source is
    /// muted directly here; the switch itself is set through SoundSwitches.
    /// </summary>
    public void OnSoundOnClick()
    {
        SoundSwitches.SetSound(Engine, false);
        soundOffButton?.SetActive(true);
        soundOnButton?.SetActive(false);
        if (clickSource != null) clickSource.Mute = true;
    }

    public void OnSoundOffClick()
    {
        SoundSwitches.SetSound(Engine, true);
        soundOnButton?.SetActive(true);
        soundOffButton?.SetActive(false);
        if (clickSource != null) clickSource.Mute = false;
    }

    /// <summary>
    /// The screen is looked up before the banner is hidden, so a scene without settings keeps its
    /// banner. The callback reads bannerView when it runs, so it does nothing once OnDestroy has
    /// cleared the field.
    /// </summary>
    public void OnSettingsClick()
    {
        ClickSound();
        var screen = Find(SettingsScreen.ObjectName)?.GetComponent<SettingsScreen>();
        if (screen == null) return;
        // The banner stands over the top of the screen, where the settings' title is.
        bannerView?.Hide();
        screen.Open(null, () => bannerView?.Show());
    }

    public void OnPlayClick()
    {
        // Set before the scene is loaded, so that the level selection and the levels start with
        // the chosen look.
        LevelController.is3d = false;
        RememberLook(false);
        Engine.LoadScene(SceneNames.LevelSelect);
    }

    public void OnPlay3dClick()
    {
        LevelController.is3d = true;
        RememberLook(true);
        Engine.LoadScene(SceneNames.LevelSelect3d);
    }

    // The look played last is the one the next run starts in, as the settings screen shows it.
    private void RememberLook(bool look3d)
    {
        var options = GameOptions.Of(Engine);
        // Saves only on a real change, so playing the same look again writes nothing.
        if (options.Look3d == look3d) return;
        options.Look3d = look3d;
        options.Save();
    }

    public void OnBuyWatchClick() => Engine.LoadScene(SceneNames.BuyWatch);

    public void OnPrivacyPolicyClick()
    {
        var host = Engine.Services.Get<ServiceSettings>()?.Web.PrivacyPolicyHost;
        if (string.IsNullOrEmpty(host)) return;
        Engine.Services.Get<IBrowser>()?.Open(host.TrimEnd('/') + PrivacyPolicyPath);
    }

    /// <summary>
    /// Starts one scroll of the credits. The button is hidden until the scroll completes, so it
    /// cannot start a second tween on the same text; it is hidden only after the text is found, as
    /// nothing else would bring it back.
    /// </summary>
    public void OnCreditsClick()
    {
        var text = Find("CreditsText");
        if (text == null) return;
        creditsButton?.SetActive(false);
        var renderer = text.GetComponent<Renderer>();
        if (renderer != null) renderer.Enabled = true;
        Engine.Tweens.MoveX(text, CreditsEndX, CreditsSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            creditsButton?.SetActive(true);
            // Back to the right edge for the next showing, keeping the text's height; the renderer
            // is then switched off so that the waiting text is not drawn.
            text.Transform.Position = new System.Numerics.Vector3(CreditsRestartX, text.Transform.Position.Y, 0f);
            if (renderer != null) renderer.Enabled = false;
        });
    }

    // ------------------------------------------------------------ banner and bonus levels

    private void StartAds()
    {
        var ads = Engine.Services.Get<IAdvertising>();
        var settings = Engine.Services.Get<ServiceSettings>()?.Advertising;
        if (ads == null || settings == null) return;
        // The flag is kept for the whole run, so coming back to the menu makes a new banner but
        // does not initialise the service again.
        if (!initAds)
        {
            ads.Initialize(settings.AppId);
            initAds = true;
        }
        if (bannerView != null) bannerView.Destroy();
        bannerView = ads.CreateBanner(settings.BannerAdUnitId, AdSize.Banner, AdPosition.Top);
        bannerView.Load(BuildRequest(settings));

        // A handler added here needs its counterpart in Unsubscribe, or it outlives the menu.
        rewardBasedVideo = ads.RewardBasedVideo;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    private void Unsubscribe(IRewardBasedVideoAd video)
    {
        video.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening -= HandleRewardBasedVideoOpened;
        video.OnAdStarted -= HandleRewardBasedVideoStarted;
        video.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        video.OnAdClosed -= HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    private static AdRequest BuildRequest(AdSettings settings)
    {
        var builder = new AdRequest.Builder();
        foreach (var id in settings.TestDeviceIds) builder.AddTestDevice(id);
        return builder.Build();
    }

    /// <summary>
    /// Sets the flat look for this run only: RememberLook is not called, so the stored choice of
    /// look stays as it was. The level is loaded later, by the reward handler.
    /// </summary>
    public void OnPlayFreeLevelClick()
    {
        LevelController.is3d = false;
        wantBonus1 = true;
        AskForVideo();
    }

    public void OnPlayFreeLevel2Click()
    {
        LevelController.is3d = false;
        wantBonus2 = true;
        AskForVideo();
    }

    private void AskForVideo()
    {
        waitForAd?.SetActive(true);
        // The load is requested before the first check, so a video that is not ready yet is
        // already on its way while the polling waits.
        RequestRewardBasedVideo();
        // One polling chain however often the player taps: a chain already waiting will show the video.
        if (!IsInvoking(ShowRewardBasedVideo)) ShowRewardBasedVideo();
    }

    public void RequestRewardBasedVideo()
    {
        var settings = Engine.Services.Get<ServiceSettings>()?.Advertising;
        if (rewardBasedVideo == null || settings == null) return;
        rewardBasedVideo.LoadAd(BuildRequest(settings), settings.RewardedAdUnitId);
    }

    /// <summary>
    /// Shows the video if it is loaded, otherwise schedules itself again in two seconds. A video
    /// that becomes ready 3 seconds after the tap is missed by the checks at 0 and 2 seconds and
    /// shown by the one at 4.
    /// </summary>
    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            return;
        }
        Log(NotReadyLine);
        Invoke(ShowRewardBasedVideo, VideoPollSeconds);
    }

    /// <summary>
    /// Only takes the waiting sign away; showing the video is left to the polling chain, which may
    /// be up to two seconds behind.
    /// </summary>
    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        waitForAd?.SetActive(false);
        Log("HandleRewardBasedVideoLoaded event received");
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        waitForAd?.SetActive(false);
        Log("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
    {
        waitForAd?.SetActive(false);
        Log("HandleRewardBasedVideoOpened event received");
    }

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args)
    {
        waitForAd?.SetActive(false);
        Log("HandleRewardBasedVideoStarted event received");
        // Silences the menu music under the video without touching the player's switch, which
        // RestoreMusic consults afterwards.
        var music = MusicSource();
        if (music != null) music.Mute = true;
    }

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        Log("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        waitForAd?.SetActive(false);
        // Done here as well as on closing, because loading the bonus scene can destroy this menu
        // and take its closing handler off first.
        RestoreMusic();
        if (wantBonus1)
        {
            // The wish is used up and the bonus flag raised before the scene loads, so one reward
            // opens one level and that level already sees itself as a bonus.
            wantBonus1 = false;
            bonusLevel = true;
            Engine.LoadScene(SceneNames.Bonus1);
        }
        else if (wantBonus2)
        {
            wantBonus2 = false;
            bonusLevel = true;
            Engine.LoadScene(SceneNames.Bonus2);
        }
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        waitForAd?.SetActive(false);
        Log("HandleRewardBasedVideoClosed event received");
        RestoreMusic();
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Log("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>
    /// Unmutes only if the player's music switch is on, so a video never turns on music that was
    /// switched off. Calling it twice, on reward and on closing, does no harm.
    /// </summary>
    private void RestoreMusic()
    {
        if (!SoundSwitches.MusicOn(Engine)) return;
        var music = MusicSource();
        if (music != null) music.Mute = false;
    }

    // ------------------------------------------------------------ sign-in and leaderboards

    private void StartSignIn()
    {
        var services = Engine.Services.Get<IGameServices>();
        if (services == null) return;
        // An existing sign-in is reused: only the buttons are set, and no new attempt is made on
        // returning to the menu.
        if (services.IsSignedIn)
        {
            loginButton?.SetActive(false);
            logoutButton?.SetActive(true);
            return;
        }
        services.DebugLogEnabled = true;
        services.Activate();
        services.SignIn(ProcessAuthentication);
        logoutButton?.SetActive(false);
        loginButton?.SetActive(true);
    }

    /// <summary>
    /// Receives the result of the sign-ins started on entry, by the login button and by the scores
    /// button. A failure leaves the buttons unchanged, so the player can try again.
    /// </summary>
    public void ProcessAuthentication(bool success)
    {
        // An attempt that ends after the menu was left has no buttons left to change.
        if (IsRemoved) return;
        if (!success)
        {
            Log("Failed to authenticate");
            return;
        }
        Log("Authenticated, checking achievements");
        loginButton?.SetActive(false);
        logoutButton?.SetActive(true);
    }

    public void OnLoginClick() => Engine.Services.Get<IGameServices>()?.SignIn(ProcessAuthentication);

    public void OnLogoutClick()
    {
        Engine.Services.Get<IGameServices>()?.SignOut();
        logoutButton?.SetActive(false);
        loginButton?.SetActive(true);
    }

    public void OnViewScoresClick()
    {
        var services = Engine.Services.Get<IGameServices>();
        if (services == null) return;
        // When the player is not signed in, this click only starts the sign-in.
        // ProcessAuthentication does not open the leaderboards afterwards, so seeing them takes
        // another click.
        if (services.IsSignedIn) services.ShowLeaderboardUI();
        else services.SignIn(ProcessAuthentication);
    }

    // ------------------------------------------------------------ promoted game

    public IEnumerator GetFeaturedImageURL()
    {
        var downloads = Engine.Services.Get<IDownloads>();
        if (downloads == null || url.Length == 0) yield break;
        wwwImage = downloads.GetImage(url);
        yield return wwwImage;
        // A failed download leaves the button as the scene made it.
        if (IsRemoved || !wwwImage.Succeeded || wwwImage.Bytes == null) yield break;
        var button = Find("FeaturedGameBasicButton");
        var graphic = button?.FindChild("ButtonGraphic");
        var sprite = graphic?.GetComponent<SlicedSprite>();
        if (sprite == null) yield break;
        // The picture is set before the sprite is enabled, so the button does not show without it.
        // The button's bounds are enabled last, and only when a picture was put in place.
        sprite.TextureData = wwwImage.Bytes;
        sprite.Enabled = true;
        var box = button!.GetComponent<BoxBounds3D>();
        if (box != null) box.Enabled = true;
    }

    public IEnumerator GetFeaturedLinkURL()
    {
        var downloads = Engine.Services.Get<IDownloads>();
        if (downloads == null || urlLink.Length == 0) yield break;
        wwwLink = downloads.GetText(urlLink);
        yield return wwwLink;
        if (IsRemoved || !wwwLink.Succeeded || wwwLink.Text == null) yield break;
        // Trimmed because a text file often ends in a line break, which is not part of the
        // address.
        var link = wwwLink.Text.Trim();
        if (!BrowserUrl.IsAllowed(link))
        {
            Log($"The promotion's link \"{link}\" is not an absolute http or https address; keeping \"{featuredGameLink}\"");
            yield break;
        }
        // Written to the controller found by name, the same lookup that OnFeaturedGameClick reads
        // from, so both use the same object's link.
        var controller = Find(ObjectName)?.GetComponent<MainController>();
        if (controller != null) controller.featuredGameLink = link;
    }

    public void OnFeaturedGameClick()
    {
        ClickSound();
        var link = Find(ObjectName)?.GetComponent<MainController>()?.featuredGameLink;
        // Only a web address reaches the browser, whatever the scene or a download put here.
        if (!BrowserUrl.IsAllowed(link))
        {
            Log($"The promotion's link \"{link}\" is not an absolute http or https address; nothing opened");
            return;
        }
        Engine.Services.Get<IBrowser>()?.Open(link!);
    }

    public void OnBannerClicked() => Log("Clicked!\n");

    /// <summary>
    /// Looked up on each use and not cached; null when the scene has no music object or it has no
    /// audio source, so callers must check.
    /// </summary>
    private AudioSource? MusicSource() => Find(MusicController.ObjectName)?.GetComponent<AudioSource>();
}
