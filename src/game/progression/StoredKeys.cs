namespace Rollbound.Game.Progression;

/// <summary>
/// Every entry the game keeps in the settings store, with the value a reader assumes when it is
/// absent. Components read and write the store directly; this table is where the keys live.
/// </summary>
public static class StoredKeys
{
    /// <summary>1 = music on; anything else is off. Absent: on.</summary>
    public const string MusicOn = "musicon";
    public const int MusicOnDefault = 1;

    /// <summary>1 = sound effects on; anything else is off. Absent: on.</summary>
    public const string SoundOn = "soundon";
    public const int SoundOnDefault = 1;

    /// <summary>1 = the swapped on-screen button layout. Absent: the normal one.</summary>
    public const string Swap = "swap";
    public const int SwapDefault = 0;

    /// <summary>Highest open level, 1 … 17 (17: level 16 has been finished). Only ever raised.</summary>
    public const string MaxLevel = "maxlevel";
    public const int MaxLevelDefault = 1;

    /// <summary>Text form of the first launch's local date and time; written once.</summary>
    public const string DateInitialized = "DateInitialized";

    /// <summary>Best time of level N in whole seconds: "leveltime" + N, N without leading zeros.</summary>
    public static string LevelTime(int level) =>
        (uint)level < (uint)LevelTimeKeys.Length ? LevelTimeKeys[level] : "leveltime" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Built once for the shipped levels: the clock and the level select read these every visit and
    // must not allocate. Any other number still gets its own key, never a shipped level's.
    private static readonly string[] LevelTimeKeys = Enumerable.Range(0, 17).Select(n => "leveltime" + n).ToArray();
}
