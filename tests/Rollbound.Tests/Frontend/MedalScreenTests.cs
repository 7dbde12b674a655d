using System.Text;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Tests.Frontend;

/// <summary>
/// The best medals where the player looks for them: under each level's best time in both level
/// selects, on the bonus buttons, and the menu's tally of golds.
/// </summary>
public sealed class MedalScreenTests
{
    private const string StoredMedals = """
        { "version": 1, "medals": { "Level1VQM": "gold", "Level2VQM": "silver", "Level3VQM": "bronze", "Level16VQM": "gold", "LevelBonus2": "gold" } }
        """;

    private static RecordStore Records()
    {
        var records = RecordStore.InMemory();
        records.Write(MedalBook.RecordName, Encoding.UTF8.GetBytes(StoredMedals));
        return records;
    }

    [Theory]
    [InlineData("LevelSelect")]
    [InlineData("LevelSelect3d")]
    public void Each_level_shows_its_best_medal_and_a_level_without_one_shows_none(string scene)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("maxlevel", 17);
        using var f = new FrontEndFixture(store, records: Records());
        f.Load(scene);
        f.Frames(1);
        var expected = new Dictionary<int, string> { [1] = "Gold", [2] = "Silver", [3] = "Bronze", [16] = "Gold" };
        for (var n = 1; n <= 16; n++)
        {
            var medal = f.Object($"Grid/{n}").FindChild("Medal")!;
            foreach (var kind in new[] { "Gold", "Silver", "Bronze" })
                Assert.True((expected.GetValueOrDefault(n) == kind) == medal.FindChild(kind)!.ActiveSelf, $"{scene}: level {n} {kind}");
        }
    }

    [Theory]
    [InlineData(false, "0 / 18")]
    [InlineData(true, "3 / 18")]
    public void The_menu_counts_golds_of_every_level_bonus_levels_included(bool stored, string shown)
    {
        using var f = new FrontEndFixture(records: stored ? Records() : null);
        f.Load("Main");
        f.Frames(1);
        var count = f.Object("Centre/Golds/Count").GetComponent<TextMesh>()!;
        Assert.Equal(shown, count.Text);
        Assert.Equal("Golds: ", count.Prefix);
        // The bonus levels have no tile on the level select: their buttons wear their best medal.
        Assert.Equal(stored, f.Object("Centre/FreeLevel2Button/Medal/Gold").ActiveSelf);
        Assert.DoesNotContain(new[] { "Gold", "Silver", "Bronze" }, m => f.Object("Centre/FreeLevelButton/Medal/" + m).ActiveSelf);
    }
}
