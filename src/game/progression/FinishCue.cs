using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// What the player sees on reaching the flag, in the two seconds before the next level: the
/// level time on a panel that pops up, "new best" when it beats the stored best, the medal the run
/// earned beside the three medal times, and a burst of sparks where the ball is. It only watches the level controller's completion; the flag's own
/// steps and their timing stay as they are.
/// </summary>
public sealed class FinishCue : Behaviour
{
    private const float PopSeconds = 0.3f;
    private const float PopFrom = 0.6f;

    /// <summary>Hidden until the level is finished.</summary>
    public GameObject? panel;
    public TextMesh? timeText;
    /// <summary>Shown with the panel only when the time is a new best.</summary>
    public GameObject? newBest;
    /// <summary>Shown with the panel, in place of "new best", when the run was played in assist mode.</summary>
    public TextMesh? assistMark;
    /// <summary>Moved to the ball and played once at the finish.</summary>
    public ParticleSystem? burst;
    /// <summary>Holds "Gold", "Silver" and "Bronze": the one the run earned is shown, the others hidden.</summary>
    public GameObject? medal;
    /// <summary>Holds "Gold", "Silver" and "Bronze" texts, each given its medal's time; hidden at a flag without medal times.</summary>
    public GameObject? medalTimes;

    private LevelController? controller;
    private int bestBefore;
    private bool shown;
    private float popped = PopSeconds;
    private System.Numerics.Vector3 fullScale;
    private Medal won;
    private MedalTimes? wonAgainst;
    private GameObject? goldMedal, silverMedal, bronzeMedal;
    private TextMesh? goldTime, silverTime, bronzeTime;

    protected override void Start()
    {
        controller = Find("LevelController")?.GetComponent<LevelController>();
        // Read before the flag stores the new time, so the comparison is with the old best.
        if (controller != null) bestBefore = Engine.Settings.GetInt(StoredKeys.LevelTime(controller.currentLevelNum), NoBest);
        panel?.SetActive(false);
        assistMark?.GameObject.SetActive(false);
        // Read now, while the level starts, so the finish has nothing left to load.
        MedalBook.Of(Engine);
        goldMedal = medal?.FindChild("Gold");
        silverMedal = medal?.FindChild("Silver");
        bronzeMedal = medal?.FindChild("Bronze");
        goldTime = medalTimes?.FindChild("Gold")?.GetComponent<TextMesh>();
        silverTime = medalTimes?.FindChild("Silver")?.GetComponent<TextMesh>();
        bronzeTime = medalTimes?.FindChild("Bronze")?.GetComponent<TextMesh>();
    }

    /// <summary>The flag's medal times hand over what this run earned before the panel shows.</summary>
    public void ShowMedal(Medal earned, MedalTimes times)
    {
        won = earned;
        wonAgainst = times;
    }

    private const int NoBest = 99999;

    protected override void Update()
    {
        // The pop is stepped here rather than by a tween, so the finish costs the frame no allocation.
        if (popped < PopSeconds && panel != null)
        {
            popped = MathF.Min(PopSeconds, popped + Time.DeltaTime);
            var t = popped / PopSeconds;
            panel.Transform.LocalScale = fullScale * (PopFrom + (1 - PopFrom) * (1 - (1 - t) * (1 - t)));
        }
        if (shown || controller == null || !controller.levelCompleted) return;
        shown = true;
        var time = controller.levelTime;
        if (timeText != null) timeText.Text = TimeDisplay.Format(time);
        // Bonus levels record nothing, so they never set a best; nor does a run in assist mode.
        var assisted = controller.assistedRun;
        newBest?.SetActive(!MainController.bonusLevel && !assisted && bestBefore > time);
        if (assistMark != null && assisted)
        {
            assistMark.Text = AssistMark.FinishLabel(controller.assistPercent, controller.newAssistBest);
            assistMark.GameObject.SetActive(true);
        }
        goldMedal?.SetActive(won == Medal.Gold);
        silverMedal?.SetActive(won == Medal.Silver);
        bronzeMedal?.SetActive(won == Medal.Bronze);
        medalTimes?.SetActive(wonAgainst != null);
        if (wonAgainst != null)
        {
            SetText(goldTime, TimeDisplay.Format(wonAgainst.gold));
            SetText(silverTime, TimeDisplay.Format(wonAgainst.silver));
            SetText(bronzeTime, TimeDisplay.Format(wonAgainst.bronze));
        }
        if (panel != null)
        {
            panel.SetActive(true);
            fullScale = panel.Transform.LocalScale;
            panel.Transform.LocalScale = fullScale * PopFrom;
            popped = 0;
        }
        var ball = Find("Kuglo");
        if (burst != null && ball != null)
        {
            burst.Transform.Position = ball.Transform.Position;
            burst.Play();
        }
    }

    private static void SetText(TextMesh? text, string value)
    {
        if (text != null) text.Text = value;
    }
}
