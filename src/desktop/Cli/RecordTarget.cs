namespace Rollbound.Desktop.Cli;

/// <summary>Whether a replay can be written where --record says, tried before the run starts.</summary>
public static class RecordTarget
{
    /// <summary>Null when the file can be written (its folder is made, as saving would); else what stands in the way.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"\"{path}\" is a folder, not a file";
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            // A try leaves nothing behind: a failed run must not leave an empty replay.
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write \"{path}\": {e.Message}";
        }
    }
}
