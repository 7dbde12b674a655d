using BenchmarkDotNet.Attributes;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// What one proven time costs the leaderboard server: level 1's solution replay played headless
/// from its first frame to its last, as a verification worker plays it. The cost floor of the
/// service: no submission is ranked for less.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class VerificationBenchmarks
{
    private ContentCatalog catalog = null!;
    private string replay = "";

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentPaths.Locate();
        catalog = GameSetup.OpenContent(content);
        var path = Path.Combine(Path.GetTempPath(), $"rollbound-bench-{Guid.NewGuid():N}.replay");
        HeadlessRunner.Run(new HeadlessRunOptions
        {
            Scenes = catalog,
            Scene = "Level1VQM",
            Script = InputScript.Load(Path.Combine(Path.GetDirectoryName(content)!, "content", "solutions", "Level1VQM.txt")),
            RecordPath = path,
            Verbose = false,
        }, TextWriter.Null);
        replay = File.ReadAllText(path);
        File.Delete(path);
        var check = RunCheck.Play(catalog, replay);
        if (!check.Completed || check.LevelTime != 37) throw new InvalidOperationException($"the solution did not verify: {check}");
    }

    /// <summary>One verification of Level1VQM's solution (2400 frames, 39 s of play, the flag at 37 s).</summary>
    [Benchmark]
    public RunCheckResult VerifyLevel1Solution() => RunCheck.Play(catalog, replay);
}
