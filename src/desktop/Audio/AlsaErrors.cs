using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rollbound.Desktop.Audio;

/// <summary>
/// ALSA prints every failed probe of a missing sound card straight to the terminal (some thirty
/// "ALSA lib …" lines) before the audio layer gives up. The library lets a program take those
/// messages: ours drops them, and the game's own "No sound device" line says what matters.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        try { _ = snd_lib_error_set_handler(&Ignore); }
        // No ALSA on this machine: then it has nothing to say either.
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    // The handler is variadic in C; the extra arguments are never read, which every Linux ABI allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
