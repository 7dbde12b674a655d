using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Server.Tests;

/// <summary>A level recorded in the middle of a session, as the game records it for the server, re-plays as it went.</summary>
public sealed class MidSessionReplayTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void The_server_re_plays_a_level_entered_after_other_frames_exactly_as_it_went(int framesBefore)
    {
        var content = ContentPaths.Locate();
        var script = InputScript.Load(Path.Combine(Path.GetDirectoryName(content)!, "content", "solutions", "Level1VQM.txt"));
        var engine = new Engine(new EngineOptions
        {
            Scenes = GameSetup.OpenContent(content),
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 },
        });
        LevelController.is3d = false;
        ReplayRecorder? recorder = null;
        engine.SceneLoaded += scene => recorder ??= scene == "Level1VQM" ? new ReplayRecorder(engine, scene, DateTime.Now) : null;
        const float dt = 1f / 60f;
        // Frames of another scene first leave the engine part of the way to its next physics step.
        if (framesBefore > 0)
        {
            engine.LoadScene("Sandbox");
            for (var i = 0; i < framesBefore; i++) engine.Frame(dt);
        }
        engine.LoadScene("Level1VQM");
        double clock = 0;
        for (var k = 0; k < 2400; k++, clock += dt)
        {
            engine.Input.Next.Clear();
            script.Fill(clock, dt, engine.Input.Next);
            engine.Frame(dt);
        }
        var played = RunSummary.Of(engine);
        var text = new StringWriter();
        recorder!.Replay.Write(text);

        var replayed = RunCheck.Play(GameSetup.OpenContent(content), text.ToString());

        // The solution's hops are timed to the frame: some starts miss the first gap. Either way the re-play must agree.
        Assert.Equal((played.Completed, played.Completed ? 37 : 0), (replayed.Completed, replayed.LevelTime));
    }
}
