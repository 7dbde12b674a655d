namespace Rollbound.Game.Progression;

/// <summary>
/// Names of a level's run records: a level is keyed by its scene, and a run that ended at the
/// last level's shortcut flag by the scene with "-shortcut", so each route keeps its own best.
/// </summary>
public static class RunKeys
{
    public const string ShortcutSuffix = "-shortcut";

    public static string Of(string scene, bool shortcut) => shortcut ? scene + ShortcutSuffix : scene;

    /// <summary>Both routes' keys of a scene; every level but the last has only the first.</summary>
    public static (string Main, string Shortcut) Both(string scene) => (scene, scene + ShortcutSuffix);

    public static string GhostRecord(string key) => "ghosts/" + key + ".ghost";

    /// <summary>
    /// Whether a scene's name can name a record file. Scene names are content: one with other
    /// characters keeps no ghost rather than stopping the game.
    /// </summary>
    public static bool IsPlain(string scene)
    {
        if (scene.Length is 0 or > 80 || scene[0] == '.') return false;
        foreach (var c in scene)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }
}
