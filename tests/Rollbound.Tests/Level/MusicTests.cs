using Rollbound.Game.Frontend;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>The one music player of the run: its survival across loads, its fades and the level tracks' hand-over.</summary>
[Collection("Level")]
public sealed class MusicTests
{
    private static MusicController Player(LevelBFixture f) => f.Engine.Find(MusicController.ObjectName)!.GetComponent<MusicController>()!;

    [Fact]
    public void Loading_the_scene_again_leaves_one_player_and_its_track_runs_on()
    {
        using var f = new LevelBFixture();
        f.Load("MusicOnly");
        f.Seconds(1.5f);
        var first = MusicController.instance;
        var at = f.Music.Time;

        f.Load("MusicOnly");
        f.Frames(2);
        Assert.Single(f.Engine.AllObjects(), o => o.Name == MusicController.ObjectName);
        Assert.Same(first, MusicController.instance);
        Assert.Equal(1, f.Started("menumusic"));
        Assert.True(f.Music.Time > at, "the menu track was restarted");

        // A level from the same run holds its own copy of the player: that one goes too.
        f.Load("Level1VQM");
        f.Frames(2);
        Assert.Single(f.Engine.AllObjects(), o => o.Name == MusicController.ObjectName);
        Assert.Equal(1, f.Started("menumusic"));
    }

    [Fact]
    public void A_change_fades_out_over_a_second_then_starts_the_new_track_and_fades_it_in()
    {
        using var f = new LevelBFixture();
        f.Load("MusicOnly");
        float OutQuad(float t) => 1 - (1 - t) * (1 - t);
        // Started on the load frame: after k more frames the fade has run (k + 1) frames.
        for (var k = 0; k < 150; k++)
        {
            var t = (k + 1) * LevelBFixture.Dt;
            var expected = t < 1 ? 0.5f * (1 - OutQuad(t)) : t < 2 ? 0.5f * OutQuad(t - 1) : 0.5f;
            // One frame of the steepest part of the curve.
            Assert.True(MathF.Abs(f.Music.Volume - expected) <= 0.0085f, $"at {t:0.000} s: volume {f.Music.Volume}, expected {expected}");
            if (t < 0.98f) Assert.Equal(0, f.Started("menumusic"));
            f.Engine.Frame(LevelBFixture.Dt);
        }
        Assert.Equal(1, f.Started("menumusic"));
        Assert.True(f.Music.Loop);
        Assert.Equal(1.5f, f.Music.Time, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_tracks_hand_over_once_per_end_and_play_from_their_start(bool muted)
    {
        using var f = new LevelBFixture(levelTrackSeconds: 2f);
        f.Load("MusicOnly");
        f.Seconds(2f);
        f.Music.Mute = muted;
        Player(f).PlayLevelMusic1();
        // Track 1 starts at 1 s, ends at 3 s; the hand-over fade ends at 4 s with track 2.
        f.Seconds(1.5f);
        Assert.Equal("levelmusic1", f.Music.Clip!.Name);
        f.Seconds(2.8f);
        Assert.Equal("levelmusic2", f.Music.Clip!.Name);
        Assert.Equal(1, f.Started("levelmusic2"));

        var last = f.Music.Time;
        for (var i = 0; i < 90; i++)
        {
            f.Engine.Frame(LevelBFixture.Dt);
            Assert.True(f.Music.Time > last, $"track 2 went back from {last} to {f.Music.Time}");
            last = f.Music.Time;
        }
        Assert.Equal(1, f.Started("levelmusic2"));

        // Track 2 ends at 6 s into the change, track 1 follows at 7 s.
        f.Seconds(2f);
        Assert.Equal("levelmusic1", f.Music.Clip!.Name);
        Assert.Equal(2, f.Started("levelmusic1"));
        Assert.Equal(1, f.Started("levelmusic2"));
        Assert.Equal(muted, f.Music.Mute);
    }

    [Fact]
    public void A_fade_stands_still_while_the_game_is_paused()
    {
        using var f = new LevelBFixture();
        f.Load("MusicOnly");
        f.Seconds(0.5f);
        var volume = f.Music.Volume;
        f.Engine.Time.TimeScale = 0f;
        f.Seconds(2f);
        Assert.Equal(volume, f.Music.Volume);
        Assert.Equal(0, f.Started("menumusic"));
        f.Engine.Time.TimeScale = 1f;
        f.Seconds(0.6f);
        Assert.Equal(1, f.Started("menumusic"));
    }
}
