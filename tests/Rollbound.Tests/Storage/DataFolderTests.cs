/*
 * Checks how DataFolder picks the data folder. Locate works from the system, the environment
 * lookup and the home path handed to it, so one machine can test the rules of all three systems.
 * Resolve, in contrast, touches the disk and creates the folder.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.Storage;

public class DataFolderTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// An empty or relative XDG_DATA_HOME counts as unset, and macOS ignores the variable even when
    /// it holds a full path.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // os, XDG_DATA_HOME, APPDATA, expected
        { "Linux", null, null, "/home/player/.local/share/rollbound" },
        { "Linux", "", null, "/home/player/.local/share/rollbound" },
        { "Linux", "/data/xdg", null, "/data/xdg/rollbound" },
        { "Linux", "relative/xdg", null, "/home/player/.local/share/rollbound" },
        { "MacOs", "/data/xdg", null, "/home/player/Library/Application Support/Rollbound" },
        { "Windows", null, "/roaming", "/roaming/Rollbound" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_follows_the_platforms_convention(string os, string? xdg, string? appData, string expected)
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "APPDATA" => appData, _ => null };
        var dir = DataFolder.Locate(null, Enum.Parse<DataFolder.HostOs>(os), Env, Home);
        // Path joining on Windows yields backslashes, while the expected values use forward
        // slashes.
        Assert.Equal(expected, dir.Replace('\\', '/'));
    }

    [Fact]
    public void An_override_wins_and_is_created()
    {
        using var tmp = new TempDir();
        var wanted = Path.Combine(tmp.Path, "nested", "data");
        Assert.Equal(wanted, DataFolder.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
        // Without the override these arguments would give a folder under /xdg.
        Assert.Equal(wanted, DataFolder.Locate(wanted, DataFolder.HostOs.Linux, _ => "/xdg", Home));
    }
}
