namespace Rollbound.Platform;

/// <summary>
/// One copy of the game per data folder. Two copies saving the same settings file each write
/// their own view of the progress over the other's, so a level reached in one is lost by a switch
/// flipped in the other; the second copy is turned away with a clear message instead. The lock is
/// the operating system's (it goes with the process, however that ends); stores opened twice in one
/// process share it.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "rollbound.lock";

    // What the runtime reports for a file another process holds locked: the would-block error of
    // Linux (11) or the BSDs and macOS (35), or Windows' sharing and lock violations.
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private static readonly Dictionary<string, (FileStream Handle, int Holders)> held = new(StringComparer.Ordinal);

    /// <summary>Takes the folder's lock for this process; throws <see cref="DataFolderInUseException"/> when another process has it.</summary>
    public static void Acquire(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        lock (held)
        {
            if (held.TryGetValue(path, out var h)) { held[path] = (h.Handle, h.Holders + 1); return; }
            FileStream handle;
            try
            {
                handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                throw new DataFolderInUseException(folder, e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder this process cannot write to: nothing will be saved there, by this copy
                // or another, so there is nothing to guard.
                return;
            }
            held[path] = (handle, 1);
        }
    }

    public static void Release(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        lock (held)
        {
            if (!held.TryGetValue(path, out var h)) return;
            if (h.Holders > 1) { held[path] = (h.Handle, h.Holders - 1); return; }
            held.Remove(path);
            h.Handle.Dispose();
        }
    }
}

/// <summary>Another copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder, Exception inner)
    : IOException($"another copy of the game is running on the data folder {folder}; close it first, or give this one its own --data-dir", inner);
