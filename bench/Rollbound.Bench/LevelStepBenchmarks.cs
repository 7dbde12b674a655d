using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// Each level's busiest physics step, over the busiest levels: the level played by its solution
/// with the game's real wiring up to the step that holds the most touching contacts and awake
/// bodies, then the bridge's step, a whole frame of one step, and bare Aether stepping a copy of
/// the same bodies. The levels are found when the run starts (every Level*VQM scene with a
/// solution is played through once), so levels added later are measured without editing this;
/// ROLLBOUND_BENCH_LEVELS="Level3VQM,Level7VQM" names them instead. The platform's goal for the
/// bridge is at most 1.15× bare Aether.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OptimizedCodeConfig))]
public class LevelStepBenchmarks
{
    /// <summary>
    /// A fresh engine per iteration played tens of seconds in: with tiered compilation on, the
    /// measured steps would run partly unoptimised code (see <see cref="SandboxStepBenchmarks"/>).
    /// </summary>
    private sealed class OptimizedCodeConfig : ManualConfig
    {
        public OptimizedCodeConfig() => AddJob(Job.Default
            .WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(15)
            .WithInvocationCount(StepsPerIteration).WithUnrollFactor(1)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }

    /// <summary>A fifth of a second from the busiest step on: the busy stretch, not the level's average.</summary>
    private const int StepsPerIteration = 10;
    private const float Dt = 0.02f;
    private const int LevelsMeasured = 3;

    /// <summary>The busiest levels, busiest first, each with the frame whose step was its busiest.</summary>
    public static IEnumerable<string> BusiestLevels() =>
        Environment.GetEnvironmentVariable("ROLLBOUND_BENCH_LEVELS") is { Length: > 0 } named
            ? named.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : LevelScout.Busiest(LevelsMeasured).Select(b => b.Level);

    [ParamsSource(nameof(BusiestLevels))]
    public string Level { get; set; } = "Level1VQM";

    private LevelRun run = null!;
    private World bare = null!;

    [IterationSetup]
    public void Setup()
    {
        Settings.ContinuousPhysics = false;
        var busiest = LevelScout.Scout(Level);
        run = new LevelRun(GameSetup.OpenContent(ContentPaths.Locate()), Level, look3d: false);
        // Up to the frame before the busiest step's, so the first measured step is that step. The
        // copy is made half a second earlier and stepped alongside: a world's first steps find
        // every pair and make every contact afresh, which the game's world did long before.
        // Not before the first frame, which builds the level.
        var copyAt = Math.Max(1, busiest.Frame - 1 - BareLeadFrames);
        for (var i = 0; i < copyAt; i++) run.Step();
        bare = SandboxStepBenchmarks.Copy(run.Engine.Physics.AetherWorld);
        var steps = run.Engine.Physics.StepCount;
        for (var i = copyAt; i < busiest.Frame - 1; i++) run.Step();
        for (var i = steps; i < run.Engine.Physics.StepCount; i++) bare.Step(Dt);
        run.Engine.Input.Next.Clear();
    }

    private const int BareLeadFrames = 30;

    [IterationCleanup]
    public void Cleanup() => run.Dispose();

    [Benchmark(Baseline = true)]
    public void BareAether() => bare.Step(Dt);

    /// <summary>The bridge's step alone: transform pushes, the world step, write-back and the contact calls.</summary>
    [Benchmark]
    public void BridgeStep() => run.Engine.Physics.Step(Dt);

    /// <summary>A whole frame of one step: the components' calls too.</summary>
    [Benchmark]
    public void WholeFrame() => run.Engine.Frame(Dt);
}

/// <summary>
/// Plays a level's solution once with the game's wiring and finds its busiest physics step: the
/// most touching contacts plus awake moving bodies after a step (a count, so the choice does not
/// depend on how loaded the machine is), with the longest frame of a step for comparison.
/// </summary>
internal static class LevelScout
{
    public readonly record struct BusiestStep(string Level, int Frame, int Contacts, int AwakeBodies, int Bodies, double WorstStepFrameMs)
    {
        public int Load => Contacts + AwakeBodies;
    }

    private static readonly Dictionary<string, BusiestStep> scouted = new(StringComparer.Ordinal);

    public static List<BusiestStep> Busiest(int count)
    {
        var root = ContentPaths.Locate();
        var levels = Directory.GetFiles(ContentPaths.Scenes(root), "Level*VQM.json")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>()
            .Where(l => File.Exists(Path.Combine(ContentPaths.Solutions(root), l + ".txt")))
            .Order(StringComparer.Ordinal).ToList();
        var all = levels.Select(Scout).OrderByDescending(b => b.Load).ThenByDescending(b => b.WorstStepFrameMs).ToList();
        Console.WriteLine("// busiest physics step of each level (touching contacts + awake bodies after the step):");
        foreach (var b in all)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"//   {b.Level,-12} frame {b.Frame,5}: {b.Contacts,3} contacts, {b.AwakeBodies,3} awake of {b.Bodies,3} bodies; longest frame with a step after the first second {b.WorstStepFrameMs:0.000} ms"));
        return all.Take(count).ToList();
    }

    public static BusiestStep Scout(string level)
    {
        lock (scouted)
        {
            if (scouted.TryGetValue(level, out var known)) return known;
            var run = new LevelRun(GameSetup.OpenContent(ContentPaths.Locate()), level, look3d: false);
            try
            {
                var best = new BusiestStep(level, 1, 0, 0, 0, 0);
                var worstMs = 0.0;
                var frame = 0;
                while (!run.Done)
                {
                    var steps = run.Engine.Physics.StepCount;
                    var started = Stopwatch.GetTimestamp();
                    run.Step();
                    frame++;
                    if (run.Engine.Physics.StepCount == steps) continue;
                    // The first second compiles the level's code; its frames say nothing of the level.
                    if (frame > 60) worstMs = Math.Max(worstMs, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    var (contacts, awake, bodies) = Count(run.Engine.Physics.AetherWorld);
                    if (contacts + awake > best.Load) best = new BusiestStep(level, frame, contacts, awake, bodies, 0);
                }
                return scouted[level] = best with { WorstStepFrameMs = worstMs };
            }
            finally { run.Dispose(); }
        }
    }

    private static (int Contacts, int Awake, int Bodies) Count(World world)
    {
        var contacts = 0;
        foreach (var c in world.ContactList)
            if (c.IsTouching && c.Enabled) contacts++;
        int awake = 0, bodies = 0;
        foreach (var b in world.BodyList)
        {
            if (!b.Enabled) continue;
            bodies++;
            if (b.BodyType != BodyType.Static && b.Awake) awake++;
        }
        return (contacts, awake, bodies);
    }
}
