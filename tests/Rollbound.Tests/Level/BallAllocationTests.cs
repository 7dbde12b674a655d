using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

[Collection("Level")]
public class BallAllocationTests
{
    // Level 1's first stretch: holding right from the start, the ball is well short of the first gap by then.
    private const int StretchFrames = 360;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_attempt_at_level_1_rolling_under_held_input_allocates_nothing(bool is3d)
    {
        var engine = new Engine(new EngineOptions
        {
            Scenes = GameSetup.OpenContent(ContentPaths.Locate()),
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 },
        });
        LevelController.is3d = is3d;
        engine.LoadScene("Level1VQM");

        // The first attempt fills what fills once: the physics engine's contact pool up to the
        // most contacts met at a time, and the clock's text and summary value for each second.
        // A restart then runs the same stretch on warm pools.
        Roll(engine, StretchFrames);
        engine.ReloadScene();
        Roll(engine, 20);
        var ball = engine.Find("Kuglo")!.GetComponent<Kuglo>()!;
        var startX = ball.Transform.Position.X;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Roll(engine, StretchFrames - 20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ball.died);
        Assert.True(ball.rightTouch, "the pointer never pressed the right button");
        Assert.True(ball.Transform.Position.X - startX > 15f, $"rolled from {startX} to {ball.Transform.Position.X}");
        Assert.Equal(0, allocated);
    }

    /// <summary>Right held on the keyboard and the mouse held on the right button, so both input paths run.</summary>
    private static void Roll(Engine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var next = engine.Input.Next;
            next.SetHeld(Key.Right, true);
            var button = engine.Find("Buttons/Right");
            var camera = engine.Find("ButtonsCamera")?.GetComponent<ScreenCamera>();
            if (button != null && camera != null)
            {
                var p = camera.WorldToScreen(button.Transform.Position);
                next.MousePosition = new Vector2(p.X, p.Y);
                next.MouseLeftHeld = true;
            }
            engine.Frame(LevelWorld.StepFrame);
        }
    }
}
