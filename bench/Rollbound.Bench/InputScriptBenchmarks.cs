using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// Filling one frame's input from a script, short and very long: a frame should cost the same
/// whether the script has twenty lines or twenty thousand.
/// </summary>
[MemoryDiagnoser]
public class InputScriptBenchmarks
{
    private InputScript script = null!;
    private readonly InputFrame frame = new();
    private double clock;

    [Params(20, 20000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Lines; i++)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{i * 0.5:0.00}-{i * 0.5 + 0.4:0.00} right"));
        script = InputScript.Parse(text.ToString(), "bench.txt");
    }

    [Benchmark]
    public void FillSixtyFrames()
    {
        // Walks forward through the script the way a run does, wrapping at its end.
        for (var k = 0; k < 60; k++)
        {
            script.Fill(clock, 1 / 60.0, frame);
            clock += 1 / 60.0;
        }
        if (clock > script.Duration) clock = 0;
    }
}
