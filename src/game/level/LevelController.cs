using System.Numerics;
using Rollbound.Game.Frontend;
using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// The hub of one attempt at a level: look, start position, clock, camera follow, the ball's
/// death and the restart, the result at the flag, and the pause menu's handlers.
/// </summary>
public sealed class LevelController : Behaviour
{
    // Outlive scene loads for the whole run, never stored: a reload resumes at the checkpoint.
    // Held by the engine's run (RunStatics), so a second engine starts from a fresh run.
    public static int highestCheckpointReached { get => RunStatics.Current.highestCheckpointReached; set => RunStatics.Current.highestCheckpointReached = value; }
    public static int checkpointTime { get => RunStatics.Current.checkpointTime; set => RunStatics.Current.checkpointTime = value; }
    public static bool is3d { get => RunStatics.Current.is3d; set => RunStatics.Current.is3d = value; }
    /// <summary>The precise twin of <see cref="checkpointTime"/>: physics steps of the run clock when the checkpoint was reached.</summary>
    public static int checkpointSteps { get => RunStatics.Current.checkpointSteps; set => RunStatics.Current.checkpointSteps = value; }
    /// <summary>The slowest speed the attempt had been played at when it reached its last checkpoint: a restart there carries it.</summary>
    public static int checkpointAssistPercent { get => RunStatics.Current.checkpointAssistPercent; set => RunStatics.Current.checkpointAssistPercent = value; }

    private const float FollowAheadX = 2f;
    private const float CameraFloor = -7f;            // the ball's fall line
    private const float CameraZ = -10f;
    private static readonly Vector3 Follow3dOffset = new(-2.25f, 1.4f, -3.46f);
    private const int FragmentCount = 8;
    private const float RestartDelay = 2f;
    private const int ClockLimit = 9999;
    private const int NarrowScreen = 960, WideScreen = 2560;
    // One physics step of the run clock: 50 make exactly a second, as a player reads it.
    public const double StepSeconds = 0.02;
    private const int ClockLimitSteps = (int)(ClockLimit / StepSeconds);

    public GameObject? node3d;
    public GameObject? kuglo;
    public GameObject? kuglo3d;
    public GameObject? cam;
    public GameObject? cam3d;
    public GameObject? pointLight;
    public Template? dieBall;
    public Template? dieBall3d;
    public int currentLevelNum;
    public GameObject? pausedMenu;
    public GameObject? soundOnButton, soundOffButton;
    public GameObject? musicOnButton, musicOffButton;
    public AudioClip? buttonClickClip;
    public float targetZoom = 0.8f;
    public float targetZoom2 = 2.5f;
    public GameObject? buttons;
    public GameObject? buttonsSwap;

    // Run-time state other components read or write.
    public bool kugloDie;
    public bool levelCompleted;
    public int levelTime;
    public bool finalLevelShortCutTaken;
    /// <summary>Some of this attempt was played below full speed: it earns no best time, medal, ghost or leaderboard entry.</summary>
    public bool assistedRun;
    /// <summary>The slowest game speed, in percent, any of this attempt was played at; 100 when none was slowed.</summary>
    public int assistPercent = AssistSpeed.FullPercent;
    /// <summary>Set at the flag when an assisted run beat the assisted best of its level at its speed.</summary>
    public bool newAssistBest;

    /// <summary>
    /// The run clock to the physics step, in seconds of scaled game time: whole seconds are what
    /// <see cref="levelTime"/> keeps for the stored entries, this is what splits, ghosts and medals
    /// compare. It starts at the checkpoint's own step on a restart and stands still at the flag.
    /// </summary>
    public double RunTime => RunSteps * StepSeconds;

    /// <summary>The run clock in physics steps (0.02 s each); the ghost's samples are indexed by it.</summary>
    public int RunSteps => stepsStopped ?? (int)Math.Min(carriedSteps + (Time.FixedStepCount - startStep), ClockLimitSteps);

    /// <summary>Where this attempt's run clock began, in steps: 0, or the checkpoint's step on a restart. Set before the first frame.</summary>
    public int CarriedSteps => carriedSteps;

