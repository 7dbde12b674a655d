using System.Diagnostics;
using System.Text.Json;
using Rollbound.Platform;

namespace Rollbound.Tests.Storage;

/// <summary>
/// Kills a child process that saves in a tight loop, at random moments, and checks that the file
/// it leaves is always whole: it parses, and all its entries come from the same save.
/// </summary>
public class StoreCrashTests
{
    private const int Kills = 50;

    [Fact]
    public async Task A_kill_at_any_moment_leaves_a_whole_file()
    {
        var child = LocateChild();
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var random = new Random(20240314);
        var lastRound = 0;

        for (var i = 0; i < Kills; i++)
        {
            using (var p = StartChild(child, path))
            {
                // Wait for the first save, so every kill lands somewhere inside the save loop.
                var ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
                Assert.True(ready == "saving", $"kill {i}: the child never started saving");
                await Task.Delay(random.Next(0, 40));
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }

            var round = ReadConsistentRound(path, i);
            Assert.True(round > lastRound, $"kill {i}: round {round} did not move on from {lastRound}");
            lastRound = round;
            // No file beside ours may be a broken one moved aside: the store never saw damage.
            Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        }
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_is_turned_away_and_the_first_loses_nothing()
    {
        var child = LocateChild();
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var random = new Random(20261223);
        var lastRound = 0;
        for (var i = 0; i < 5; i++)
        {
            using var first = StartChild(child, path);
            Assert.Equal("saving", await first.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            // Copies two and three start while the first saves as fast as it can.
            for (var copy = 0; copy < 2; copy++)
            {
                using var second = StartChild(child, path);
                var said = await second.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
                await second.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
                Assert.Equal(3, second.ExitCode);
                Assert.StartsWith("refused: another copy of the game is running on the data folder", said);
            }
            await Task.Delay(random.Next(0, 40));
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();

            var round = ReadConsistentRound(path, i);
            Assert.True(round > lastRound, $"round {i}: {round} did not move on from {lastRound}");
            lastRound = round;
            Assert.Empty(Directory.GetFiles(dir.Path, "*.broken-*"));
        }
    }

    [Fact]
    public void Pending_writes_reach_the_disk_when_the_process_ends_normally()
    {
        var child = LocateChild();
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        using (var p = StartChild(child, path, "exit", "maxlevel", "6"))
        {
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)));
            Assert.Equal(0, p.ExitCode);
        }
        using var store = SettingsStore.Open(path);
        Assert.Equal(6, store.GetInt("maxlevel", 1));
    }

    private static int ReadConsistentRound(string path, int kill)
    {
        var raw = File.ReadAllBytes(path);
        using var doc = JsonDocument.Parse(raw);
        var ints = doc.RootElement.GetProperty("ints");
        var a = ints.GetProperty("a").GetInt32();
        Assert.True(a == ints.GetProperty("b").GetInt32() && a == ints.GetProperty("c").GetInt32(), $"kill {kill}: mixed integers");
        Assert.Equal(new string('x', a % 97) + a, doc.RootElement.GetProperty("texts").GetProperty("t").GetString());

        // And the store itself reads it back without moving anything aside.
        var log = new GameLog();
        using var store = SettingsStore.Open(path, log);
        store.FlushOnExit = false;
        Assert.Equal(a, store.GetInt("c", -1));
        Assert.Empty(log.Recent);
        return a;
    }

    private static Process StartChild(string dll, string path, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("store-soak");
        info.ArgumentList.Add(path);
        foreach (var a in extra) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static string LocateChild()
    {
        // The child is built beside the tests (referenced without its assembly), in the same configuration.
        var testDir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = testDir.Parent!.Name;
        var testsRoot = testDir.Parent.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsRoot, "Rollbound.TestChild", "bin", config, "net10.0", "Rollbound.TestChild.dll");
        Assert.True(File.Exists(dll), $"test child not built at {dll}");
        return dll;
    }
}
