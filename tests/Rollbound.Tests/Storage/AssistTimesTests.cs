/*
 * Writes a record file by hand into a temporary folder, lets an Engine whose RecordStore sits on
 * that folder load it through AssistTimes.Of, then offers new times. Results are checked twice: on
 * the live object, and by parsing the file again, so a time held only in memory would fail. Levels
 * are looked up by name and then by speed.
 */
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Tests.Storage;

/// <summary>assisttimes.json as the game reads it back: damage is set aside, a newer build's extra fields are not.</summary>
public class AssistTimesTests
{
    /// <summary>
    /// The rows go from text that is no JSON to valid JSON of the wrong shape. One bad speed key or
    /// one negative time is enough to condemn the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[]")]
    [InlineData("{\"version\":2,\"levels\":{}}")]
    [InlineData("{\"version\":1,\"levels\":[]}")]
    [InlineData("{\"version\":1,\"levels\":{\"Level1VQM\":{\"50\":\"fast\"}}}")]
    [InlineData("{\"version\":1,\"levels\":{\"Level1VQM\":{\"fifty\":1200}}}")]
    [InlineData("{\"version\":1,\"levels\":{\"Level1VQM\":{\"50\":-5}}}")]
    public void A_damaged_file_is_set_aside_and_the_next_assisted_finish_starts_it_afresh(string text)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(AssistTimes.RecordName), text);
        var engine = new Engine(new EngineOptions { Records = RecordStore.InFolder(dir.Path) });

        var times = AssistTimes.Of(engine);
        Assert.Null(times.Best("Level1VQM", 50));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, AssistTimes.RecordName + ".broken-*"))));

        // With no best left, 4321 is accepted. The file is read back with no save call between, so
        // Offer itself has to write it.
        Assert.True(times.Offer("Level1VQM", 50, 4321));
        Assert.Equal(4321, AssistTimes.Parse(File.ReadAllBytes(dir.File(AssistTimes.RecordName))).Best("Level1VQM", 50));
    }

    [Fact]
    public void Fields_it_does_not_know_are_ignored_and_only_a_faster_time_replaces_the_best_at_its_speed()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(AssistTimes.RecordName), "{\"version\":1,\"note\":\"from a newer build\",\"levels\":{\"Level1VQM\":{\"50\":5000,\"75\":4000}}}");
        var times = AssistTimes.Of(new Engine(new EngineOptions { Records = RecordStore.InFolder(dir.Path) }));

        Assert.Equal((5000, 4000), (times.Best("Level1VQM", 50), times.Best("Level1VQM", 75)));
        Assert.False(times.Offer("Level1VQM", 50, 5000)); // equal: kept as it was
        Assert.False(times.Offer("Level1VQM", 50, 6000));
        Assert.True(times.Offer("Level1VQM", 50, 4500));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        var back = AssistTimes.Parse(File.ReadAllBytes(dir.File(AssistTimes.RecordName)));
        // Rewriting the entry for 50 must carry the 4000 stored for 75 along.
        Assert.Equal((4500, 4000), (back.Best("Level1VQM", 50), back.Best("Level1VQM", 75)));
    }
}
