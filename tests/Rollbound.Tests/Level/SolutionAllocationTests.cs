using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// Every level's solution played through the headless runner with the program's own wiring
/// (content catalogue, outside services, launch options): after the first second no frame may
/// allocate outside its events (a spawn, a removal, a pick-up, contacts beginning or ending),
/// checkpoints, triggers and the finish included. New levels (and the bonus levels, also
/// named "Level…") join by shipping a solution; sandboxes, the mechanisms' test beds, are not held to it.
/// </summary>
[Collection("Level")]
public class SolutionAllocationTests
{
    // The first second builds the scene and fills what fills once (contact pools, the clock's texts).
    private const int WarmFrames = 60;
    private const int EventSpread = 8;

    public static TheoryData<string, string> Solutions()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Directory.GetFiles(ContentPaths.Solutions(ContentPaths.Locate()), "Level*.txt").Order(StringComparer.Ordinal))
            foreach (var look in new[] { "2d", "3d" })
                data.Add(Path.GetFileNameWithoutExtension(file), look);
        return data;
    }

    [Theory]
    [MemberData(nameof(Solutions))]
    public void A_solution_allocates_nothing_in_any_frame_after_the_first_second(string level, string look)
    {
        var root = ContentPaths.Locate();
        var script = InputScript.Load(Path.Combine(ContentPaths.Solutions(root), level + ".txt"));
        var frames = (int)Math.Ceiling((script.Duration + HeadlessRunner.TailSeconds) * 60);
        var perFrame = new long[frames];
        var shape = new (int Objects, int Reports, int Pairs, int Colliders)[frames];
        var last = 0L;
        var count = 0;
        void Measure(Engine engine)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (count < perFrame.Length)
            {
                perFrame[count] = now - last;
                shape[count] = (engine.AllObjects().Count(o => o.ActiveInHierarchy), engine.Reports.Count, engine.Physics.TouchingPairCount, engine.Physics.ColliderCount);
                count++;
            }
            // Counting the scene allocates; it belongs to no frame.
            last = GC.GetAllocatedBytesForCurrentThread();
        }

        // A spawn, a copy reaching its end, a pick-up taken or a collider switched makes or
        // removes objects and contacts (Aether's contacts and the bridge's pairs come from pools
        // that grow to the most ever touching at once): such a frame, and the few around it (the
        // calls it schedules, a first use that fills a pool), is an event, as in the hazards
        // sandbox. Every other frame must allocate nothing.
        bool Event(int i)
        {
            for (var k = Math.Max(1, i - EventSpread); k <= Math.Min(count - 1, i + EventSpread); k++)
                if (shape[k] != shape[k - 1]) return true;
            return false;
        }

        var summary = HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Scene = level,
            Launch = new LaunchOptions { Headless = true, Look3d = look == "3d" },
            Script = script,
            Frames = frames,
            Configure = engine => GameSetup.Configure(engine, root),
            AfterFrame = Measure,
            Verbose = false,
        }, TextWriter.Null);

        Assert.True(summary.Completed, $"{level} ({look}): the solution did not finish the level");
        var allocating = Enumerable.Range(WarmFrames, count - WarmFrames).Where(i => perFrame[i] != 0 && !Event(i)).ToList();
        Assert.True(allocating.Count == 0,
            $"{level} ({look}): {allocating.Count} frames allocate, {allocating.Sum(i => perFrame[i])} B: "
            + string.Join(", ", allocating.Take(40).Select(i => $"frame {i + 1}: {perFrame[i]} B")));
    }
}
