using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rollbound.Desktop.Host;

/// <summary>
/// raylib's own warnings ("AUDIO: Failed to initialize playback device") go into the game's log,
/// which goes to standard error and the log file, instead of raylib printing them on standard
/// output between the events and the summary.
/// </summary>
internal static unsafe class RaylibTrace
{
    private static Action<string>? sink;

    public static void Into(Action<string> log)
    {
        sink = log;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&Forward);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Forward(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            sink?.Invoke("raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must never cross back into native code; a lost warning is the lesser harm.
        }
    }
}
