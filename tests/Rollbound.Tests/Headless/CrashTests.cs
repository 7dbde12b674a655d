/*
 * Checks what App.Run does with an exception that nothing below it handles: exit code 1, one line
 * on standard error, and a crash log with the details. One case throws from a component during a
 * frame, the other while the scene catalogue is being opened, before a scene exists. The logs go
 * to a temporary folder passed as --data-dir, which Dispose removes.
 */
using Rollbound.Desktop.Cli;
using Rollbound.Platform;

namespace Rollbound.Tests.Headless;

/// <summary>A component bug at frame 3: the kind of fault only the top-level handler can catch.</summary>
internal sealed class FaultyComponent : Behaviour
{
    protected internal override void Update()
    {
        // The message holds a line break on purpose: printed as it is, it would make two lines and
        // fail the single-line assert.
        if (Time.FrameCount == 3) throw new InvalidOperationException("the saw lost its pivot\nsecond line");
    }
}

public sealed class CrashTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rollbound-crash-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string> Faults => new()
    {
        { "a component throws mid-run", "--headless --scene Faulty" },
        { "the catalogue cannot be built", "--headless --scene Finish --frames 5" },
    };

    /// <summary>
    /// The fault text is more than a label: the wiring looks at its first words to choose between a
    /// scene with FaultyComponent and a catalogue that throws. Rewording a case can therefore
    /// change what it tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_nothing_caught_prints_one_line_logs_the_details_and_exits_1(string fault, string args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var wiring = new AppWiring
        {
            ContentRoot = () => "unused",
            OpenScenes = _ => fault.StartsWith("a component", StringComparison.Ordinal)
                ? new InMemorySceneSource().Add("Faulty", e => e.CreateObject("Saw").AddComponent<FaultyComponent>())
                : throw new ArgumentOutOfRangeException("root", "no catalogue today"),
            OpenSettings = (_, log) => SettingsStore.InMemory(log),
        };

        var code = App.Run([.. args.Split(' '), "--data-dir", dir], output, error, wiring);

        Assert.Equal(1, code);
        var lines = HeadlessFixtures.Lines(error);
        var line = Assert.Single(lines);
        Assert.StartsWith("rollbound: internal error (", line);
        // .NET stack trace lines begin with "   at ", so this keeps the trace out of the console
        // while the last assert requires it in the log.
        Assert.DoesNotContain("   at ", line);
        // Everything after the marker is taken as the path, so the line must end with it.
        var logPath = line[(line.IndexOf("; details in ", StringComparison.Ordinal) + "; details in ".Length)..];
        Assert.StartsWith(Path.Combine(dir, "logs", "rollbound-crash-"), logPath);
        var log = File.ReadAllText(logPath);
        Assert.Contains("crash: ", log);
        Assert.Contains("   at ", log);
    }
}