    /// <summary>The run clock rounded to hundredths of a second, as splits and records keep it.</summary>
    public int RunHundredths => Hundredths.Of(RunTime);

    private Vector3 camPos;
    private bool kugloDied;
    private TextMesh? timeText, bestTimeText;
    private Vector3 velocity;
    private readonly float dampTime = 0.09f;
    private AudioSource? soundSource;
    private Dictionary<string, string> leaderboardIds = new(StringComparer.Ordinal);
    // The run clock counts the engine's physics steps from this attempt's start, on top of the
    // steps carried from the checkpoint; the flag freezes it.
    private long startStep;
    private int carriedSteps;
    private int? stepsStopped;

    public AudioSource? SoundSource => soundSource;

    protected override void Awake()
    {
        var swapped = Engine.Settings.GetInt(StoredKeys.Swap, StoredKeys.SwapDefault) == 1;
        buttons?.SetActive(!swapped);
        buttonsSwap?.SetActive(swapped);
        soundSource = GetComponent<AudioSource>();
        leaderboardIds = Leaderboards.IdsFrom(Engine);
        delayRestart = DelayRestart;
        ApplySpeed();
    }

    protected override void Start()
    {
        camPos = new Vector3(0, 0, CameraZ);

        var width = Engine.Platform.ScreenWidth;
        var t = Math.Clamp((width - NarrowScreen) / (float)(WideScreen - NarrowScreen), 0f, 1f);
        var worldCamera = cam?.GetComponent<WorldCamera>();
        if (worldCamera != null) worldCamera.ZoomFactor = targetZoom + (targetZoom2 - targetZoom) * t;

        kugloDied = false;
        kugloDie = false;
        levelCompleted = false;

        var checkpoint = Find("Checkpoint" + highestCheckpointReached);
        timeText = Find("UI/TimeTextMesh")?.GetComponent<TextMesh>();
        if (checkpoint != null)
        {
            var p = checkpoint.Transform.Position;
            if (kuglo != null) kuglo.Transform.Position = new Vector3(p.X, p.Y + 1f, 0f);
            levelTime = checkpointTime;
            carriedSteps = CarryFromCheckpoint();
            SetText(timeText, TimeDisplay.Format(levelTime));
            // The clock goes on from the checkpoint, so a slowed part before it still counts.
            if (highestCheckpointReached > 1 && checkpointAssistPercent < AssistSpeed.FullPercent)
            {
                assistedRun = true;
                assistPercent = checkpointAssistPercent;
            }
        }
        else
        {
            SetText(timeText, "00:00");
            levelTime = 0;
            carriedSteps = 0;
        }
        startStep = Time.FixedStepCount;
        stepsStopped = null;
        PublishClock();

        bestTimeText = Find("UI/BestTimeTextMesh")?.GetComponent<TextMesh>();
        tick = TimeCounter;
        InvokeRepeating(tick, 1f, 1f);
        var best = Engine.Settings.GetInt(StoredKeys.LevelTime(currentLevelNum), 0);
        SetText(bestTimeText, best >= 1 ? TimeDisplay.Format(best) : "");

        var music = MusicSource();
        var musicOn = SoundSwitches.MusicOn(Engine);
        musicOnButton?.SetActive(musicOn);
        musicOffButton?.SetActive(!musicOn);
        if (music != null) music.Mute = !musicOn;

        var soundOn = SoundSwitches.SoundOn(Engine);
        soundOnButton?.SetActive(soundOn);
        soundOffButton?.SetActive(!soundOn);
        if (soundSource != null) soundSource.Mute = !soundOn;

        pausedMenu?.SetActive(false);
        if (soundSource != null) soundSource.Volume = 1f;
        if (music != null) music.Volume = MusicController.NormalVolume;

        if (kuglo != null && cam != null)
        {
            var k = kuglo.Transform.Position;
            camPos = new Vector3(k.X + FollowAheadX, k.Y, CameraZ);
            cam.Transform.Position = camPos;
        }

        if (!is3d) node3d?.SetActive(false);
    }

