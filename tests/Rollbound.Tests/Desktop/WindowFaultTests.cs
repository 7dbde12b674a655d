/*
 * Starts the built program as a child process and judges it from outside, by its exit code, its
 * standard error and the replay it writes. Run puts the command line together, waits for the end
 * and hands back the code and both streams; RollboundLines then picks the program's own messages
 * out of the error text. xUnit makes a new instance for each test, so each has its own temp folder
 * for inputs and player data, which Dispose removes.
 */
using System.Diagnostics;

namespace Rollbound.Tests.Desktop;

/// <summary>
/// Bad paths and displays given to a window run: each ends with one line and a failing exit code,
/// never a crash, as the same mistakes do headless. Runs the real program under a virtual screen.
/// </summary>
public sealed class WindowFaultTests : IDisposable
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Rollbound.dll");
    private readonly string dir = Directory.CreateTempSubdirectory("rollbound-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string Out, string Err) Run(bool virtualScreen, (string, string)? env, params string[] args)
    {
        Skip.IfNot(File.Exists(Exe), $"the desktop build is missing at {Exe}");
        var xvfbRun = new[] { "/usr/bin/xvfb-run", "/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Skip.If(virtualScreen && xvfbRun == null, "no xvfb-run: install xvfb to run the window tests");
        var info = virtualScreen ? new ProcessStartInfo(xvfbRun!) : new ProcessStartInfo("dotnet");
        // ArgumentList passes each entry whole, so the screen settings reach xvfb-run as the
        // single value of -s; -a lets it pick a free display number.
        if (virtualScreen) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(Exe);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var a in new[] { "--mute", "--data-dir", Path.Combine(dir, "data") }) info.ArgumentList.Add(a);
        if (env is var (name, value)) info.Environment[name] = value;
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        using var p = Process.Start(info)!;
        // Both reads start before the wait: a child blocked on a full pipe would otherwise never
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Under xvfb-run the program is a child of the wrapper, so the whole tree has to be
        // killed.
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) { p.Kill(entireProcessTree: true); Assert.Fail("the window run did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string[] RollboundLines(string text) =>
        text.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("rollbound:", StringComparison.Ordinal)).ToArray();

    [SkippableFact]
    public void Bad_paths_end_the_window_run_with_one_line_and_exit_1()
    {
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        var stranger = Path.Combine(dir, "stranger.replay");
        // The header parses and only the scene name is unknown, so the run gets as far as the
        // catalogue check.
        File.WriteAllText(stranger, """{"format":"rollbound-replay","version":1,"scene":"NoSuchLevel","seed":1}""" + "\n");
        var cases = new (string What, string[] Args, string Said)[]
        {
            ("a script that is a folder", ["--scene", "Sandbox", "--script", dir, "--frames", "5"], dir),
            ("a replay that is a folder", ["--replay", dir, "--frames", "5"], dir),
            ("a screenshot under a file", ["--scene", "Sandbox", "--frames", "5", "--screenshot", Path.Combine(file, "shot.png")], "is a file, not a folder"),
            ("a replay of a scene not in the catalogue", ["--replay", stranger, "--frames", "5"], "\"NoSuchLevel\", which is not in the catalogue"),
        };
        foreach (var c in cases)
        {
            var r = Run(virtualScreen: true, env: null, c.Args);
            Assert.True(r.Code == 1, $"{c.What}: exit {r.Code}\n{r.Err}");
            // Single fails on no line as well as on two, and returns the one it found.
            var line = Assert.Single(RollboundLines(r.Err));
            Assert.True(line.Contains(c.Said, StringComparison.Ordinal), $"{c.What}: {line}");
            // .NET starts its stack trace lines this way, so a match would mean an exception was
            // printed.
            Assert.DoesNotContain("   at ", r.Err);
        }
    }

    [SkippableFact]
    public void A_display_that_cannot_be_opened_is_one_line_not_a_crash()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays are a Linux matter here");
        // Run without xvfb-run, which would put its own DISPLAY in place of this one.
        var r = Run(virtualScreen: false, env: ("DISPLAY", ":97531"), "--scene", "Sandbox", "--frames", "5");
        Assert.Equal(1, r.Code);
        Assert.StartsWith("rollbound: could not open the display \":97531\"", Assert.Single(RollboundLines(r.Err)));
    }

    [SkippableFact]
    public void A_replay_recorded_again_in_the_window_keeps_its_scene()
    {
        var first = Path.Combine(dir, "first.replay");
        var again = Path.Combine(dir, "again.replay");
        Assert.Equal(0, Run(virtualScreen: true, env: null, "--scene", "Sandbox", "--frames", "20", "--record", first).Code);
        // Neither scene nor frame count is given here: Sandbox and the 20 frames can only come
        // from the first replay.
        Assert.Equal(0, Run(virtualScreen: true, env: null, "--replay", first, "--record", again).Code);
        var replay = Rollbound.Platform.Replay.Load(again);
        Assert.Equal("Sandbox", replay.Scene);
        Assert.Equal(20, replay.Frames.Count);
    }
}
