using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>The run-wide statics belong to the engine they were made in; a reset puts them all back in one place.</summary>
public sealed class RunStaticsTests
{
    [Fact]
    public void Two_engines_in_one_process_each_keep_their_own_run()
    {
        using var a = new LevelBFixture();
        a.Load("Level1VQM");
        a.MoveBallTo("Checkpoint3");
        Assert.Equal(3, LevelController.highestCheckpointReached);
        var playerA = MusicController.instance;

        // The second engine is a fresh run: the first checkpoint, a music player of its own that
        // starts the menu track instead of standing down for the first engine's.
        using var b = new LevelBFixture();
        b.Load("Level1VQM");
        b.Seconds(1.2f);
        Assert.Equal(1, LevelController.highestCheckpointReached);
        Assert.Same(b.Engine, MusicController.instance?.Engine);
        Assert.Equal(1, b.Started("menumusic"));

        // Back to the first: its run is as it left it.
        a.Frames(2);
        Assert.Equal(3, LevelController.highestCheckpointReached);
        Assert.Same(playerA, MusicController.instance);
        Assert.False(playerA!.IsDestroyed);
    }

    [Fact]
    public void A_reset_brings_every_value_back_to_a_fresh_start()
    {
        using var f = new LevelBFixture();
        f.Load("Level1VQM");
        LevelController.highestCheckpointReached = 3;
        LevelController.checkpointTime = 47;
        LevelController.is3d = false;
        MainController.bonusLevel = true;
        MainController.initAds = true;

        f.Engine.RunState.Reset();
        Assert.Equal((1, 0, true, false, false, (GameObject?)null),
            (LevelController.highestCheckpointReached, LevelController.checkpointTime, LevelController.is3d,
             MainController.bonusLevel, MainController.initAds, MusicController.instance));
    }
}
