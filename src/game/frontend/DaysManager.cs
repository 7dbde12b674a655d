using System.Globalization;
using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Game.Frontend;

/// <summary>
/// Records once per installation when the game first ran ("DateInitialized"), and tells how many
/// days have passed since, as text (rounded) and as a number (truncated).
/// </summary>
public sealed class DaysManager : Behaviour
{
    /// <summary>The first launch in local time; the earliest date until a manager has read it.</summary>
    public static DateTime startDate => RunStatics.Current.firstLaunch ?? DateTime.MinValue;

    private static DateTime today { get => RunStatics.Current.daysToday; set => RunStatics.Current.daysToday = value; }

    protected override void Awake() => SetStartDate();

    public void SetStartDate()
    {
        var store = Engine.Settings;
        var now = Engine.Platform.Now();
        if (!store.HasKey(StoredKeys.DateInitialized))
        {
            RunStatics.Current.firstLaunch = now;
            store.SetString(StoredKeys.DateInitialized, now.ToString("G", CultureInfo.CurrentCulture));
            return;
        }
        var text = store.GetString(StoredKeys.DateInitialized);
        RunStatics.Current.firstLaunch = ReadStoredDate(text, now);
        if (RunStatics.Current.firstLaunch == null)
            Log($"\"{StoredKeys.DateInitialized}\" holds \"{text}\", which reads as no date; the first launch counts as unknown");
    }

    /// <summary>
    /// The stored text as a date, tried in the current regional format, then the invariant one,
    /// then the round-trip form. A reading that writes back to exactly the stored text is taken
    /// as it is (even after the clock was set back). Otherwise the text came from another format
    /// and may read with day and month swapped, so a loose reading is taken only when it lies
    /// before now; a first launch in the future would be a misreading. Null when nothing fits.
    /// </summary>
    public static DateTime? ReadStoredDate(string text, DateTime now)
    {
        var forms = new (CultureInfo Culture, string Format)[]
        {
            (CultureInfo.CurrentCulture, "G"), (CultureInfo.InvariantCulture, "G"), (CultureInfo.InvariantCulture, "o"),
        };
        DateTime? loose = null;
        foreach (var (culture, format) in forms)
        {
            DateTime d;
            var read = format == "o"
                ? DateTime.TryParseExact(text, "o", culture, DateTimeStyles.RoundtripKind, out d)
                : DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out d);
            if (!read) continue;
            if (d.Kind == DateTimeKind.Utc) d = d.ToLocalTime();
            if (d.ToString(format, culture) == text || (format == "o" && read)) return d;
            if (loose == null && d <= now) loose = d;
        }
        return loose;
    }

    /// <summary>Days since the first launch, rounded to the nearest whole number; "0" before any manager has read it.</summary>
    public static string GetDaysPassed() => DaysPassed().ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Days since the first launch, truncated toward zero; 0 before any manager has read it.</summary>
    public static int GetDaysPassedInt() => (int)DaysPassed();

    private static double DaysPassed()
    {
        today = Engine.Current?.Platform.Now() ?? DateTime.Now;
        // Before any manager (or with an unreadable entry) there is no start: no days, not the ~739,000 since year 1.
        var start = RunStatics.Current.firstLaunch;
        return start == null ? 0 : (today - start.Value).TotalDays;
    }
}
