using System.Runtime.InteropServices;

namespace Rollbound.Desktop.Services;

/// <summary>
/// Keeps the screen from dimming while the game asks for it (PlatformInfo.KeepScreenOn). GLFW has
/// no such switch and raylib's window handle on Linux is not an X window id that
/// xdg-screensaver could be given, so the X server's idle timer is reset every little while
/// instead, as SDL does. Where that is not possible nothing is done and the desktop's own
/// settings apply.
/// </summary>
public sealed class ScreenSaver(Action<string> log, Func<bool> poke)
{
    /// <summary>Far below any screen-saver delay a desktop offers (the shortest is a minute).</summary>
    public const double PokeSeconds = 30;

    private double lastPoke = double.NegativeInfinity;
    private bool unavailable;

    /// <summary>The X server's reset on Linux, nothing elsewhere.</summary>
    public static ScreenSaver ForThisDesktop(Action<string> log) =>
        new(log, OperatingSystem.IsLinux() ? X11.Reset : () => false);

    /// <summary>Called every frame with the game's wish and the real time in seconds.</summary>
    public void Apply(bool keepScreenOn, double now)
    {
        if (!keepScreenOn || unavailable) { if (!keepScreenOn) lastPoke = double.NegativeInfinity; return; }
        if (now - lastPoke < PokeSeconds) return;
        lastPoke = now;
        if (poke()) return;
        unavailable = true;
        log("The screen saver cannot be held off on this desktop; the screen may dim during play");
    }

    private static class X11
    {
        private static IntPtr display;
        private static bool failed;

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XResetScreenSaver(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

        public static bool Reset()
        {
            if (failed) return false;
            try
            {
                if (display == IntPtr.Zero) display = XOpenDisplay(IntPtr.Zero);
                if (display == IntPtr.Zero) { failed = true; return false; }
                XResetScreenSaver(display);
                XFlush(display);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                failed = true;
                return false;
            }
        }
    }
}
