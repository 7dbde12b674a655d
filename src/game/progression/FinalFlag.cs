/*
 * Start prepares what the finish needs: paused flag tweens, the delegate for the delayed move, the
 * next scene's name and an ad request. The ball's entry then plays the tweens, closes the run on
 * the level controller and schedules NextLevel, except on the last level. NextLevel either loads a
 * scene directly or hands over to ShowInterstitial. Once an ad is showing, the scene load waits
 * for HandleOnAdClosed, so that handler must keep loading the next level or the game would stay on
 * the finished one.
 */
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// The flag at the end of a level: the win, the result through the level controller, and the
/// move to the next scene two seconds later, behind a full-screen ad after the early levels.
/// </summary>
public sealed class FinalFlag : Behaviour
{
    private const float FlagTop = 1.5f;
    private const float FlagRiseSeconds = 0.2f;
    private const float NextSceneDelay = 2f;
    private const int LastLevel = 16;

    /// <summary>Chance in percent of an ad after level N (index 0 … 16).</summary>
    private static readonly int[] interstitialChance = { 0, 100, 100, 100, 100, 100, 100, 100, 100, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>A level number outside the table never shows an ad.</summary>
    private static int InterstitialChance(int level) => (uint)level < (uint)interstitialChance.Length ? interstitialChance[level] : 0;

    public AudioClip? winClip;
    public GameObject? proxy3d;
    private bool winFlag;
    private IInterstitialAd? interstitial;
    // Made ready at the start (the flags' rises, the call that moves on), so the finish itself makes nothing.
    private Tween? rise, rise3d;
    private Action? nextLevel;
    /// <summary>
    /// Starts at -1, which matches no real level, so the first NextLevelName call builds the name.
    /// </summary>
    private int namedLevel = -1;
    private string nextLevelName = "";

    protected override void Start()
    {
        winFlag = false;
        nextLevel = NextLevel;
        _ = NextLevelName(LevelNumber);
        rise = Rise(GameObject);
        if (LevelController.is3d && proxy3d != null) rise3d = Rise(proxy3d);
        RequestInterstitial();
    }

    /// <summary>
    /// Without the ad service or its settings the ad stays null, and ShowInterstitial then goes
    /// straight to the next level. The handlers are attached before Load so that no event of the
    /// request is missed.
    /// </summary>
    public void RequestInterstitial()
    {
        var ads = Engine.Services.Get<IAdvertising>();
        var settings = Engine.Services.Get<ServiceSettings>();
        if (ads == null || settings == null) return;
        interstitial = ads.CreateInterstitial(settings.Advertising.InterstitialAdUnitId);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        var request = new AdRequest.Builder();
        foreach (var device in settings.Advertising.TestDeviceIds) request.AddTestDevice(device);
        interstitial.Load(request.Build());
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Tags.Kuglo) || winFlag) return;
        winFlag = true;
        var controllerObject = Find(ObjectNames.LevelController);
        var controller = controllerObject?.GetComponent<LevelController>();
        if (winClip != null) controllerObject?.GetComponent<AudioSource>()?.PlayOneShot(winClip);
        var music = Find(MusicController.ObjectName)?.GetComponent<AudioSource>();
        if (music != null) music.Volume = 0f;
        var own = GetComponent<Collider2D>();
        if (own != null) own.Enabled = false;
        rise?.Play();
        rise3d?.Play();

        // The shortcut mark and the stopped timer come before Award, which is handed this
        // controller and should find the run already closed.
        if (controller != null)
        {
            controller.levelCompleted = true;
            if (controller.currentLevelNum == LastLevel) controller.finalLevelShortCutTaken = CompareTag(Tags.ShortCutFinalLevel);
            controller.StopTimer();
            GetComponent<MedalTimes>()?.Award(controller);
        }
        // These are static and outlive the scene, so without the reset this level's checkpoint
        // progress would carry into the next one.
        LevelController.highestCheckpointReached = 1;
        LevelController.checkpointTime = 0;
        LevelController.checkpointSteps = 0;
        Engine.Report("completed", CompareTag(Tags.ShortCutFinalLevel) ? "shortcut" : Name);
        // A missing controller gives null, which differs from 16, so the move is still scheduled;
        // LevelNumber then reads 0 and level 1 is loaded.
        if (controller?.currentLevelNum != LastLevel) Invoke(nextLevel!, NextSceneDelay);
    }

    /// <summary>
    /// Lifts the first child alone, in local space. An object without children gives null, which
    /// the finish skips.
    /// </summary>
    private Tween? Rise(GameObject obj)
    {
        if (obj.Transform.Children.Count == 0) return null;
        return Engine.Tweens.LocalMoveY(obj.Transform.Children[0].GameObject, FlagTop, FlagRiseSeconds).SetEase(Ease.Linear).Paused();
    }

    private int LevelNumber => Find(ObjectNames.LevelController)?.GetComponent<LevelController>()?.currentLevelNum ?? 0;

    // The name is made when the flag starts, not two seconds after the finish.
    private string NextLevelName(int level)
    {
        // Rebuilds the name only when the level number differs from the cached one: level 3 yields
        // the name of level 4, and later calls for 3 reuse it.
        if (level != namedLevel)
        {
            namedLevel = level;
            nextLevelName = SceneNames.Level(level + 1);
        }
        return nextLevelName;
    }

    public void NextLevel()
    {
        var n = LevelNumber;
        // Development builds skip the ad draw, and past level 15 they load nothing.
        if (Engine.Platform.IsDevelopment)
        {
            if (MainController.bonusLevel) Engine.LoadScene(SceneNames.Main);
            else if (n <= 15) Engine.LoadScene(NextLevelName(n));
            return;
        }
        if (MainController.bonusLevel) { Engine.LoadScene(SceneNames.Main); return; }
        // A table value of 100 shows the ad for any draw up to 99, while 0 lets no draw from 0
        // upward pass.
        var r = Random.Range(0, 100);
        if (r < InterstitialChance(n)) { ShowInterstitial(); return; }
        Engine.LoadScene(NextLevelName(n));
    }

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            // Returns without loading a scene, since the ad's closing does that.
            interstitial.Show();
            return;
        }
        Log("Interstitial is not ready yet");
        interstitial?.Destroy();
        Engine.LoadScene(NextLevelName(LevelNumber));
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args)
    {
        // Time stands still behind the ad until HandleOnAdClosed sets the scale back to 1.
        Time.TimeScale = 0f;
        var music = Find(MusicController.ObjectName)?.GetComponent<AudioSource>();
        if (music != null) music.Mute = true;
        Log("HandleAdOpened event received");
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Log("HandleAdClosed event received");
        Time.TimeScale = 1f;
        // Unmutes only when the music switch is on, so closing an ad can't override the player's
        // choice.
        if (SoundSwitches.MusicOn(Engine))
        {
            var music = Find(MusicController.ObjectName)?.GetComponent<AudioSource>();
            if (music != null) music.Mute = false;
        }
        interstitial?.Destroy();
        Engine.LoadScene(NextLevelName(LevelNumber));
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log("HandleAdLeavingApplication event received");

    /// <summary>
    /// Detaches the handlers so that a late ad event can't call into a destroyed flag and load a
    /// scene.
    /// </summary>
    protected override void OnDestroy()
    {
        if (interstitial == null) return;
        interstitial.OnAdLoaded -= HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
        interstitial.OnAdOpening -= HandleOnAdOpened;
        interstitial.OnAdClosed -= HandleOnAdClosed;
        interstitial.OnAdLeavingApplication -= HandleOnAdLeavingApplication;
    }
}
