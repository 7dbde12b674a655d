using Rollbound.Game.Level;
using Rollbound.Game.Mechanisms;
using Rollbound.Platform;
using Xunit.Abstractions;

namespace Rollbound.Tests.Mechanisms;

/// <summary>The platforms sandbox played by its solution: it gets to the flag, and what the ride looks like on the way.</summary>
[Collection("Level")]
public sealed class PlatformSandboxTests(ITestOutputHelper output)
{
    private const string Scene = "SandboxPlatforms";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_solution_rides_every_platform_and_spring_to_the_flag(bool is3d)
    {
        using var play = SandboxPlay.Start(Scene, is3d);
        var shuttleTurnsWithBall = 0;
        var lastSpeed = float.NaN;
        float? kickFrom = null;
        var kickPeak = float.MinValue;
        var pistonPeak = float.MinValue;
        var dropped = false;
        play.PlayToFlag(each: e =>
        {
            var ball = e.Find("Kuglo");
            if (ball == null) return;
            var b = ball.Transform.Position;
            var shuttle = e.Find("MovePlatH")!;
            var speed = shuttle.GetComponent<MovePlatHoriz>()!.speed;
            var p = shuttle.Transform.Position;
            // On the shuttle: over its 3 units of length and resting on its top.
            var onShuttle = MathF.Abs(b.X - p.X) < 1.5f && b.Y - p.Y is > 0.3f and < 0.5f;
            if (!float.IsNaN(lastSpeed) && speed != lastSpeed && onShuttle) shuttleTurnsWithBall++;
            lastSpeed = speed;

            if (kickFrom == null && e.Find("SpringPlat/Platform")!.GetComponent<SpringPlat>()!.coolDown) kickFrom = b.Y;
            if (kickFrom != null && b.X < 62f) kickPeak = MathF.Max(kickPeak, b.Y);
            if (b.X > 64f) pistonPeak = MathF.Max(pistonPeak, b.Y);
            dropped |= e.Find("DropPlat")!.GetComponent<Rigidbody2D>()!.BodyType == RigidbodyType2D.Dynamic;
        });

        Assert.True(play.Completed, $"no flag after {play.Clock:0.0} s");
        Assert.Equal(0, play.Deaths);
        Assert.Equal(1, shuttleTurnsWithBall);
        Assert.True(dropped);
        Assert.NotNull(kickFrom);
        Assert.True(kickPeak - kickFrom >= 3f, $"the spring platform lifted the ball {kickPeak - kickFrom} units");
        Assert.Null(play.Engine.Find("Piston/Trigger"));
        output.WriteLine($"{(is3d ? "3D" : "2D")}: flag at {play.Clock:0.00} s; spring platform lift {kickPeak - kickFrom:0.00} units; piston peak y {pistonPeak:0.00}");
    }

    [Fact]
    public void A_second_run_through_the_sandbox_allocates_nothing_but_in_frames_where_a_collider_switches_or_a_checkpoint_passes()
    {
        using var play = SandboxPlay.Start(Scene);
        // The first run fills what fills once: contact pools, the clock's texts, sound voices.
        play.PlayToFlag();
        play.Restart();
        for (var i = 0; i < 30; i++) play.Frame();

        // From the start to the drop: the shuttle's turns, the lift, both fading platforms. A
        // fading platform's collider going in or out of the world builds or drops its Aether
        // body (about 1.8 KB), and passing a checkpoint records it: those frames are events.
        var fades = new[] { play.Engine.Find("FadePlat1")!.GetComponent<Collider2D>()!, play.Engine.Find("FadePlat2")!.GetComponent<Collider2D>()! };
        var frames = new List<(long Bytes, bool Switch, int Reports)>();
        while (play.Clock < 18.3)
        {
            var solid = (fades[0].Enabled, fades[1].Enabled);
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add((allocated, (fades[0].Enabled, fades[1].Enabled) != solid, play.Engine.Reports.Count));
        }
        // A checkpoint's trigger costs a few frames of Aether's contact set-up as the ball closes in.
        bool Event(int i) => frames[i].Switch || (i + 4 < frames.Count && frames[i + 4].Reports != (i > 0 ? frames[i - 1].Reports : frames[0].Reports));
        var steady = Enumerable.Range(0, frames.Count).Where(i => !Event(i)).ToList();
        var events = frames.Count - steady.Count;
        var quietBytes = steady.Sum(i => frames[i].Bytes);

        Assert.Equal(0, play.Deaths);
        Assert.True(play.Engine.Find("Kuglo")!.Transform.Position.X > 44f, "the ball did not get to the drop");
        Assert.InRange(events, 8, 40);
        Assert.True(steady.Count > 900, $"{steady.Count} steady frames");
        Assert.Equal(0, quietBytes);
    }
}
