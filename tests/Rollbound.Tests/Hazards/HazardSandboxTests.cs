using Rollbound.Game.Hazards;
using Rollbound.Game.Level;
using Rollbound.Platform;
using Xunit.Abstractions;

namespace Rollbound.Tests.Hazards;

/// <summary>The hazards sandbox played by its solution: every hazard on the way, and the flag.</summary>
[Collection("Level")]
public sealed class HazardSandboxTests(ITestOutputHelper output)
{
    private const string Scene = "SandboxHazards";
    // The gap the cannon shoots over: from the barrel's rim to the landing ground.
    private const float GapStart = 33f, GapEnd = 41f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_solution_fires_the_cannon_sinks_once_starts_the_avalanche_and_reaches_the_flag(bool is3d)
    {
        var run = new SandboxRun(Scene, is3d);
        var ammoAtShot = -1;
        float? leftRimAt = null, landedAt = null;
        var lowestOverGap = float.MaxValue;
        var rocks = 0;
        var chaserOn = false;
        var shelfGone = false;
        var switchedHalves = false;
        var waves = 0;
        var angry = 0;
        run.PlayToFlag(each: e =>
        {
            var ball = e.Find("Kuglo");
            if (ball == null) return;
            var p = ball.Transform.Position;
            var fire = e.Find("FireTrigger")?.GetComponent<FireTrigger>();
            if (fire != null && ammoAtShot < 0 && run.Engine.Reports.Count(r => r.Kind == "sceneLoaded") == 1 && p.X > GapStart && p.Y > 1f)
            {
                ammoAtShot = fire.ammoCollected;
                leftRimAt ??= p.X;
            }
            if (leftRimAt != null && landedAt == null)
            {
                if (p.X > GapStart && p.X < GapEnd) lowestOverGap = MathF.Min(lowestOverGap, p.Y);
                if (p.X >= GapEnd && ball.GetComponent<Kuglo>() is { inAir: false }) landedAt = p.X;
            }
            rocks = Math.Max(rocks, e.AllObjects().Count(o => o.Name == "Rock"));
            angry = Math.Max(angry, e.AllObjects().Count(o => o.Name is "AngryKuglo" or "AngrySteelBall"));
            waves = Math.Max(waves, e.AllObjects().Count(o => o.Name == "Wave"));
            chaserOn |= e.Find("QuadPacman")?.GetComponent<QuadPacMan>()?.Enabled == true;
            shelfGone |= e.Find("SteelSwitch") != null && e.Find("SteelShelf") == null;
            switchedHalves |= e.Find("LeftHalf") != null && e.Find("RightHalf") == null;
        });

        Assert.True(run.Completed, $"no flag after {run.Clock:0.0} s");
        Assert.Equal(0, run.Count("death"));
        // One restart, from the quicksand, and the flag after it.
        Assert.Equal(2, run.Count("sceneLoaded"));
        Assert.Equal(2, ammoAtShot);
        Assert.NotNull(landedAt);
        Assert.True(lowestOverGap > -5f, $"fell into the gap to {lowestOverGap}");
        Assert.True(rocks >= 1 && chaserOn && shelfGone && switchedHalves && waves >= 1 && angry >= 2,
            $"rocks {rocks}, chaser {chaserOn}, shelf gone {shelfGone}, halves {switchedHalves}, waves {waves}, angry balls {angry}");
        output.WriteLine($"{(is3d ? "3D" : "2D")}: flag at {run.Clock:0.00} s; the cannon with two pick-ups flew the ball from the rim at x {GapStart} " +
            $"over the {GapEnd - GapStart}-unit gap to land at x {landedAt:0.00}, {landedAt - GapStart:0.00} units from the rim");
    }

    [Fact]
    public void Steady_frames_between_spawns_allocate_nothing()
    {
        var run = new SandboxRun(Scene);
        // The first run fills what fills once: contact pools, texts, sound voices.
        run.PlayToFlag();
        run.Restart();
        // The attempt's first two seconds hold its one-off events: the clock starting, the avalanche going idle.
        for (var i = 0; i < 120; i++) run.Frame();

        // Up to the shot: the streams, the saws, the pick-ups and the wait in the barrel. A frame
        // that makes, removes or switches off an object (a spawn, a copy reaching its end, a
        // pick-up taken, the idle avalanche), switches a collider (the
        // fuse, the door), reports something, or where contacts begin or end (Aether's contacts
        // and the bridge's pairs come from pools that grow to the most ever touching at once) or
        // ticks the clock's text is an event, and so are the few frames around it (a spawned ball's first
        // contacts, a few frames on, can grow the contact pools to a new most).
        var frames = new List<(long Bytes, int Objects, int Reports, int Pairs, int Colliders, int Clock)>();
        while (run.Clock < 12.3)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add((bytes, run.Engine.AllObjects().Count(o => o.ActiveInHierarchy), run.Engine.Reports.Count, run.Engine.Physics.TouchingPairCount, run.Engine.Physics.ColliderCount,
                run.Engine.Find("LevelController")!.GetComponent<LevelController>()!.levelTime));
        }
        bool Event(int i)
        {
            for (var k = Math.Max(1, i - 3); k <= Math.Min(frames.Count - 1, i + 3); k++)
                if (frames[k].Objects != frames[k - 1].Objects || frames[k].Reports != frames[k - 1].Reports
                    || frames[k].Pairs != frames[k - 1].Pairs || frames[k].Colliders != frames[k - 1].Colliders
                    || frames[k].Clock != frames[k - 1].Clock) return true;
            return i == 0;
        }
        var steady = Enumerable.Range(0, frames.Count).Where(i => !Event(i)).ToList();
        var noisy = steady.Where(i => frames[i].Bytes > 0).Select(i => $"{i}: {frames[i].Bytes} B pairs {frames[Math.Max(0, i - 1)].Pairs}->{frames[i].Pairs}").ToList();

        // Enough quiet frames to mean something: about a sixth of the stretch, the rest being near events.
        Assert.True(steady.Count > 100, $"{steady.Count} steady frames of {frames.Count}");
        Assert.True(noisy.Count == 0, string.Join(", ", noisy.Take(20)));
    }
}
