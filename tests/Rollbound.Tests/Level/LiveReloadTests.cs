using System.Diagnostics;
using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// A development run playing the fixture level from a throw-away content folder while the test
/// saves its files. The watcher's notices come on real time, so each wait plays frames until the
/// change shows, up to a second of real time: the promise made to a designer who presses save.
/// </summary>
[Collection("Level")]
public class LiveReloadTests
{
    private static readonly TimeSpan WithinASecond = TimeSpan.FromSeconds(1);

    public enum Save { InPlace, TemporaryRenamedOver, OldMovedAsideThenNewWritten }

    private static LevelScene Scene(float markerX, Action<LevelScene>? more = null)
    {
        var scene = new LevelScene().Box("Marker", "Untagged", markerX, 1f, 1f, 1f);
        more?.Invoke(scene);
        return scene;
    }

    [Theory]
    [InlineData(Save.InPlace, false, false)]
    [InlineData(Save.TemporaryRenamedOver, false, false)]
    [InlineData(Save.OldMovedAsideThenNewWritten, false, true)]
    [InlineData(Save.TemporaryRenamedOver, true, false)]
    public void A_saved_level_is_rebuilt_within_a_second_keeping_the_ball_where_it_fits(Save save, bool blockTheBall, bool paused)
    {
        using var run = DevRun.Start(Scene(40f));
        var (w, live) = (run.World, run.Live);
        RollAwayFromTheCheckpoint(w);
        var at = w.Body.Position;
        var oldMarker = w.Engine.Find("Marker")!;
        if (paused) w.Controller.OnPauseClick();

        // The blocker covers the road ahead too: the ball rolls on while the save is taken up.
        Write(w, Scene(42f, s => { if (blockTheBall) s.Box("Blocker", "Untagged", at.X + 9f, at.Y + 0.5f, 20f, 1f); }), save);
        Vector2 before = default, speed = default;
        int clock = 0, seconds = 0;
        var reloaded = PlayUntil(w, () => live.Reloads == 1,
            () => (before, speed, clock, seconds) = (w.Body.Position, w.Body.Velocity, w.Controller.RunSteps, w.Controller.levelTime));

        Assert.True(reloaded, $"no reload within a second of a save {save}");
        Assert.Equal(42f, w.Engine.Find("Marker")!.Transform.Position.X, 3);
        Assert.True(oldMarker.IsDestroyed);
        Assert.Null(live.Error);
        if (blockTheBall)
        {
            // A slow notice (a loaded machine) lets the ball roll past the next checkpoint first;
            // the restart is then from that one, with its time, as any restart would be.
            var checkpoint = w.Engine.Find("Checkpoint" + LevelController.highestCheckpointReached)!;
            Assert.Equal(checkpoint.Transform.Position.X, w.Body.Position.X, 2);
            Assert.Contains(w.Engine.Log.Recent, l => l.Contains("inside \"Blocker\"", StringComparison.Ordinal));
            Assert.Equal(LevelController.checkpointTime, w.Controller.levelTime);
            Assert.Equal(LevelController.highestCheckpointReached == 1 ? 1 : LevelController.checkpointSteps + 1, w.Controller.RunSteps);
        }
        else
        {
            // The rebuilt level's first frame has taken its one step from where the ball was, at its speed.
            var expected = paused ? before : before + speed * LevelWorld.StepFrame;
            Assert.True(Vector2.Distance(expected, w.Body.Position) < 0.02f, $"the ball was at {before} and is at {w.Body.Position}");
            Assert.True(Vector2.Distance(speed, w.Body.Velocity) < 0.1f, $"the ball rolled at {speed} and rolls at {w.Body.Velocity}");
            // The attempt's clock runs on: a kept ball must not reach the flag on a restarted clock.
            Assert.True(seconds > 0, "the attempt had no time on its clock to keep");
            Assert.Equal((seconds, clock + (paused ? 0 : 1)), (w.Controller.levelTime, w.Controller.RunSteps));
        }
        Assert.Equal(paused, w.Controller.pausedMenu!.ActiveSelf);
        Assert.Equal(paused ? 0f : 1f, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_ball_sunk_into_the_ground_as_after_a_landing_keeps_its_spot()
    {
        using var run = DevRun.Start(Scene(40f));
        var (w, live) = (run.World, run.Live);
        RollAwayFromTheCheckpoint(w);
        // Paused, nothing steps: the ball stays where a hard landing leaves it for a step or two,
        // 0.1 into the ground (its radius is 0.205, the ground's top is at 0).
        w.Controller.OnPauseClick();
        var sunk = new Vector2(w.Body.Position.X, 0.105f);
        w.Body.Position = sunk;

        Write(w, Scene(42f), Save.InPlace);

        Assert.True(PlayUntil(w, () => live.Reloads == 1), "no reload within a second of the save");
        Assert.True(Vector2.Distance(sunk, w.Body.Position) < 1e-3f, $"the ball was at {sunk} and is at {w.Body.Position}");
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("template")]
    public void A_save_that_does_not_load_keeps_the_level_playing_and_shows_why_until_a_fix_loads(string broken)
    {
        using var run = DevRun.Start(Scene(40f));
        var (w, live) = (run.World, run.Live);
        var controller = w.Controller;
        var (file, badText, expected) = broken == "scene"
            ? (ScenePath(w), Scene(40f).Json().Replace("\"size\": [1, 1]", "\"size\": \"wide\""), "LevelFixture.json: objects[")
            : (Path.Combine(ContentPaths.Templates(w.Root), "Checkpoint.json"), "{ \"objects\": [ ", "Checkpoint.json: line ");
        var goodText = File.ReadAllText(file);
        File.WriteAllText(file, badText);

        Assert.True(PlayUntil(w, () => live.Error != null), "the broken save was never noticed");
        Assert.StartsWith(expected, live.Error);
        Assert.DoesNotContain('\n', live.Error!);
        // The level goes on as it was: the same objects, still playing under the player's input.
        Assert.Same(controller, w.Controller);
        var x = w.Body.Position.X;
        w.Hold(Key.Right);
        w.Step(30);
        Assert.True(w.Body.Position.X > x + 0.1f, "the kept level no longer plays");
        Assert.Equal(0, live.Reloads);

        File.WriteAllText(file, broken == "scene" ? Scene(43f).Json() : goodText);
        Assert.True(PlayUntil(w, () => live.Reloads == 1), "the fix did not reload the level");
        Assert.Null(live.Error);
        Assert.NotSame(controller, w.Controller);
        if (broken == "scene") Assert.Equal(43f, w.Engine.Find("Marker")!.Transform.Position.X, 3);
    }

    [Fact]
    public void A_broken_level_the_run_moves_to_keeps_the_one_playing_and_loads_once_mended()
    {
        using var run = DevRun.Start(Scene(40f));
        var (w, live) = (run.World, run.Live);
        var next = Path.Combine(ContentPaths.Scenes(w.Root), "NextLevel.json");
        File.WriteAllText(next, "{ \"objects\": [ { \"name\": 7 } ] }");

        w.Engine.LoadScene("NextLevel");
        w.Step();
        Assert.Equal(LevelScene.Name, w.Engine.ActiveSceneName);
        Assert.Equal("NextLevel.json: objects[0].name: expected a string", live.Error);

        File.WriteAllText(next, Scene(5f).Json());
        Assert.True(PlayUntil(w, () => w.Engine.ActiveSceneName == "NextLevel"), "the mended level never loaded");
        Assert.Null(live.Error);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Only_a_development_run_in_the_window_watches_the_content(bool dev, bool headless, bool watches)
    {
        var root = ContentPaths.Locate();
        var engine = new Engine(new EngineOptions { Scenes = GameSetup.OpenContent(root), Settings = SettingsStore.InMemory() });
        engine.Services.Set(new LaunchOptions { Dev = dev, Headless = headless });
        GameSetup.Configure(engine, root);
        try { Assert.Equal(watches, engine.LiveReload != null); }
        finally
        {
            engine.LiveReload?.Dispose();
            engine.Services.Get<OutsideServices>()?.Dispose();
        }
    }

    [Fact]
    public void With_nothing_saved_a_development_run_allocates_nothing_per_frame()
    {
        using var run = DevRun.Start(Scene(40f));
        var w = run.World;
        // A first attempt fills what fills once (the physics pools, the clock's text for each
        // second); the restart then plays the same seconds again on warm pools.
        w.Step(360);
        w.Engine.ReloadScene();
        w.Step(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(320);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, run.Live.Reloads);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>The fixture level played with the development run's live reload on its content folder.</summary>
    private sealed class DevRun : IDisposable
    {
        private DevRun(LevelWorld world, LiveReload live) => (World, Live) = (world, live);

        public LevelWorld World { get; }
        public LiveReload Live { get; }

        public static DevRun Start(LevelScene scene)
        {
            LiveReload? live = null;
            var world = LevelWorld.Start(scene, configure: e => live = GameSetup.WatchContent(e));
            return new DevRun(world, live ?? throw new InvalidOperationException("the content folder could not be watched"));
        }

        public void Dispose()
        {
            Live.Dispose();
            World.Dispose();
        }
    }

    /// <summary>Rolls right and lets go: the ball rolls on, on the ground, well clear of where a restart would put it.</summary>
    private static void RollAwayFromTheCheckpoint(LevelWorld w)
    {
        w.Hold(Key.Right);
        w.Step(90);
        w.Release();
        w.Settle();
        Assert.True(w.Body.Position.X > 2f && w.Body.Velocity.X > 0.5f, $"the ball only got to {w.Body.Position} at {w.Body.Velocity}");
    }

    private static string ScenePath(LevelWorld w) => Path.Combine(ContentPaths.Scenes(w.Root), LevelScene.Name + ".json");

    private static void Write(LevelWorld w, LevelScene scene, Save save)
    {
        var path = ScenePath(w);
        switch (save)
        {
            case Save.InPlace:
                File.WriteAllText(path, scene.Json());
                break;
            case Save.TemporaryRenamedOver:
                File.WriteAllText(path + ".tmp", scene.Json());
                File.Move(path + ".tmp", path, overwrite: true);
                break;
            case Save.OldMovedAsideThenNewWritten:
                File.Move(path, path + "~", overwrite: true);
                File.WriteAllText(path, scene.Json());
                break;
        }
    }

    /// <summary>Plays frames until <paramref name="seen"/> holds, for up to a second of real time.</summary>
    private static bool PlayUntil(LevelWorld w, Func<bool> seen, Action? beforeEachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < WithinASecond)
        {
            beforeEachFrame?.Invoke();
            w.Step();
            if (seen()) return true;
            // Real frames take time too; a frame loop spinning flat out would play minutes of level in that second.
            Thread.Sleep(2);
        }
        return false;
    }
}
