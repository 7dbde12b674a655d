/*
 * Loads the shipped level-select and shop scenes and checks what stored progress shows and what
 * each press leads to. Progress is read from the settings, so a test fills a SettingsStore before
 * building the fixture, then loads the scene and looks at tiles by path. Presses go through the
 * fixture's simulated mouse, and their effects are read from the active scene, the static level
 * fields, the sounds started, the log and the recording browser.
 */
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Tests.Frontend;

/// <summary>The level-select screens of both looks and the watch shop, on the shipped scenes.</summary>
public sealed class LevelSelectAndShopTests
{
    /// <summary>
    /// Tiles are named by level number, counted from 1.
    /// </summary>
    private static string Tile(int n) => "Grid/" + n;

    /// <summary>
    /// With nothing stored only level 1 is open. A stored 17 opens all sixteen, as there is no
    /// seventeenth tile.
    /// </summary>
    public static TheoryData<string, int?, int> Progress => new()
    {
        // scene, stored maxlevel, the highest open level
        { "LevelSelect", null, 1 },
        { "LevelSelect", 6, 6 },
        { "LevelSelect", 17, 16 },
        { "LevelSelect3d", 6, 6 },
        { "LevelSelect3d", 17, 16 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Levels_up_to_maxlevel_are_open_and_the_rest_show_a_lock_and_ignore_presses(string scene, int? maxLevel, int open)
    {
        var store = SettingsStore.InMemory();
        // Null leaves the key out altogether, which is the state of a new player.
        if (maxLevel is { } m) store.SetInt("maxlevel", m);
        using var f = new FrontEndFixture(store);
        f.Load(scene);
        f.Frames(1);
        for (var n = 1; n <= 16; n++)
        {
            var tile = f.Object(Tile(n));
            // The touch box, the lock and the button must agree on every tile; one out of step
            // would give a locked tile that reacts or an open one that does not.
            Assert.True((n <= open) == tile.GetComponent<BoxBounds3D>()!.Enabled, $"{scene}: level {n} touch box");
            Assert.True((n > open) == tile.FindChild("Lock")!.ActiveSelf, $"{scene}: level {n} lock");
            Assert.True((n <= open) == tile.GetComponent<Button>()!.CanBePressed, $"{scene}: level {n} pressable");
        }

        // Skipped when all sixteen are open, as no locked tile is left. Otherwise open + 1 is the
        // first locked one, and pressing it must neither change the scene nor play the click.
        if (open < 16)
        {
            var clicks = f.Started("click");
            f.Click(Tile(open + 1));
            f.Frames(2);
            Assert.Equal(scene, f.Engine.ActiveSceneName);
            Assert.Equal(clicks, f.Started("click"));
        }
    }

    /// <summary>
    /// Minutes do not roll over into hours: 9999 s is 166 × 60 + 39, shown as 166:39. A stored 0
    /// counts as no time, the same as a missing key.
    /// </summary>
    public static TheoryData<string, int?, string?> Times => new()
    {
        // scene, stored best time of level 3, the text shown (null: time and backdrop hidden)
        { "LevelSelect", 59, "00:59" },
        { "LevelSelect", 60, "01:00" },
        { "LevelSelect3d", 60, "01:00" },
        { "LevelSelect", 9999, "166:39" },
        { "LevelSelect", null, null },
        { "LevelSelect", 0, null },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void A_best_time_shows_as_minutes_and_seconds_under_its_level(string scene, int? seconds, string? shown)
    {
        var store = SettingsStore.InMemory();
        if (seconds is { } s) store.SetInt("leveltime3", s);
        using var f = new FrontEndFixture(store);
        f.Load(scene);
        f.Frames(1);
        var backdrop = f.Object(Tile(3) + "/Score").GetComponent<SpriteRenderer>()!;
        var text = f.Object(Tile(3) + "/Score/ScoreTextMesh").GetComponent<TextMesh>()!;
        Assert.Equal(shown != null, backdrop.Enabled);
        Assert.Equal(shown != null, text.Enabled);
        if (shown != null) Assert.Equal(shown, text.Text);
        // Level 1 has no stored time in any row, so its backdrop stays hidden whatever level 3
        // shows.
        Assert.False(f.Object(Tile(1) + "/Score").GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void A_level_button_starts_its_level_from_the_beginning_as_a_regular_level_with_the_level_music()
    {
        using var f = new FrontEndFixture();
        f.Load("Main");
        f.Click("Centre/PlayButton");
        f.Frames(1);
        // These statics survive scene loads, so values from a bonus level and a half-played level
        // are planted here for the tile press to clear.
        MainController.bonusLevel = true;
        LevelController.highestCheckpointReached = 3;
        LevelController.checkpointTime = 40;
        // Counted after the Play press, so the difference below belongs to the tile alone.
        var clicks = f.Started("click");

        f.Click(Tile(1));
        f.Frames(1);

        Assert.Equal("Level1VQM", f.Engine.ActiveSceneName);
        Assert.Equal(clicks + 1, f.Started("click"));
        Assert.False(MainController.bonusLevel);
        Assert.False(LevelController.is3d);
        Assert.Equal(0, LevelController.checkpointTime);
        f.Seconds(1.2f);
        Assert.Equal("levelmusic1", f.Music.Clip!.Name);
    }

    [Fact]
    public void A_level_not_built_yet_loads_nothing_and_the_log_says_why()
    {
        // Levels land one by one: take the first that has no scene yet. Once all sixteen ship,
        // there is no such tile left to press.
        var scenes = ContentPaths.Scenes(ContentPaths.Locate());
        // Range(2, 15) covers levels 2 to 16. FirstOrDefault gives 0 when none is missing, which
        // cannot be mistaken for a level.
        var missing = Enumerable.Range(2, 15).FirstOrDefault(n => !File.Exists(Path.Combine(scenes, $"Level{n}VQM.json")));
        if (missing == 0) return;
        var store = SettingsStore.InMemory();
        // Opens every tile, so the press is stopped by the missing scene and not by a lock.
        store.SetInt("maxlevel", 17);
        using var f = new FrontEndFixture(store);
        f.Load("LevelSelect");
        f.Frames(1);
        f.Click(Tile(missing));
        f.Frames(2);
        Assert.Equal("LevelSelect", f.Engine.ActiveSceneName);
        Assert.Contains($"Level {missing} is not available yet: there is no scene \"Level{missing}VQM\" in the catalogue", f.Log);
        // A music source with no clip passes too; the check fails only if some other music was put
        // on.
        Assert.Equal("menumusic", f.Music.Clip?.Name ?? "menumusic");

        // The refused level must leave the screen usable, so the way home is tried as well.
        f.Click("TopLeft/MenuButton");
        f.Frames(1);
        Assert.Equal("Main", f.Engine.ActiveSceneName);
    }

    [Fact]
    public void Each_watch_opens_its_own_cart_link_every_time_and_menu_goes_home()
    {
        using var f = new FrontEndFixture();
        f.Load("BuyWatchScene");
        // Red is pressed twice to show that a link already opened is opened again.
        foreach (var colour in new[] { "White", "Blue", "Pink", "Red", "Red" }) f.Click($"Buttons/Buy{colour}Button");
        // Opened holds only addresses that BrowserUrl.IsAllowed accepts, so this checks both the
        // links and that they are let through, in the order pressed.
        Assert.Equal([
            "https://shop.rollbound.example/cart/00000000000011:1?channel=buy_button",
            "https://shop.rollbound.example/cart/00000000000012:1?channel=buy_button",
            "https://shop.rollbound.example/cart/00000000000013:1?channel=buy_button",
            "https://shop.rollbound.example/cart/00000000000014:1?channel=buy_button",
            "https://shop.rollbound.example/cart/00000000000014:1?channel=buy_button",
        ], f.Browser.Opened);
        Assert.Equal("BuyWatchScene", f.Engine.ActiveSceneName);

        f.Click("TopLeft/MenuButton");
        f.Frames(1);
        Assert.Equal("Main", f.Engine.ActiveSceneName);
    }

    /// <summary>
    /// A base already ending in cart, with or without a slash, gets only the item added; any other,
    /// such as one ending in /store/, gets cart first.
    /// </summary>
    [Theory]
    [InlineData("https://shop.example/cart/", "https://shop.example/cart/12345678901234:1?channel=buy_button")]
    [InlineData("https://shop.example/cart", "https://shop.example/cart/12345678901234:1?channel=buy_button")]
    [InlineData("https://shop.example", "https://shop.example/cart/12345678901234:1?channel=buy_button")]
    [InlineData("https://shop.example/store/", "https://shop.example/store/cart/12345678901234:1?channel=buy_button")]
    public void A_cart_link_holds_cart_once_whatever_the_base_ends_with(string shopBase, string link) =>
        Assert.Equal(link, BuyWatchController.CartLink(shopBase, "12345678901234"));
}
