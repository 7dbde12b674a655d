using System.Diagnostics;

namespace Rollbound.Desktop.Services;

/// <summary>
/// Keeps the screen from dimming while the game asks for it (PlatformInfo.KeepScreenOn). GLFW has
/// no such switch, so on Linux the desktop's xdg-screensaver is asked, when it is installed;
/// elsewhere nothing is done and the desktop's own settings apply.
/// </summary>
public sealed class ScreenSaver(Action<string> log, Func<ulong> windowId)
{
    private bool suspended;
    private bool unavailable;

    /// <summary>Called every frame with the game's wish; acts only when it changes.</summary>
    public void Apply(bool keepScreenOn)
    {
        if (keepScreenOn == suspended || unavailable || !OperatingSystem.IsLinux()) return;
        var id = windowId();
        if (id == 0) return;
        if (!Run(keepScreenOn ? "suspend" : "resume", id)) { unavailable = true; return; }
        suspended = keepScreenOn;
    }

    /// <summary>The command as an argument list: the window id is a number we made, but no shell reads it anyway.</summary>
    internal static ProcessStartInfo StartInfo(string verb, ulong windowId)
    {
        var info = new ProcessStartInfo("xdg-screensaver") { UseShellExecute = false, CreateNoWindow = true, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(verb);
        info.ArgumentList.Add("0x" + windowId.ToString("x"));
        return info;
    }

    private bool Run(string verb, ulong id)
    {
        try
        {
            using var p = Process.Start(StartInfo(verb, id));
            return p != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            log("xdg-screensaver is not installed; the screen may dim during play");
            return false;
        }
    }

    public void Release()
    {
        if (suspended) Apply(false);
    }
}
