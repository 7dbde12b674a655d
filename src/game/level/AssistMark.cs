using System.Globalization;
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
    public static string Label(int percent) => "ASSIST " + percent.ToString(CultureInfo.InvariantCulture) + "%";
}
