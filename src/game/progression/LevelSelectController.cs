using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// The level-select screen of either look: opens the levels reached, shows each best time with
/// the best medal under it, and starts the chosen level from its beginning. The look itself was chosen by the main menu.
/// </summary>
public sealed class LevelSelectController : Behaviour
{
    private const int LevelCount = 16;

    private AudioSource? clickSource;

    protected override void Awake() => clickSource = GetComponent<AudioSource>();

    protected override void Start()
    {
        var store = Engine.Settings;
        var medals = MedalBook.Of(Engine);
        var maxLevel = store.GetInt(StoredKeys.MaxLevel, StoredKeys.MaxLevelDefault);
        // Level 1 is never locked: its button stays as the scene authors it.
        for (var j = 2; j <= LevelCount; j++)
        {
            var button = Find(LevelName(j));
            if (button == null) continue;
            var open = j <= maxLevel;
            var box = button.GetComponent<BoxBounds3D>();
            if (box != null) box.Enabled = open;
            button.FindChild("Lock")?.SetActive(!open);
        }

        for (var i = 1; i <= LevelCount; i++)
        {
            var best = store.GetInt(StoredKeys.LevelTime(i), 0);
            var backdrop = Find(LevelName(i) + "/Score")?.GetComponent<Renderer>();
            var text = Find(LevelName(i) + "/Score/ScoreTextMesh")?.GetComponent<TextMesh>();
            if (best >= 1)
            {
                if (text != null)
                {
                    text.Text = TimeDisplay.Format(best);
                    text.Enabled = true;
                }
                if (backdrop != null) backdrop.Enabled = true;
            }
            else
            {
                if (text != null) text.Enabled = false;
                if (backdrop != null) backdrop.Enabled = false;
            }
            ShowMedal(Find(LevelName(i) + "/Medal"), medals.Best(SceneNames.Level(i)));
        }
    }

    /// <summary>The tile's "Medal" holds "Gold", "Silver" and "Bronze"; only the best one won is shown.</summary>
    private static void ShowMedal(GameObject? medal, Medal best)
    {
        if (medal == null) return;
        medal.FindChild("Gold")?.SetActive(best == Medal.Gold);
        medal.FindChild("Silver")?.SetActive(best == Medal.Silver);
        medal.FindChild("Bronze")?.SetActive(best == Medal.Bronze);
    }

    public void OnLevelSelectClick(GameObject button)
    {
        clickSource?.Play();
        var scene = "Level" + button.Name + "VQM";
        // Until every level is built, a button may name a scene the catalogue lacks: say so and stay.
        if (!Engine.Scenes.HasScene(scene))
        {
            Log($"Level {button.Name} is not available yet: there is no scene \"{scene}\" in the catalogue");
            return;
        }
        LevelController.highestCheckpointReached = 1;
        LevelController.checkpointTime = 0;
        LevelController.checkpointSteps = 0;
        MainController.bonusLevel = false;
        Find(MusicController.ObjectName)?.GetComponent<MusicController>()?.PlayLevelMusic1();
        Engine.LoadScene(scene);
    }

    public void OnMenuClick()
    {
        clickSource?.Play();
        Engine.LoadScene(SceneNames.Main);
    }

    private static readonly string[] Names = Enumerable.Range(0, LevelCount + 1).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string LevelName(int n) => Names[n];
}
