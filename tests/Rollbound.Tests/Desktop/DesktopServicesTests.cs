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
    public void The_screen_saver_is_asked_with_plain_arguments_never_a_shell_line()
    {
        var info = ScreenSaver.StartInfo("suspend", 0x1a0000b);
        Assert.Equal("xdg-screensaver", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(["suspend", "0x1a0000b"], info.ArgumentList);
    }
}
