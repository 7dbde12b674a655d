namespace Rollbound.Game.Progression;

/// <summary>Whole seconds as mm:ss — minutes may run past two digits (9999 s is 166:39).</summary>
public static class TimeDisplay
{
    private static readonly string[] cache = new string[10000];

    public static string Format(int seconds)
    {
        if (seconds < 0) seconds = 0;
        if (seconds < cache.Length)
            return cache[seconds] ??= Build(seconds);
        return Build(seconds);
    }

    private static string Build(int seconds) => $"{seconds / 60:00}:{seconds % 60:00}";
}
