/*
 * Checks the cues a player gets at the two ends of an attempt. A fall has to play the death sound,
 * scatter eight fragments and reload the level two seconds later. A finish has to open a panel
 * with the time, start a particle burst and show the "new best" mark when the stored time was
 * beaten. Both tests use the whole level through the fixture and look the cues up by object name.
 */
using System.Numerics;
using Rollbound.Game.Frontend;
using Rollbound.Game.Progression;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>What the player sees and hears at a fall and at the flag, with the description's timing left as it is.</summary>
[Collection("Level")]
public sealed class DeathAndFinishCueTests
{
    [Fact]
    public void A_fall_bursts_the_ball_with_its_sound_and_restarts_two_seconds_later()
    {
        using var f = new LevelBFixture([new FixtureLevel { Level = 1 }]);
        var scene = SceneNames.Level(1);
        f.Load(scene);
        f.Seconds(0.5f);

        // Putting the ball far below the track stands for a fall, without having to roll it over
        // an edge.
        f.Ball.Transform.Position = new Vector3(5, -6.5f, 0);
        f.Seconds(1f);

        Assert.Equal(1, f.Started("die"));
        // The prefix also matches names such as DieBall3d, so the count is limited to objects
        // without a parent that are not about to be destroyed.
        Assert.Equal(8, f.Engine.AllObjects().Count(o => o.Name.StartsWith("DieBall", StringComparison.Ordinal) && !o.IsDestroyPending && o.Transform.Parent == null));
        // The restart keeps the description's 2 s after the burst.
        f.Seconds(1.6f);
        Assert.Equal(2, f.Engine.Reports.Count(r => r.Kind == "sceneLoaded"));
    }

    /// <summary>
    /// The run lasts about 1.2 s, so the clock reads 1 at the flag. That beats a stored 60 but does
    /// not beat a stored 1.
    /// </summary>
    public static TheoryData<string, int?, bool, bool> Bests => new()
    {
        // case, stored best before (null: none), bonus level, "new best" shown
        { "first finish", null, false, true },
        { "faster than the stored best", 60, false, true },
        { "slower than the stored best", 1, false, false },
        { "a bonus level records nothing", null, true, false },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void The_flag_shows_the_time_and_new_best_only_when_it_is_one(string name, int? storedBest, bool bonus, bool newBest)
    {
        using var f = new LevelBFixture([new FixtureLevel { Level = 2 }]);
        if (storedBest is { } b) f.Engine.Settings.SetInt(StoredKeys.LevelTime(2), b);
        MainController.bonusLevel = bonus;
        // The bonus flag is static and outlives the fixture, so it is cleared even when an assert
        // fails; otherwise later tests would run as bonus levels.
        try
        {
            f.Load(SceneNames.Level(2));
            Assert.False(f.Engine.Find("FinishCue/Panel") != null, $"{name}: the panel shows before the finish");
            f.Seconds(1.2f);
            f.MoveBallTo("FinalFlag", frames: 2);

            var panel = f.Engine.Find("FinishCue/Panel");
            Assert.True(panel != null, $"{name}: no finish panel");
            Assert.Equal(TimeDisplay.Format(f.Controller.levelTime), f.Engine.Find("FinishCue/Panel/Time")!.GetComponent<TextMesh>()!.Text);
            Assert.True(newBest == (f.Engine.Find("FinishCue/Panel/NewBest") != null), $"{name}: new best shown wrongly");
            Assert.True(f.Engine.Find("FinishBurst")!.GetComponent<ParticleSystem>()!.IsPlaying, $"{name}: no burst");
        }
        finally { MainController.bonusLevel = false; }
    }
}