    protected override void Update()
    {
        // Every frame, so a speed changed in a panel while paused holds from the next frame on.
        ApplySpeed();
        if (kugloDied || levelCompleted) return;
        if (kugloDie) Die();
        if (is3d) MyUpdate();
    }

    protected override void LateUpdate()
    {
        if (!is3d) MyUpdate();
    }

    protected override void FixedUpdate()
    {
        // A physics step taken below full speed makes the attempt an assisted one; marked before the
        // step's triggers, so the flag reached in this very step already knows.
        var speed = Time.FrameSpeed;
        if (speed >= 1f || levelCompleted) return;
        assistedRun = true;
        assistPercent = Math.Min(assistPercent, AssistSpeed.PercentOf(speed));
    }

    private void ApplySpeed() => Time.GameSpeed = AssistSpeed.Percent(Engine) / 100f;

    private void Die()
    {
        kugloDied = true;
        var at = kuglo != null ? kuglo.Transform.Position : Vector3.Zero;
        var level = LevelContext.Of(this);
        for (var i = 0; i < FragmentCount; i++)
        {
            if (dieBall == null) break;
            var fragment = level.Spawn(dieBall, dieBall3d, at);
            var rx = Random.Range(-0.9f, 0.9f);
            var ry = Random.Range(0.7f, 1.0f);
            fragment.GetComponent<Rigidbody2D>()?.AddForce(new Vector2(rx, ry), ForceMode2D.Impulse);
        }
        if (is3d) Destroy(kuglo3d!);
        Destroy(kuglo!);
        Invoke(delayRestart!, RestartDelay);
        kugloDie = false;
        Engine.Report("death", levelTime.ToString());
    }

    // Made in Awake: the death's frame makes the fragments, not the call that restarts.
    private Action? delayRestart;

    private void DelayRestart() => Engine.ReloadScene();

    /// <summary>The camera follow of both looks; the 3D one stops at the finish, the 2D one keeps going.</summary>
    public void MyUpdate()
    {
        if (kugloDied || kuglo == null || kuglo.IsDestroyed) return;
        var k = kuglo.Transform.Position;
        // The ball dies below the fall line; the camera stops there, so the burst stays on screen.
        k.Y = MathF.Max(k.Y, CameraFloor);
        var dt = Time.DeltaTime;
        if (is3d)
        {
            camPos = new Vector3(k.X, k.Y, 0) + Follow3dOffset;
            if (cam3d != null) cam3d.Transform.Position = SmoothDamp.Step(cam3d.Transform.Position, camPos, ref velocity, dampTime, dt);
            if (pointLight != null)
            {
                var l = pointLight.Transform.Position;
                pointLight.Transform.Position = new Vector3(k.X, l.Y, l.Z);
            }
        }
        else
        {
            camPos = new Vector3(k.X + FollowAheadX, k.Y, CameraZ);
            if (cam != null) cam.Transform.Position = SmoothDamp.Step(cam.Transform.Position, camPos, ref velocity, dampTime, dt);
        }
    }

    // ------------------------------------------------------------ clock and result

    // The clock's call made once: stopping it at the flag then needs no new delegate.
    private Action? tick;

    public void TimeCounter()
    {
        if (levelTime > ClockLimit - 1) return;
        levelTime++;
        SetText(timeText, TimeDisplay.Format(levelTime));
        PublishClock();
    }

