/*
 * Plays small fixture levels to their flag, and also drives the medal book and the medal times
 * directly, to pin down how a medal is earned, shown and stored. The played tests follow one path:
 * load a level carrying the shared times, let its clock run, move the ball onto the flag, then
 * read the engine's medal book and, in the main theory, the panel and the reports. Where the file
 * matters, records go to a temporary folder; the book changes at the flag but the file only on
 * leaving the level or closing, so each is checked at its own moment. The last test scans the
 * shipped levels instead of playing them.
 */
using System.Text;
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// Medals at the flag: the one a run earns against its flag's times, shown on the finish panel and
/// kept as the level's best in medals.json only when it betters the best; none for an assisted run;
/// every shipped level's flags carry ordered times (its expert solution earning gold is held by the
/// solution tests, which already play every level).
/// </summary>
[Collection("Level")]
public sealed class MedalTests
{
    /// <summary>
    /// Gold, silver and bronze limits in seconds. The seconds played in the tests below are picked
    /// against them, so changing one means revisiting those cases and the panel texts.
    /// </summary>
    private static readonly (int, int, int) Times = (3, 5, 8);

    /// <summary>
    /// Each played time stops 0.8 s short of a limit, or 1.2 s past bronze, so the few frames
    /// around the flag cannot tip a case into the next medal: 4.2 s is over gold's 3 and under
    /// silver's 5.
    /// </summary>
    public static TheoryData<string, float, string?, bool, string, string?> Finishes => new()
    {
        // case, seconds played before the flag, best stored before (null: none), assisted, medal shown, best kept after
        { "under the gold time", 2.2f, null, false, "Gold", "gold" },
        { "silver over a stored bronze", 4.2f, "bronze", false, "Silver", "silver" },
        { "silver under a stored gold keeps the gold", 4.2f, "gold", false, "Silver", "gold" },
        { "bronze", 7.2f, null, false, "Bronze", "bronze" },
        { "slower than bronze earns none", 9.2f, null, false, "", null },
        { "an assisted run earns none, however fast", 2.2f, "bronze", true, "", "bronze" },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void The_flag_awards_the_medal_its_time_earns_and_keeps_only_a_better_one(
        string name, float seconds, string? storedBefore, bool assisted, string shown, string? keptAfter)
    {
        var folder = Directory.CreateTempSubdirectory("rollbound-medals-").FullName;
        try
        {
            var records = RecordStore.InFolder(folder);
            // The earlier best has to be on disk before the fixture is built with this store, so
            // that the run meets it as a stored record.
            if (storedBefore != null) records.Write(MedalBook.RecordName, Book(("Level2VQM", storedBefore)));
            using var f = new LevelBFixture([new FixtureLevel { Level = 2, Medals = Times }], records: records);
            f.Load(SceneNames.Level(2));
            f.Seconds(seconds);
            // Marked only after the seconds are played and just before the flag, so the case shows
            // that a late mark is enough to cost the medal.
            if (assisted) f.Controller.assistedRun = true;
            f.MoveBallTo("FinalFlag", frames: 2);

            // An empty expected name matches none of the three, so for a run without a medal this
            // demands that all of them are absent.
            foreach (var medal in new[] { "Gold", "Silver", "Bronze" })
                Assert.True((medal == shown) == (f.Engine.Find("FinishCue/Panel/Medal/" + medal) != null), $"{name}: {medal} shown wrongly");
            // The panel lists all three times whatever was earned, even for a slow or an assisted
            // run.
            Assert.Equal(["00:03", "00:05", "00:08"],
                new[] { "Gold", "Silver", "Bronze" }.Select(m => f.Engine.Find("FinishCue/Panel/MedalTimes/" + m)!.GetComponent<TextMesh>()!.Text));
            // A run without a medal still reports one, with "none" as its detail; Single also
            // fails if the flag awards twice.
            Assert.Equal(shown.Length == 0 ? "none" : shown.ToLowerInvariant(), f.Engine.Reports.Single(r => r.Kind == "medal").Detail);

            // The book knows at once; the file follows when the next level loads, 2 s after the flag.
            Assert.Equal(keptAfter ?? "none", MedalNames.Of(MedalBook.Of(f.Engine).Best("Level2VQM")));
            f.Seconds(2.2f);
            Assert.Equal(SceneNames.Level(3), f.Engine.ActiveSceneName);
            var path = Path.Combine(folder, MedalBook.RecordName);
            if (keptAfter == null) Assert.False(File.Exists(path), $"{name}: a medals file with nothing in it");
            else Assert.Equal(keptAfter, MedalNames.Of(MedalBook.Parse(File.ReadAllBytes(path)).Best("Level2VQM")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    // run clock in hundredths → medal, against gold 3 s, silver 5 s, bronze 8 s
    [InlineData(300, Medal.Gold)]     // a medal's own time still earns it
    [InlineData(301, Medal.Silver)]   // a hundredth over does not
    [InlineData(500, Medal.Silver)]
    [InlineData(800, Medal.Bronze)]
    [InlineData(801, Medal.None)]
    public void A_medal_is_earned_up_to_and_including_its_time_to_the_hundredth(int hundredths, Medal earned) =>
        Assert.Equal(earned, new MedalTimes { gold = 3, silver = 5, bronze = 8 }.MedalFor(hundredths));

    [Fact]
    public void Level_16_loads_nothing_after_its_flag_so_its_medal_is_written_as_the_program_closes()
    {
        var folder = Directory.CreateTempSubdirectory("rollbound-medals-").FullName;
        try
        {
            using var f = new LevelBFixture([new FixtureLevel { Level = 16, Medals = Times }], records: RecordStore.InFolder(folder));
            f.Load(SceneNames.Level(16));
            f.Seconds(1.2f);
            f.MoveBallTo("FinalFlag", frames: 2);
            // Longer than the 2 s after which another level would have loaded, so a file missing
            // here shows that waiting alone does not write it.
            f.Seconds(3f);
            var path = Path.Combine(folder, MedalBook.RecordName);
            Assert.False(File.Exists(path), "written before the level was left");

            f.Engine.Close();
            Assert.Equal(Medal.Gold, MedalBook.Parse(File.ReadAllBytes(path)).Best(SceneNames.Level(16)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_bonus_level_earns_its_medal_though_it_records_no_best_time()
    {
        using var f = new LevelBFixture([new FixtureLevel { SceneName = SceneNames.Bonus1, Medals = Times }]);
        // Set once the fixture exists and before the load, so the level starts as a bonus level.
        // The finally below puts it back while the fixture is still alive, since the fixture is
        // disposed only when the method ends.
        MainController.bonusLevel = true;
        try
        {
            f.Load(SceneNames.Bonus1);
            f.Seconds(1.2f);
            f.MoveBallTo("FinalFlag", frames: 2);
            Assert.Equal(Medal.Gold, MedalBook.Of(f.Engine).Best(SceneNames.Bonus1));
            Assert.Equal(1, MedalBook.Of(f.Engine).Golds);
        }
        finally { MainController.bonusLevel = false; }
    }

    /// <summary>
    /// Each book breaks at a different depth: the syntax, the version, a medal's value and a
    /// medal's type.
    /// </summary>
    public static TheoryData<string, string> DamagedBooks => new()
    {
        { "not JSON", "{ medals: gold" },
        { "an unknown version", """{ "version": 2, "medals": {} }""" },
        { "a medal that is none of the three", """{ "version": 1, "medals": { "Level1VQM": "platinum" } }""" },
        { "a medal that is not text", """{ "version": 1, "medals": { "Level1VQM": 3 } }""" },
    };

    [Theory]
    [MemberData(nameof(DamagedBooks))]
    public void A_damaged_medals_file_is_set_aside_and_the_game_starts_without_medals(string name, string content)
    {
        var folder = Directory.CreateTempSubdirectory("rollbound-medals-").FullName;
        try
        {
            var log = new List<string>();
            var gameLog = new GameLog();
            // Listening starts before the engine is built, so the message is caught whenever the
            // book is first read.
            gameLog.Line += log.Add;
            File.WriteAllText(Path.Combine(folder, MedalBook.RecordName), content);
            var engine = new Engine(new EngineOptions { Records = RecordStore.InFolder(folder, gameLog), Log = gameLog });

            Assert.Equal(Medal.None, MedalBook.Of(engine).Best("Level1VQM"));
            Assert.False(File.Exists(Path.Combine(folder, MedalBook.RecordName)), $"{name}: the damaged file is still in the way");
            // The damaged file is renamed, not deleted, and exactly one such copy may appear.
            Assert.Single(Directory.GetFiles(folder, MedalBook.RecordName + ".broken-*"));
            Assert.Contains(log, l => l.Contains("could not be read", StringComparison.Ordinal) && l.Contains("moved it aside", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_medals_file_from_another_build_keeps_what_it_does_not_know()
    {
        var book = MedalBook.Parse(Encoding.UTF8.GetBytes("""{ "version": 1, "lastPlayed": "x", "medals": { "Level1VQM": "silver", "Level99VQM": "gold" } }"""));
        Assert.Equal(Medal.Silver, book.Best("Level1VQM"));
        // Offer answers true because gold betters the stored silver; the book then goes through
        // Serialize and Parse to show that both entries survive being written.
        Assert.True(book.Offer("Level1VQM", Medal.Gold));
        var again = MedalBook.Parse(book.Serialize());
        Assert.Equal((Medal.Gold, Medal.Gold), (again.Best("Level1VQM"), again.Best("Level99VQM")));
        // A level the game does not have is kept, never counted among its golds.
        Assert.Equal(1, again.Golds);
    }

    /// <summary>Every flag of every shipped level, the shortcut's included, carries medal times in order.</summary>
    [Fact]
    public void Every_level_flag_has_medal_times_with_gold_under_silver_under_bronze()
    {
        var root = ContentPaths.Locate();
        var scenes = GameSetup.OpenContent(root);
        var faults = new List<string>();
        var levels = scenes.SceneNames.Where(n => n.StartsWith("Level", StringComparison.Ordinal) && !n.StartsWith("LevelSelect", StringComparison.Ordinal)).ToList();
        // Guards the name filter: if it matched nothing, the loop would find no faults and the
        // test would pass without checking a level.
        Assert.Contains(SceneNames.Bonus2, levels);
        foreach (var scene in levels)
        {
            var engine = new Engine(new EngineOptions { Scenes = scenes });
            engine.LoadScene(scene);
            engine.Frame(1 / 60f);
            var flags = engine.AllObjects().Where(o => o.GetComponent<FinalFlag>() != null).ToList();
            // Without this a level lacking a flag would skip the inner loop unnoticed. Faults are
            // gathered, not asserted one at a time, so a single run names every level to mend.
            if (flags.Count == 0) faults.Add($"{scene}: no flag");
            foreach (var flag in flags)
            {
                var t = flag.GetComponent<MedalTimes>();
                // The order is strict and starts above zero: 3, 5, 5 is a fault, because silver
                // and bronze are equal.
                if (t == null) faults.Add($"{scene}/{flag.Name}: no medal times");
                else if (!(0 < t.gold && t.gold < t.silver && t.silver < t.bronze)) faults.Add($"{scene}/{flag.Name}: gold {t.gold}, silver {t.silver}, bronze {t.bronze}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Writes a version 1 book: ("Level2VQM", "bronze") gives { "version": 1, "medals": {
    /// "Level2VQM": "bronze" } }. Nothing is escaped, so names must not hold quotes or backslashes.
    /// </summary>
    private static byte[] Book(params (string Level, string Medal)[] medals) =>
        Encoding.UTF8.GetBytes("{ \"version\": 1, \"medals\": { " + string.Join(", ", medals.Select(m => $"\"{m.Level}\": \"{m.Medal}\"")) + " } }");
}
