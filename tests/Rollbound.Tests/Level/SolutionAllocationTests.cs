using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// Every level's solution played through the headless runner with the program's own wiring
/// (content catalogue, outside services, launch options): after the first second no frame may
/// allocate, checkpoints, triggers and the finish included. New levels (and the bonus levels, also
/// named "Level…") join by shipping a solution; sandboxes, the mechanisms' test beds, are not held to it.
/// </summary>
[Collection("Level")]
public class SolutionAllocationTests
{
    // The first second builds the scene and fills what fills once (contact pools, the clock's texts).
    private const int WarmFrames = 60;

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
        var last = 0L;
        var count = 0;
        void Measure(Engine engine)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (count < perFrame.Length) perFrame[count++] = now - last;
            last = now;
        }

        var summary = HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = GameSetup.OpenContent(root),
            // "Level16VQM-shortcut" is a second solution of Level16VQM.
            Scene = level.Split('-')[0],
            Launch = new LaunchOptions { Headless = true, Look3d = look == "3d" },
            Script = script,
            Frames = frames,
            Configure = engine => GameSetup.Configure(engine, root),
            AfterFrame = Measure,
            Verbose = false,
        }, TextWriter.Null);

        Assert.True(summary.Completed, $"{level} ({look}): the solution did not finish the level");
        var allocating = Enumerable.Range(WarmFrames, count - WarmFrames).Where(i => perFrame[i] != 0).ToList();
        Assert.True(allocating.Count == 0,
            $"{level} ({look}): {allocating.Count} frames allocate, {allocating.Sum(i => perFrame[i])} B: "
            + string.Join(", ", allocating.Take(40).Select(i => $"frame {i + 1}: {perFrame[i]} B")));
    }
}
