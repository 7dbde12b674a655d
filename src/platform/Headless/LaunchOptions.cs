namespace Rollbound.Platform;

/// <summary>
/// How the program was started, for the game to read from <c>engine.Services.Get&lt;LaunchOptions&gt;()</c>:
/// the look to build, whether development shortcuts are on, whether sound starts muted.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>The 3D look (an extruded view of the same 2D simulation); false is the flat look.</summary>
    public bool Look3d { get; init; }

    /// <summary>The command line named the look; otherwise the run starts in the player's stored look.</summary>
    public bool LookGiven { get; init; }

    /// <summary>A script or a replay drives the run: it speaks the default key bindings (or its own), never the player's.</summary>
    public bool ScriptedInput { get; init; }

    public bool Dev { get; init; }
    /// <summary>No sound device is opened (asked for, or a headless run).</summary>
    public bool Mute { get; init; }

    /// <summary>Started with --mute: the game's sound and music switches read as off for the run, the stored ones untouched.</summary>
    public bool SwitchesOff { get; init; }

    /// <summary>Game speed in percent for this run (--speed), not stored; null plays at the player's own option.</summary>
    public int? SpeedPercent { get; init; }

    /// <summary>No window, no sound card: the run is scripted or replayed and ends by itself.</summary>
    public bool Headless { get; init; }

    /// <summary>A ghost file named on the command line: its level plays it in place of the stored ghost.</summary>
    public string? GhostFile { get; init; }

    /// <summary>The data folder named on the command line, or null for the usual one.</summary>
    public string? DataDir { get; init; }

    /// <summary>Scores of this run go to a throwaway folder: a scripted, replayed or headless run without a named folder, or a demo.</summary>
    public bool ThrowawayScores { get; init; } = true;
}
