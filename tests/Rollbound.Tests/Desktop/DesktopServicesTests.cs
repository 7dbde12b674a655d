/*
 * Exercises two desktop services with real files and a made-up clock. The log test seeds a
 * temporary folder with old run files, opens two sinks on it at once and reads the files back
 * after both are disposed. The screen saver test passes plain numbers as seconds and counts calls
 * to a delegate standing in for the system, so it needs no window and no waiting.
 */
using Rollbound.Desktop.Services;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

public class DesktopServicesTests
{
    [Fact]
    public void Each_run_logs_to_a_file_of_its_own_and_the_newest_five_are_kept()
    {
        var dir = Directory.CreateTempSubdirectory("rollbound-log-").FullName;
        var logs = Path.Combine(dir, LogSinks.Folder);
        Directory.CreateDirectory(logs);
        for (var day = 1; day <= 6; day++) File.WriteAllText(Path.Combine(logs, $"rollbound-2020010{day}-120000-1.log"), $"old run {day}\n");

        // Two copies side by side, writing in turns.
        var first = new GameLog();
        var second = new GameLog();
        var console = new StringWriter();
        using (new LogSinks(first, dir, console))
        using (new LogSinks(second, dir, TextWriter.Null))
        {
            first.Info("first: one");
            second.Info("second: one");
            first.Info("first: two");
        }
        // Both sinks are disposed by now, so this line must reach neither the file nor the
        // console; the exact counts and text below fail if a sink still listens.
        first.Info("after the run");

        var runs = LogSinks.RunFiles(dir);
        Assert.Equal(LogSinks.KeptRuns, runs.Length);
        Assert.DoesNotContain(runs, r => r.EndsWith("rollbound-20200101-120000-1.log") || r.EndsWith("rollbound-20200102-120000-1.log"));
        // The seeded files hold only "old run N", so ": one" picks out the two new files without
        // knowing their names.
        var fresh = runs.Select(File.ReadAllLines).Where(lines => lines.Any(l => l.Contains(": one"))).ToList();
        Assert.Equal(2, fresh.Count);
        Assert.Contains(fresh, lines => lines.Length == 2 && lines.All(l => l.EndsWith("first: one") || l.EndsWith("first: two")));
        Assert.Contains(fresh, lines => lines.Length == 1 && lines[0].EndsWith("second: one"));
        Assert.Equal($"log: first: one{Environment.NewLine}log: first: two{Environment.NewLine}", console.ToString());
    }

    [Fact]
    public void The_screen_saver_is_held_off_every_half_minute_while_the_game_asks_and_given_up_once_it_cannot_be()
    {
        var pokes = new List<double>();
        var lines = new List<string>();
        var works = true;
        var saver = new ScreenSaver(lines.Add, () => { pokes.Add(0); return works; });
        // 29 is too soon after 0; 30.5 pokes and restarts the count, so 45 is only 14.5 s on and
        // 61 is 30.5 s on.
        double[] times = [0, 1, 29, 30.5, 45, 61];
        foreach (var t in times) saver.Apply(true, t);
        Assert.Equal(3, pokes.Count);            // at 0, 30.5 and 61

        saver.Apply(false, 62);
        saver.Apply(false, 200);
        Assert.Equal(3, pokes.Count);
        saver.Apply(true, 201);                  // asked again: at once, not half a minute later
        Assert.Equal(4, pokes.Count);

        works = false;
        // 39 s after the poke at 201, so it is tried, fails and logs once. At 300 nothing more is
        // tried or logged.
        saver.Apply(true, 240);
        saver.Apply(true, 300);
        Assert.Equal(5, pokes.Count);
        Assert.Single(lines);
    }
}
