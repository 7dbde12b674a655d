/*
 * Checks DaysManager against a clock the test moves by hand, and the three menu animations against
 * counted frames. The day tests build an engine with EngineAt, add a manager to store or read the
 * date, then call DaysManager's static getters, which take no engine, so the engine must be made
 * first. Stored dates are text in the current culture's format, so these tests run inside
 * InCulture. The animation tests use plain engines and 0.02 s frames.
 */
using System.Globalization;
using System.Numerics;
using Rollbound.Game.Frontend;
using Rollbound.Game.Hazards;
using Rollbound.Platform;

namespace Rollbound.Tests.Frontend;

/// <summary>The first-launch date and the menu's three animations.</summary>
public sealed class DaysAndAnimationTests
{
    private static readonly DateTime FirstLaunch = new(2026, 1, 2, 13, 0, 0);

    /// <summary>
    /// A shared object, because the engine keeps a delegate that reads Now on each call: changing
    /// the field moves time for an engine already built.
    /// </summary>
    private sealed class Clock
    {
        public DateTime Now = FirstLaunch;
    }

    private static (Engine Engine, Clock Clock) EngineAt(SettingsStore? store = null)
    {
        var clock = new Clock();
        var engine = new Engine(new EngineOptions
        {
            Settings = store ?? SettingsStore.InMemory(),
            Platform = new PlatformInfo { Now = () => clock.Now },
        });
        return (engine, clock);
    }

    /// <summary>
    /// The frame lets the new component start, which is when the date is stored. Calling this again
    /// on the same engine stands for a later launch.
    /// </summary>
    private static void AddManager(Engine engine)
    {
        engine.CreateObject("DaysManager").AddComponent<DaysManager>();
        engine.Frame(1 / 60f);
    }

