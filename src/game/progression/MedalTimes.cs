using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Game.Progression;

/// <summary>
/// The medal times of one flag, in whole seconds: a run that reaches the flag within a time
/// earns that medal. The level builder writes them from the level's expert solution, so every
/// built level has them; a flag without them (a sandbox) gives no medal. Level 16's shortcut
/// flag carries times of its own.
/// </summary>
public sealed class MedalTimes : Component
{
    private const string FinishCueObject = "FinishCue";

    public int gold;
    public int silver;
    public int bronze;

    /// <summary>The medal a run clock of this many hundredths of a second earns; a medal's time itself still earns it.</summary>
    public Medal MedalFor(int hundredths)
    {
        if (hundredths <= gold * 100L) return Medal.Gold;
        if (hundredths <= silver * 100L) return Medal.Silver;
        if (hundredths <= bronze * 100L) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>
    /// Called by the flag once the clock has stopped: the medal this run earned (none for an
    /// assisted run), kept as the level's best when it betters it, and shown by the finish cue.
    /// </summary>
    public Medal Award(LevelController controller)
    {
        // The run clock to the hundredth, not the whole seconds the clock shows: 41.4 s is over a 41 s gold.
        var won = controller.assistedRun ? Medal.None : MedalFor(controller.RunHundredths);
        if (won != Medal.None) MedalBook.Of(Engine).Offer(Engine.ActiveSceneName, won);
        Engine.Report("medal", MedalNames.Of(won));
        Engine.Find(FinishCueObject)?.GetComponent<FinishCue>()?.ShowMedal(won, this);
        return won;
    }
}
