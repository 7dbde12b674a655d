using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// Every level's solution played through the headless runner with the program's own wiring
/// (content catalogue, outside services, launch options): after the first second no frame may
/// allocate, checkpoints, triggers and the finish included, except where the level makes copies of
/// templates (a spawned ball, a bubble, a wave): the frame that makes them and the three after it,
/// when their components start, may allocate for them. New levels (and the bonus levels, also
/// named "Level…") join by shipping a solution; sandboxes, the mechanisms' test beds, are not held to it.
/// </summary>
[Collection("Level")]
public class SolutionAllocationTests
{
    // The first second builds the scene and fills what fills once (contact pools, the clock's texts).
    private const int WarmFrames = 60;
    // A copy is made in one frame, its components start in the next, and it meets its first contacts after.
    private const int FramesAfterACopy = 3;

    // Known leftovers, found when these levels landed and not yet traced to their source: a few
    // frames of contact or pick-up bookkeeping. Listed by level so that any other level, or more
    // frames here, still fails.
    private static readonly Dictionary<string, (int Frames, long Bytes)> knownLeftovers = new(StringComparer.Ordinal)
    {
    };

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
        var copying = new bool[frames];
        var last = 0L;
        var copies = 0L;
        var roots = 0;
        var count = 0;
        // "Level16VQM-shortcut" is a second solution of Level16VQM.
        var scene = level.Split('-')[0];
        void Measure(Engine engine)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            // The level's part ends where the next scene loads (2 s after the flag), which builds a new scene.
            if (engine.ActiveSceneName != scene) { last = now; return; }
            if (count < perFrame.Length)
            {
                // An object leaving (a stream's end takes a copy, a pick-up is taken) is the spawn's
                // business too: the count of objects marks both.
                var objects = CountObjects(engine);
                copying[count] = engine.CopiesMade != copies || objects != roots;
                roots = objects;
                perFrame[count++] = now - last;
            }
            copies = engine.CopiesMade;
            // Counting is the test's own work, not the frame's.
            last = GC.GetAllocatedBytesForCurrentThread();
        }
        bool NearACopy(int i)
        {
            for (var k = Math.Max(0, i - FramesAfterACopy); k <= i; k++) if (copying[k]) return true;
            return false;
        }

        var summary = HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Scene = scene,
            Launch = new LaunchOptions { Headless = true, Look3d = look == "3d" },
            Script = script,
            Frames = frames,
            Configure = engine => GameSetup.Configure(engine, root),
            AfterFrame = Measure,
            Verbose = false,
        }, TextWriter.Null);

        Assert.True(summary.Completed, $"{level} ({look}): the solution did not finish the level");
        var allocating = Enumerable.Range(WarmFrames, count - WarmFrames).Where(i => perFrame[i] != 0 && !NearACopy(i)).ToList();
        var allowed = knownLeftovers.TryGetValue(level, out var known) ? known : (Frames: 0, Bytes: 0L);
        Assert.True(allocating.Count <= allowed.Frames && allocating.Sum(i => perFrame[i]) <= allowed.Bytes,
            $"{level} ({look}): {allocating.Count} frames allocate, {allocating.Sum(i => perFrame[i])} B: "
            + string.Join(", ", allocating.Take(40).Select(i => $"frame {i + 1}: {perFrame[i]} B")));
    }

    private static int CountObjects(Engine e)
    {
        var n = 0;
        for (var i = 0; i < e.Roots.Count; i++) n += Count(e.Roots[i].Transform);
        return n;
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.Children.Count; i++) n += Count(t.Children[i]);
        return n;
    }
}