    /// <summary>
    /// The finally block puts the culture back even when an assertion throws, so a failing test
    /// cannot change how later ones read dates.
    /// </summary>
    private static void InCulture(string name, Action act)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { act(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void The_first_launch_is_written_once_and_the_days_count_rounded_as_text_and_truncated_as_a_number() => InCulture("en-US", () =>
    {
        var (engine, clock) = EngineAt();
        // With no date stored yet, both getters answer zero.
        Assert.Equal(("0", 0), (DaysManager.GetDaysPassed(), DaysManager.GetDaysPassedInt()));

        AddManager(engine);
        var stored = engine.Settings.GetString("DateInitialized");
        // Built with the same culture instead of typed out, since the exact characters depend on
        // the runtime's culture data.
        Assert.Equal(FirstLaunch.ToString("G", CultureInfo.GetCultureInfo("en-US")), stored);
        Assert.Equal(("0", 0), (DaysManager.GetDaysPassed(), DaysManager.GetDaysPassedInt()));

        // 40 hours is 1.67 days: rounded for the text it gives "2", truncated for the number it
        // gives 1.
        clock.Now = FirstLaunch.AddHours(40);
        AddManager(engine);
        Assert.Equal(stored, engine.Settings.GetString("DateInitialized"));
        Assert.Equal(("2", 1), (DaysManager.GetDaysPassed(), DaysManager.GetDaysPassedInt()));

        clock.Now = FirstLaunch.AddHours(10);
        Assert.Equal(("0", 0), (DaysManager.GetDaysPassed(), DaysManager.GetDaysPassedInt()));
    });

    /// <summary>
    /// The clock reads 4 January 05:00 in each case. The German text read month first becomes 1
    /// February, which is later than that, so the answer is 0.
    /// </summary>
    public static TheoryData<string, string, string, int> StoredTexts => new()
    {
        // case, text stored, culture reading it, days passed as a number 40 h after 2 Jan 2026 13:00
        { "the current format", "1/2/2026 1:00:00 PM", "en-US", 1 },
        { "an American text read in Germany (invariant reads it)", "1/2/2026 1:00:00 PM", "de-DE", 1 },
        { "the round-trip form", "2026-01-02T13:00:00.0000000", "de-DE", 1 },
        { "a German text read in the US: day and month swapped reads in the future, so unknown", "02.01.2026 13:00:00", "en-US", 0 },
        { "not a date at all", "sometime last winter", "en-US", 0 },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_stored_date_of_another_format_reads_right_or_as_unknown_and_stays_as_it_was(string @case, string text, string culture, int days) =>
        InCulture(culture, () =>
        {
            var store = SettingsStore.InMemory();
            store.SetString("DateInitialized", text);
            var (engine, clock) = EngineAt(store);
            clock.Now = FirstLaunch.AddHours(40);
            AddManager(engine);
            // The message carries the case name and the count found, so a failing row can be told
            // apart.
            Assert.True(days == DaysManager.GetDaysPassedInt(), $"{@case}: {DaysManager.GetDaysPassedInt()} days");
            Assert.Equal(text, store.GetString("DateInitialized"));
        });

    [Fact]
    public void A_clock_set_back_before_the_first_launch_counts_negative_days() => InCulture("en-GB", () =>
    {
        var store = SettingsStore.InMemory();
        // Here the text is in the reading culture's own format, so a date ahead of the clock
        // counts as negative days, not as unknown.
        store.SetString("DateInitialized", FirstLaunch.ToString("G", CultureInfo.CurrentCulture));
        var (engine, clock) = EngineAt(store);
        clock.Now = FirstLaunch.AddDays(-3);
        AddManager(engine);
        Assert.Equal(-3, DaysManager.GetDaysPassedInt());
    });

    private static void Steps(Engine engine, float seconds)
    {
        // 0.02 s frames: one physics step each, so step counts are exact.
        for (var i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) engine.Frame(0.02f);
    }

    [Fact]
    public void The_pulse_breathes_between_full_and_nine_tenths_every_half_second()
    {
        var engine = new Engine();
        var obj = engine.CreateObject("PlayButton");
        obj.AddComponent<Tween2>();
        // This frame starts the component before the half-seconds are counted.
        engine.Frame(0.02f);
        Steps(engine, 0.5f);
        Assert.Equal(0.9f, obj.Transform.LocalScale.X, 3);
        Steps(engine, 0.5f);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
        Steps(engine, 0.25f);
        // Halfway through a beat only the range is checked, and on Z, so the pulse is seen on
        // another axis too.
        Assert.InRange(obj.Transform.LocalScale.Z, 0.9f, 1f);
    }

    [Fact]
    public void The_bonus_button_swings_through_upright_twice_a_pass_and_the_shop_button_turns_a_degree_a_step()
    {
        var engine = new Engine();
        var bonus = engine.CreateObject("FreeLevelButton");
        bonus.AddComponent<FreeAdButtonShake>();
        var shop = engine.CreateObject("BuyWatchButton");
        shop.AddComponent<RotateBuyButton>();
        engine.Frame(0.02f);

        var signs = new List<int>();
        for (var step = 0; step < 200; step++)
        {
            engine.Frame(0.02f);
            var z = bonus.Transform.LocalEulerAngles.Z;
            // Angles within half a degree of upright count as neither side, and a side is noted
            // only when it changes, so 200 frames shrink to the order of the swings.
            var sign = z > 0.5f ? 1 : z < -0.5f ? -1 : 0;
            if (sign != 0 && (signs.Count == 0 || signs[^1] != sign)) signs.Add(sign);
            Assert.InRange(z, -10.01f, 10.01f);
        }
        // 4 s forward: left, upright, right, upright; then back the other way.
        Assert.Equal([-1, 1], signs);
        Assert.Equal(0f, bonus.Transform.LocalEulerAngles.Z, 2);

        // One starting frame plus 200 in the loop, a degree each; the angle is not wrapped at 360.
        Assert.Equal(-201f, shop.Transform.LocalEulerAngles.Z, 2);
    }
}
