namespace Rollbound.Platform;

/// <summary>What the game may ask of the machine it runs on.</summary>
public sealed class PlatformInfo
{
    /// <summary>"Linux", "Windows" or "macOS".</summary>
    public string Name { get; init; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>Every build of this game is a desktop one: the pointer is the mouse.</summary>
    public bool IsDesktop { get; init; } = true;

    /// <summary>A development run (--dev): the game's shortcuts for testing are on.</summary>
    public bool IsDevelopment { get; init; }

    /// <summary>Local date and time; replaceable so tests and replays are repeatable.</summary>
    public Func<DateTime> Now { get; init; } = () => DateTime.Now;

    /// <summary>Window size in pixels; the host writes it every frame.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Whether the window fills the screen; the host follows it every frame (and F11 flips it).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Whether the screen may dim while the game runs; the host applies it where it can.</summary>
    public bool KeepScreenOn { get; set; }
}
