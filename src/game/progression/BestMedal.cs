using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// Shows a level's best medal where the level is chosen outside the level select (the main menu's
/// bonus buttons): of its children "Gold", "Silver" and "Bronze", only the one won is shown.
/// </summary>
public sealed class BestMedal : Behaviour
{
    /// <summary>The level's scene name, as medals are kept.</summary>
    public string level = "";

    protected override void Start()
    {
        var best = MedalBook.Of(Engine).Best(level);
        GameObject.FindChild("Gold")?.SetActive(best == Medal.Gold);
        GameObject.FindChild("Silver")?.SetActive(best == Medal.Silver);
        GameObject.FindChild("Bronze")?.SetActive(best == Medal.Bronze);
    }
}
