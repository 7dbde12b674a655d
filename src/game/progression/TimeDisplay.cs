namespace Rollbound.Game.Progression;

/// <summary>Whole seconds as mm:ss — minutes may run past two digits (9999 s is 166:39).</summary>
public static class TimeDisplay
{
    // Every text the level clock can show, made at its first use (as a level starts), so a
    // ticking clock never allocates: 10,000 short strings, about 400 KB for the whole run.
    private static readonly string[] cache = BuildAll(10000);

    public static string Format(int seconds)
    {
        if (seconds < 0) seconds = 0;
        return seconds < cache.Length ? cache[seconds] : Build(seconds);
    }

    private static string[] BuildAll(int count)
    {
        var all = new string[count];
        for (var i = 0; i < count; i++) all[i] = Build(i);
        return all;
    }

    private static string Build(int seconds) => $"{seconds / 60:00}:{seconds % 60:00}";
}
