using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// What the player sees on reaching the flag, in the two seconds before the next level: the
/// level time on a panel that pops up, "new best" when it beats the stored best, and a burst of
/// sparks where the ball is. It only watches the level controller's completion; the flag's own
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

    private LevelController? controller;
    private int bestBefore;
    private bool shown;
    private float popped = PopSeconds;
    private System.Numerics.Vector3 fullScale;

    protected override void Start()
    {
        controller = Find("LevelController")?.GetComponent<LevelController>();
        // Read before the flag stores the new time, so the comparison is with the old best.
        if (controller != null) bestBefore = Engine.Settings.GetInt(StoredKeys.LevelTime(controller.currentLevelNum), NoBest);
        panel?.SetActive(false);
        assistMark?.GameObject.SetActive(false);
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
            assistMark.Text = AssistMark.Label(controller.assistPercent) + (controller.newAssistBest ? " · NEW ASSIST BEST" : " · NOT RANKED");
            assistMark.GameObject.SetActive(true);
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
}
