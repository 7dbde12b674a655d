using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Server.Tests;

/// <summary>Replays to submit: level 1's solution as the game records it, and edits of it.</summary>
public static class Replays
{
    private static readonly Lazy<string> solution = new(RecordSolution);

    /// <summary>Level 1 played by its solution script and recorded: it reaches the flag at 37 s.</summary>
    public static string Solution => solution.Value;

    public static string[] Lines => Solution.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The solution with <paramref name="extraFrames"/> idle frames at the end: the same result, another run.</summary>
    public static string Variant(int extraFrames) => Solution + $"{{\"n\":{extraFrames},\"dt\":0.016666668}}\n";

    /// <summary>The solution at half speed on frames twice as long, as assist mode records it: every frame's game time is the same.</summary>
    public static string Slowed
    {
        get
        {
            var replay = Replay.Read(new StringReader(Solution), "solution.replay");
            foreach (var f in replay.Frames) (f.Duration, f.Speed) = (f.Duration * 2, 0.5f);
            var text = new StringWriter();
            replay.Write(text);
            return text.ToString();
        }
    }

    public static string WithLine(int index, string replacement)
    {
        var lines = Lines;
        lines[index] = replacement;
        return string.Join('\n', lines) + "\n";
    }

    public static string WithHeader(Func<string, string> edit) => WithLine(0, edit(Lines[0]));

    private static string RecordSolution()
    {
        var content = ContentPaths.Locate();
        var script = Path.Combine(Path.GetDirectoryName(content)!, "content", "solutions", "Level1VQM.txt");
        var path = Path.Combine(Path.GetTempPath(), $"rollbound-solution-{Guid.NewGuid():N}.replay");
        try
        {
            HeadlessRunner.Run(new HeadlessRunOptions
            {
                Scenes = GameSetup.OpenContent(content),
                Scene = "Level1VQM",
                Script = InputScript.Load(script),
                RecordPath = path,
                Verbose = false,
            }, TextWriter.Null);
            return File.ReadAllText(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