    public void StopTimer()
    {
        if (!MainController.bonusLevel && assistedRun) RecordAssisted();
        else if (!MainController.bonusLevel)
        {
            var store = Engine.Settings;
            var n = currentLevelNum;
            if (store.GetInt(StoredKeys.MaxLevel, StoredKeys.MaxLevelDefault) < n + 1) store.SetInt(StoredKeys.MaxLevel, n + 1);
            if (store.GetInt(StoredKeys.LevelTime(n), 99999) > levelTime) store.SetInt(StoredKeys.LevelTime(n), levelTime);
            store.Save();

            var services = Engine.Services.Get<IGameServices>();
            var signedIn = services?.IsSignedIn == true;
            if (n == 16 && finalLevelShortCutTaken)
            {
                if (signedIn) Report(services!, levelTime, Leaderboards.ShortcutKey, OnShortcutReported);
            }
            else if (signedIn)
            {
                if (Leaderboards.LevelKey(n) is { } board) Report(services!, levelTime, board, OnLevelReported);
                else Log($"Level {n} has no leaderboard; its time is not reported");
            }

            var sum = 0L;
            var all = true;
            for (var i = 1; i <= 16; i++)
            {
                if (!store.HasKey(StoredKeys.LevelTime(i))) { all = false; break; }
                sum += store.GetInt(StoredKeys.LevelTime(i), 9999);
            }
            if (all && sum >= 1 && signedIn) Report(services!, sum, Leaderboards.TotalKey, OnTotalReported);
        }
        if (tick != null) CancelInvoke(tick);
        stepsStopped = RunSteps;
        PublishClock();
    }

    /// <summary>
    /// An assisted finish opens the next level like any other, but its time goes only to the assist
    /// times: no best time, and no board, local or online, ever hears of it (the total included).
    /// </summary>
    private void RecordAssisted()
    {
        var store = Engine.Settings;
        var n = currentLevelNum;
        if (store.GetInt(StoredKeys.MaxLevel, StoredKeys.MaxLevelDefault) < n + 1) store.SetInt(StoredKeys.MaxLevel, n + 1);
        store.Save();
        newAssistBest = AssistTimes.Of(Engine).Offer(LevelKey, assistPercent, RunHundredths);
        Log($"Assisted run at {assistPercent} % speed: its time is kept with the assist times and reported nowhere");
    }

    /// <summary>The level's key in the game's own records: the scene, with "-shortcut" for level 16's second flag.</summary>
    public string LevelKey => RunKeys.Of(Engine.ActiveSceneName, finalLevelShortCutTaken);

    private void Report(IGameServices services, long seconds, string key, Action<GameLog, bool> done)
    {
        if (!leaderboardIds.TryGetValue(key, out var id)) { Log($"No leaderboard identifier for \"{key}\""); return; }
        // The answer may come back after the level was left and this component has gone. A
        // component's callbacks die with it, so the one handed over holds only the log: its line
        // is still written.
        var log = Engine.Log;
        services.ReportScore(seconds * 1000, id, ok => done(log, ok));
    }

    private static void OnLevelReported(GameLog log, bool ok) => LogReport(log, ok);
    private static void OnShortcutReported(GameLog log, bool ok) => LogReport(log, ok);
    private static void OnTotalReported(GameLog log, bool ok) => LogReport(log, ok);
    private static void LogReport(GameLog log, bool ok) => log.Info(ok ? "Reported score successfully" : "Failed to report score");

    /// <summary>
    /// Takes up the clock of an attempt that goes on in a rebuilt copy of this level (a development
    /// run's live reload keeps the ball where it was): the time runs on from where it stood rather
    /// than from the checkpoint, so a kept ball near the flag cannot finish with a time it never rode.
    /// </summary>
    public void ContinueAttempt(int seconds, int steps, bool assisted)
    {
        levelTime = seconds;
        carriedSteps = steps;
        startStep = Time.FixedStepCount;
        stepsStopped = null;
        assistedRun |= assisted;
        SetText(timeText, TimeDisplay.Format(levelTime));
        PublishClock();
    }

    private void PublishClock()
    {
        Engine.SummaryValues["levelTime"] = levelTime;
        Engine.SummaryValues["runHundredths"] = RunHundredths;
    }

    /// <summary>
    /// The precise carry, when it belongs to the whole seconds the checkpoint recorded. The first
    /// checkpoint is never recorded, so it carries nothing; a whole-second time written without its
    /// steps (by anything that knows only the seconds) is taken as it stands.
    /// </summary>
    private static int CarryFromCheckpoint()
    {
        if (highestCheckpointReached <= 1 && checkpointTime == 0) return 0;
        var precise = checkpointSteps * StepSeconds;
        return Math.Abs(precise - checkpointTime) <= 1.0 ? checkpointSteps : (int)Math.Min(checkpointTime / StepSeconds, ClockLimitSteps);
    }

