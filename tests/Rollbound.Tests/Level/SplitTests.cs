using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// Split times over a run through three checkpoints (2, 3 and 5 of the fixture level) and the
/// flag, against a best run that is missing, slower, faster or level with it.
/// </summary>
[Collection("Level")]
public sealed class SplitTests
{
    private static readonly string[] Route = ["Checkpoint2", "Checkpoint3", "Checkpoint5", "FinalFlag"];
    private static readonly int[] Numbers = [2, 3, 5, 0];

    private sealed record Shown(string Split, string Difference, Color Colour, bool Visible);

    /// <summary>Plays the same run every time: a roll of 2.5 s, then each checkpoint about a second apart, then the flag.</summary>
    private static (List<Shown> Shown, int[] Hundredths, LevelBFixture Fixture) PlayRoute(string? runsJson)
    {
        var f = new LevelBFixture();
        if (runsJson != null) f.Engine.Records.Write(RunRecords.RecordName, System.Text.Encoding.UTF8.GetBytes(runsJson));
        f.Load("Level1VQM");
        var shown = new List<Shown>();
        var times = new int[Route.Length];
        // Through the display's own fields: the texts start hidden, and finding sees active objects only.
        var display = f.Engine.Find("UI/Split")!.GetComponent<SplitDisplay>()!;
        var (split, difference) = (display.splitText!, display.differenceText!);
        for (var i = 0; i < Route.Length; i++)
        {
            f.Seconds((i == 0 ? 2.47f : 0.97f) + i * 0.11f);
            f.MoveBallTo(Route[i], frames: 2);
            times[i] = i < 3 ? LevelController.checkpointSteps * 2 : f.Controller.RunHundredths;
            shown.Add(new Shown(split.Text, difference.Text, difference.Color, split.GameObject.ActiveInHierarchy));
        }
        return (shown, times, f);
    }

    private static string Runs(int[] best) =>
        $$"""{ "version": 1, "levels": { "Level1VQM": { "bestHundredths": {{best[3]}}, "splits": { "2": {{best[0]}}, "3": {{best[1]}}, "5": {{best[2]}} } } } }""";

    private static string TimeText(int hundredths)
    {
        var buffer = new char[Hundredths.MaxLength];
        return new string(buffer, 0, Hundredths.FormatTime(hundredths, buffer));
    }

    [Theory]
    // case, best minus this run at each checkpoint and the flag (null: no best yet), difference texts, colour, best kept afterwards
    [InlineData("first run", null, new[] { "", "", "", "" }, "", true)]
    [InlineData("faster", new[] { 35, 1, 250, 6001 }, new[] { "-0.35", "-0.01", "-2.50", "-60.01" }, "#5BE37A", true)]
    [InlineData("slower", new[] { -120, -7, -1, -99 }, new[] { "+1.20", "+0.07", "+0.01", "+0.99" }, "#FF6B5E", false)]
    [InlineData("equal", new[] { 0, 0, 0, 0 }, new[] { "±0.00", "±0.00", "±0.00", "±0.00" }, "#FFFFFF", false)]
    public void Each_checkpoint_shows_its_split_and_the_difference_to_the_best_for_two_seconds(string name, int[]? ahead, string[] differences, string colour, bool newBest)
    {
        var (_, times, first) = PlayRoute(null);
        first.Dispose();
        var best = ahead == null ? null : times.Select((t, i) => t + ahead[i]).ToArray();

        var (shown, again, f) = PlayRoute(best == null ? null : Runs(best));
        using var _ = f;
        Assert.Equal(times, again);
        for (var i = 0; i < Route.Length; i++)
        {
            var at = $"{name}, {Route[i]}";
            Assert.True(shown[i].Visible, at);
            Assert.Equal(TimeText(times[i]), shown[i].Split);
            Assert.Equal(differences[i], shown[i].Difference);
            if (colour.Length > 0) Assert.Equal(Color.Parse(colour), shown[i].Colour);
        }
        // Up for 2 s of play, then gone.
        f.Seconds(1.8f);
        Assert.True(f.Engine.Find("UI/Split/Shown") != null, "the flag's split went early");
        f.Seconds(0.3f);
        Assert.Null(f.Engine.Find("UI/Split/Shown"));

        // The best run and its splits are replaced only by a faster run.
        f.Load("MusicOnly");
        var kept = RunRecords.Parse(f.Engine.Records.Read(RunRecords.RecordName)!).Get("Level1VQM")!;
        var expected = newBest ? times : best!;
        Assert.Equal(expected[3], kept.BestHundredths);
        for (var i = 0; i < 3; i++)
            Assert.True(kept.Splits.TryGet(Numbers[i], out var h) && h == expected[i], $"{name}: checkpoint {Numbers[i]} kept {h}, expected {expected[i]}");
        Assert.Equal(newBest, f.Engine.Records.Has("ghosts/Level1VQM.ghost"));
    }

    [Fact]
    public void Splits_before_a_restart_at_a_checkpoint_stay_those_after_it_are_taken_again()
    {
        using var f = new LevelBFixture();
        f.Load("Level1VQM");
        f.Seconds(1f);
        f.MoveBallTo("Checkpoint2");
        f.Seconds(1f);
        f.MoveBallTo("Checkpoint3");
        var atThree = LevelController.checkpointSteps * 2;
        f.Seconds(1f);
        f.Controller.OnRestartClick();
        f.Seconds(1f);
        f.MoveBallTo("Checkpoint5");
        f.Seconds(0.5f);
        f.MoveBallTo("FinalFlag");
        f.Load("MusicOnly");
        var kept = RunRecords.Parse(f.Engine.Records.Read(RunRecords.RecordName)!).Get("Level1VQM")!;
        Assert.True(kept.Splits.TryGet(3, out var three) && three == atThree);
        Assert.Equal(3, kept.Splits.Count);
        // The ghost runs from 0 through the restart: its path is whole.
        var path = new GhostTrack();
        GhostFile.Decode(f.Engine.Records.Read("ghosts/Level1VQM.ghost")!, path, "Level1VQM");
        Assert.Equal(kept.BestHundredths / 2 + 1, path.Count);
    }
}
