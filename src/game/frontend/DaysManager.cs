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
    /// The stored text as a date: the current regional format first, then the invariant one, then
    /// the round-trip form. A reading later than now cannot be a first launch (a format with day
    /// and month the other way round misreads that way), so the next form is tried; only when
    /// every reading lies ahead is the first kept, as a clock set back would give. Null when none reads.
    /// </summary>
    public static DateTime? ReadStoredDate(string text, DateTime now)
    {
        DateTime? first = null;
        foreach (var culture in new[] { CultureInfo.CurrentCulture, CultureInfo.InvariantCulture })
        {
            if (!DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out var d)) continue;
            if (d <= now) return d;
            first ??= d;
        }
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var r))
        {
            var local = r.Kind == DateTimeKind.Utc ? r.ToLocalTime() : r;
            if (local <= now) return local;
            first ??= local;
        }
        return first;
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
