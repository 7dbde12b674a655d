using System.Runtime.InteropServices;

namespace Rollbound.Desktop.Host;

/// <summary>Asks the X server named by DISPLAY whether it answers, before raylib tries and crashes.</summary>
internal static class X11Display
{
    private delegate IntPtr OpenDisplay(IntPtr name);

    private static IntPtr probe;

    /// <summary>True when the display opens, or when there is no X library to ask (the window library will say).</summary>
    public static bool CanOpen()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return true;
        // The library stays loaded: the window library loads the same one, and unloading it under
        // the hooks Xlib registered on its first connection takes the process down.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return true;
        var display = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        // Left open for the run: an X server with no clients left resets itself, and the window
        // library connecting in that moment fails as if there were no display at all.
        probe = display;
        return true;
    }
}
