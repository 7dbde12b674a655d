using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>The game's 18 leaderboards by key; the identifiers come from the service settings.</summary>
public static class Leaderboards
{
    public const string TotalKey = "vqm_best_total_time";
    public const string ShortcutKey = "vqm_last_level_shortcut_time";
    private static readonly string[] levelKeys = Enumerable.Range(0, 17).Select(n => "vqm_best_time_" + n).ToArray();

    /// <summary>The board of level 1 … 16; null for any other number, which has none.</summary>
    public static string? LevelKey(int level) => level is >= 1 and <= 16 ? levelKeys[level] : null;

    /// <summary>All 18 keys in board order: levels 1 … 16, the total, the shortcut.</summary>
    public static IEnumerable<string> AllKeys => levelKeys.Skip(1).Append(TotalKey).Append(ShortcutKey);

    public static Dictionary<string, string> IdsFrom(Engine engine)
    {
        var settings = engine.Services.Get<ServiceSettings>();
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        if (settings == null) return ids;
        foreach (var key in AllKeys)
            if (settings.GameServices.Leaderboards.TryGetValue(key, out var id)) ids[key] = id;
        return ids;
    }
}
