using Rollbound.Platform;

namespace Rollbound.Desktop.Cli;

/// <summary>Everything the command line asked for, parsed and checked for form (not yet against the catalogue).</summary>
public sealed record LaunchSettings
{
    /// <summary>A name from the catalogue; null starts at the catalogue's first scene.</summary>
    public string? Scene { get; init; }
    public bool Look3d { get; init; }
    public bool LookGiven { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? DataDir { get; init; }
    public bool Dev { get; init; }
    public bool Mute { get; init; }

    /// <summary>Game speed in percent for this run only (assist mode); null keeps the player's option.</summary>
    public int? SpeedPercent { get; init; }

    /// <summary>Null lets the run choose: 1 headless, so runs repeat; the clock in a window.</summary>
    public int? Seed { get; init; }
    public string? ScriptPath { get; init; }
    public string? ReplayPath { get; init; }
    public string? RecordPath { get; init; }
    /// <summary>A ghost file to race: its level plays it in place of the stored ghost.</summary>
    public string? GhostPath { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Summary { get; init; }

    /// <summary>Measure the drawing of each frame and print the figures at exit.</summary>
    public bool DrawStats { get; init; }
    public string? TraceObject { get; init; }
    public bool CheckContent { get; init; }
    public bool ListScenes { get; init; }
    public bool Help { get; init; }

    /// <summary>Development runs: show this overlay (banner, interstitial, rewarded, leaderboard) to look at it.</summary>
    public string? OverlayDemo { get; init; }

    /// <summary>
    /// Saves and scores go to the player's data folder: a run the player plays, or any run given
    /// --data-dir. A scripted, replayed, headless or overlay-demo run without one keeps them in
    /// memory or in a throwaway folder.
    /// </summary>
    public bool KeepsPlayerData => DataDir != null || (!Headless && ScriptPath == null && ReplayPath == null && OverlayDemo == null);

    public LaunchOptions ToLaunchOptions() => new() { Look3d = Look3d, LookGiven = LookGiven, ScriptedInput = ScriptPath != null || ReplayPath != null, Dev = Dev, Mute = Mute || Headless, SwitchesOff = Mute, Headless = Headless, DataDir = DataDir,
        GhostFile = GhostPath,
        SpeedPercent = SpeedPercent,
        // The overlay demo's made-up scores never reach a real leaderboard, whatever the folder.
        ThrowawayScores = OverlayDemo != null || !KeepsPlayerData };
}
