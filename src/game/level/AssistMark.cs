using System.Globalization;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// The HUD's assist badge under the clock: shown while the level runs below full speed and, once
/// any of the attempt was played slowed, until the flag, with the slowest speed used. It sits on an
/// object that stays active and switches only its badge, so it keeps watching.
/// </summary>
public sealed class AssistMark : Behaviour
{
    public GameObject? badge;
    public TextMesh? text;

    private LevelController? controller;
    private int shownPercent = -1;
    private bool shown;

    protected override void Start()
    {
        controller = Find(ObjectNames.LevelController)?.GetComponent<LevelController>();
        badge?.SetActive(false);
        shown = false;
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (controller == null) return;
        var now = AssistSpeed.PercentOf(Time.GameSpeed);
        // At the flag the finish panel takes the mark over, right where the badge would show through it.
        var visible = (controller.assistedRun || now < AssistSpeed.FullPercent) && !controller.levelCompleted;
        if (visible != shown)
        {
            shown = visible;
            badge?.SetActive(visible);
        }
        if (!visible) return;
        var percent = Math.Min(controller.assistPercent, now);
        if (percent == shownPercent || text == null) return;
        shownPercent = percent;
        text.Text = Label(percent);
    }

    /// <summary>The mark's words, on the HUD and at the finish.</summary>
    public static string Label(int percent) => Cached(percent, 0);

    /// <summary>The finish panel's line: the mark, and whether the run beat the assist best at its speed.</summary>
    public static string FinishLabel(int percent, bool newAssistBest) => Cached(percent, newAssistBest ? 1 : 2);

    private static readonly string[][] Texts = GameOptions.GameSpeeds.Select(p => new[] { Make(p, 0), Make(p, 1), Make(p, 2) }).ToArray();

    // Made once per speed the game offers: the badge and the finish set their text in play frames,
    // which allocate nothing. Any other percent (a replay's odd speed) is made when asked.
    private static string Cached(int percent, int kind)
    {
        var i = Array.IndexOf(GameOptions.GameSpeeds, percent);
        return i >= 0 ? Texts[i][kind] : Make(percent, kind);
    }

    private static string Make(int percent, int kind) =>
        "ASSIST " + percent.ToString(CultureInfo.InvariantCulture) + "%" + kind switch { 1 => " · NEW ASSIST BEST", 2 => " · NOT RANKED", _ => "" };
}
