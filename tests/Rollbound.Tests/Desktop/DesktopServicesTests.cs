using Rollbound.Desktop.Services;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

public class DesktopServicesTests
{
    [Fact]
    public void The_log_goes_to_the_console_and_to_a_fresh_file_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("rollbound-log-").FullName;
        File.WriteAllText(Path.Combine(dir, LogSinks.FileName), "last run\n");
        var log = new GameLog();
        var console = new StringWriter();
        using (new LogSinks(log, dir, console))
        {
            log.Info("Ads: banner loaded");
        }
        log.Info("after the run");

        var file = File.ReadAllText(Path.Combine(dir, LogSinks.FileName));
        Assert.Contains("Ads: banner loaded", file);
        Assert.DoesNotContain("last run", file);
        Assert.DoesNotContain("after the run", file);
        Assert.Equal("log: Ads: banner loaded" + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void The_screen_saver_is_held_off_every_half_minute_while_the_game_asks_and_given_up_once_it_cannot_be()
    {
        var pokes = new List<double>();
        var lines = new List<string>();
        var works = true;
        var saver = new ScreenSaver(lines.Add, () => { pokes.Add(0); return works; });
        double[] times = [0, 1, 29, 30.5, 45, 61];
        foreach (var t in times) saver.Apply(true, t);
        Assert.Equal(3, pokes.Count);            // at 0, 30.5 and 61

        saver.Apply(false, 62);
        saver.Apply(false, 200);
        Assert.Equal(3, pokes.Count);
        saver.Apply(true, 201);                  // asked again: at once, not half a minute later
        Assert.Equal(4, pokes.Count);

        works = false;
        saver.Apply(true, 240);
        saver.Apply(true, 300);
        Assert.Equal(5, pokes.Count);
        Assert.Single(lines);
    }
}
