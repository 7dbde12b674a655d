using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// The game speed a level plays at (assist mode): the player's option, or the speed the run was
/// started with (--speed) until the player picks one of their own in the settings. A run's speed
/// is never stored.
/// </summary>
public static class AssistSpeed
{
    public const int FullPercent = 100;

    public static int Percent(Engine engine)
    {
        var run = engine.RunState.Get<RunStatics>();
        var chosen = GameOptions.Of(engine).GameSpeedPercent;
        if (run.speedForRun is { } forRun)
        {
            if (chosen == run.optionWhenSpeedGiven) return forRun;
            // The option changed under the run's speed: the player has chosen, and that now holds.
            run.speedForRun = null;
        }
        return chosen;
    }

    /// <summary>Plays this run at <paramref name="percent"/> without touching the stored option.</summary>
    public static void ForRun(Engine engine, int percent)
    {
        var run = engine.RunState.Get<RunStatics>();
        run.speedForRun = percent;
        run.optionWhenSpeedGiven = GameOptions.Of(engine).GameSpeedPercent;
    }

    /// <summary>A speed factor as a whole percentage (a replay may hold any factor, not just the four offered).</summary>
    public static int PercentOf(float factor) => (int)MathF.Round(factor * 100f);
}