    // ------------------------------------------------------------ pause menu

    private void Click()
    {
        if (buttonClickClip != null) soundSource?.PlayOneShot(buttonClickClip);
    }

    public void OnPauseClick()
    {
        Click();
        pausedMenu?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void OnRestartClick()
    {
        Click();
        Engine.ReloadScene();
    }

    public void OnPausedContinueClick()
    {
        Click();
        Time.TimeScale = 1f;
        pausedMenu?.SetActive(false);
    }

    public void OnPauseRestartClick()
    {
        Click();
        Time.TimeScale = 1f;
        Engine.ReloadScene();
    }

    public void OnPauseLevelsClick()
    {
        Click();
        Time.TimeScale = 1f;
        Engine.LoadScene(is3d ? SceneNames.LevelSelect3d : SceneNames.LevelSelect);
        Find(MusicController.ObjectName)?.GetComponent<MusicController>()?.PlayMenuMusic();
    }

    /// <summary>The settings screen over the level, standing in for the pause panel until it closes; the game stays paused.</summary>
    public void OnPauseSettingsClick()
    {
        Click();
        Find(Frontend.SettingsScreen.ObjectName)?.GetComponent<Frontend.SettingsScreen>()?.Open(pausedMenu);
    }

    public void OnPauseSoundOnClick()
    {
        Click();
        SoundSwitches.SetSound(Engine, false);
        soundOnButton?.SetActive(false);
        soundOffButton?.SetActive(true);
        if (soundSource != null) soundSource.Mute = true;
    }

    public void OnPauseSoundOffClick()
    {
        Click();
        SoundSwitches.SetSound(Engine, true);
        soundOnButton?.SetActive(true);
        soundOffButton?.SetActive(false);
        if (soundSource != null) soundSource.Mute = false;
    }

    public void OnPauseMusicOnClick()
    {
        Click();
        SoundSwitches.SetMusic(Engine, false);
        musicOnButton?.SetActive(false);
        musicOffButton?.SetActive(true);
        var music = MusicSource();
        if (music != null) music.Mute = true;
    }

    public void OnPauseMusicOffClick()
    {
        Click();
        SoundSwitches.SetMusic(Engine, true);
        musicOnButton?.SetActive(true);
        musicOffButton?.SetActive(false);
        var music = MusicSource();
        if (music != null) music.Mute = false;
    }

    public void OnSwapControlsClick()
    {
        string shown;
        if (Engine.Settings.GetInt(StoredKeys.Swap, StoredKeys.SwapDefault) == 1)
        {
            Engine.Settings.SetInt(StoredKeys.Swap, 0);
            buttons?.SetActive(true);
            buttonsSwap?.SetActive(false);
            shown = ObjectNames.Buttons;
        }
        else
        {
            Engine.Settings.SetInt(StoredKeys.Swap, 1);
            buttons?.SetActive(false);
            buttonsSwap?.SetActive(true);
            shown = ObjectNames.ButtonsSwap;
        }
        var ball = Find(ObjectNames.Kuglo)?.GetComponent<Kuglo>();
        if (ball != null)
        {
            (ball.leftTouchX0, ball.leftTouchX1) = EdgesOf(Find(shown + "/Left")?.GetComponent<BoxBounds3D>()?.Bounds);
            (ball.rightTouchX0, ball.rightTouchX1) = EdgesOf(Find(shown + "/Right")?.GetComponent<BoxBounds3D>()?.Bounds);
            (ball.jumpTouchX0, ball.jumpTouchX1) = EdgesOf(Find(shown + "/Jump")?.GetComponent<SphereBounds3D>()?.Bounds);
        }
        Engine.Settings.Save();
        ball?.UpdateButtons();
    }

    private static (float, float) EdgesOf(Bounds3D? b) => b is { } v ? (v.Min.X, v.Max.X) : (0f, 0f);

    private AudioSource? MusicSource() => Find(MusicController.ObjectName)?.GetComponent<AudioSource>();

    private static void SetText(TextMesh? text, string value)
    {
        if (text != null) text.Text = value;
    }
}
