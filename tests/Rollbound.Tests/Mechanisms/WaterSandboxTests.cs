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
    public void Between_bubbles_a_second_run_allocates_nothing_but_aethers_trigger_overlap_tests()
    {
        using var play = SandboxPlay.Start(Scene);
        play.PlayToFlag();
        play.Restart();
        for (var i = 0; i < 30; i++) play.Frame();
        var bubbles = play.Engine.Find("Bubbles")!.Transform;
        var physics = play.Engine.Physics;
        // The game allocates nothing between bubbles; Aether does, in its overlap test of an awake
        // body against a trigger (88 to 112 B a pair and step), and the floating crates stay awake,
        // as the water's drag keeps them trembling. Frames without a physics step show the game's
        // own share: nothing.
        var frames = new List<(long Bytes, int Steps)>();
        while (play.Clock < 7.3)
        {
            var count = bubbles.Children.Count;
            var steps = physics.StepCount;
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bubbles.Children.Count == count) frames.Add((allocated, physics.StepCount - steps));
        }
        Assert.Equal(0, play.Deaths);
        Assert.True(frames.Count > 300, $"{frames.Count} frames between bubbles");
        Assert.All(frames.Where(f => f.Steps == 0), f => Assert.Equal(0, f.Bytes));
        // Three crates and the ball at most: four overlap tests a step.
        Assert.All(frames.Where(f => f.Steps > 0), f => Assert.InRange(f.Bytes / f.Steps, 0, 4 * 112 + 88));
        output.WriteLine($"frames between bubbles {frames.Count}, {frames.Sum(f => f.Bytes)} B in all, at most {frames.Max(f => f.Bytes / Math.Max(1, f.Steps))} B a step");
    }
}
