using Rollbound.Platform;
using Xunit.Abstractions;

namespace Rollbound.Tests.Mechanisms;

/// <summary>The water sandbox played by its solution: through the light pool, then floating in the deep one by the flag.</summary>
[Collection("Level")]
public sealed class WaterSandboxTests(ITestOutputHelper output)
{
    private const string Scene = "SandboxWater";
    private const float DeepSurface = -0.4f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_solution_crosses_the_light_pool_and_floats_in_the_deep_one(bool is3d)
    {
        using var play = SandboxPlay.Start(Scene, is3d);
        var lowest = float.MaxValue;
        var crateLowest = float.MaxValue;
        play.PlayToFlag(each: e =>
        {
            var ball = e.Find("Kuglo")!.Transform.Position;
            if (ball.X < 14f) lowest = MathF.Min(lowest, ball.Y);
            crateLowest = MathF.Min(crateLowest, e.Find("Crate1")!.Transform.Position.Y);
        });
        Assert.True(play.Completed, $"no flag after {play.Clock:0.0} s");
        Assert.Equal(0, play.Deaths);
        Assert.True(lowest < -2.5f, $"the ball never reached the light pool's floor ({lowest})"); // it sinks there
        Assert.True(crateLowest > -1f, $"a crate sank to {crateLowest}");                        // the crates float

        // The flag waits 2 s before the next scene: the ball floats there, its centre just above the surface.
        var heights = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            play.Frame();
            heights.Add(play.Engine.Find("Kuglo")!.Transform.Position.Y);
        }
        var settled = heights.Skip(60).ToList();
        Assert.All(settled, y => Assert.InRange(y, DeepSurface - 0.05f, DeepSurface + 0.25f));
        Assert.True(settled.Max() - settled.Min() < 0.02f, "the floating ball bobs");
        output.WriteLine($"{(is3d ? "3D" : "2D")}: flag at {play.Clock:0.00} s; lowest in the light pool {lowest:0.00}; floating at {settled.Average():0.000} (surface {DeepSurface})");
    }

    [Fact]
    public void Between_bubbles_a_second_run_allocates_nothing()
    {
        using var play = SandboxPlay.Start(Scene);
        play.PlayToFlag();
        play.Restart();
        for (var i = 0; i < 30; i++) play.Frame();
        var bubbles = play.Engine.Find("Bubbles")!.Transform;
        var physics = play.Engine.Physics;
        // A bubble made or gone is an event, and so is a contact beginning or ending: Aether's
        // contacts and the bridge's pairs come from pools that grow, now and then, to the most
        // ever touching at once. Every other frame, floating crates and all, allocates nothing.
        var frames = new List<long>();
        var events = 0;
        while (play.Clock < 7.3)
        {
            var count = bubbles.Children.Count;
            var pairs = physics.TouchingPairCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bubbles.Children.Count == count && physics.TouchingPairCount == pairs) frames.Add(allocated);
            else events++;
        }
        Assert.Equal(0, play.Deaths);
        Assert.True(frames.Count > 250, $"{frames.Count} frames between bubbles");
        Assert.All(frames, bytes => Assert.Equal(0, bytes));
        output.WriteLine($"steady frames {frames.Count}, event frames {events}");
    }
}
