using Rollbound.Game.Level;
using Rollbound.Game.Progression;

namespace Rollbound.Desktop.Cli;

/// <summary>A ghost named with --ghost, read before the run starts so a bad file is refused with its reason rather than silently not shown.</summary>
public static class GhostCheck
{
    /// <summary>The scene the ghost runs on, or why it cannot be raced (there, or on <paramref name="scene"/> when one was asked for).</summary>
    public static (string? Scene, string? Problem) SceneOf(string path, string? scene)
    {
        string key;
        try
        {
            key = GhostFile.Decode(File.ReadAllBytes(path), new GhostTrack(1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (null, $"{path}: {e.Message}");
        }
        var ghostScene = key.EndsWith(RunKeys.ShortcutSuffix, StringComparison.Ordinal) ? key[..^RunKeys.ShortcutSuffix.Length] : key;
        if (scene != null && scene != ghostScene) return (null, $"{path} is a ghost of {ghostScene}, not of {scene}");
        return (ghostScene, null);
    }
}
