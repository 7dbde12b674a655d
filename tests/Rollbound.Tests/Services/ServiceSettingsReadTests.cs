/*
 * Starts a settings read ahead of time, hands it to GameSetup.Configure and checks which settings
 * the engine ends up with. The constructor gives two data folders override files that differ only
 * in the profile name, so the name shows which folder was used. Configured does the wiring for
 * both tests and remembers each engine for Dispose.
 */
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Services;

/// <summary>
/// The window host starts reading the service settings before its window opens; the game must
/// see exactly what a read inside the wiring would have given it, the file's faults included.
/// </summary>
public sealed class ServiceSettingsReadTests : IDisposable
{
    private readonly string content = ServiceFixture.TempDir();
    private readonly string data = ServiceFixture.TempDir();
    private readonly string otherData = ServiceFixture.TempDir();
    private readonly List<Engine> engines = new();

    public ServiceSettingsReadTests()
    {
        File.Copy(Path.Combine(ContentPaths.Locate(), ServiceSettings.FileName), Path.Combine(content, ServiceSettings.FileName));
        File.WriteAllText(Path.Combine(data, ServiceSettings.FileName), """{ "gameServices": { "profileName": "Ana" } }""");
        File.WriteAllText(Path.Combine(otherData, ServiceSettings.FileName), """{ "gameServices": { "profileName": "Bo" } }""");
    }

    public void Dispose()
    {
        // An engine whose wiring threw may hold no OutsideServices, hence the null check.
        foreach (var e in engines) e.Services.Get<OutsideServices>()?.Dispose();
        foreach (var d in new[] { content, data, otherData })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// ThrowawayScores is switched off explicitly, since default LaunchOptions serve as the
    /// throwaway run in the theory below.
    /// </summary>
    private LaunchOptions PlayerRun(string dataDir) => new() { DataDir = dataDir, ThrowawayScores = false };

    private Engine Configured(LaunchOptions launch, ServiceSettingsRead? prepared)
    {
        var engine = new Engine();
        // Listed before Configure runs, so an engine whose wiring throws is still cleaned up.
        engines.Add(engine);
        // Configure takes no launch options as an argument, so they go into the engine's services
        // first.
        engine.Services.Set(launch);
        GameSetup.Configure(engine, content, prepared);
        return engine;
    }

    [Theory]
    [InlineData("this run's data folder")]
    [InlineData("another data folder")]
    [InlineData("a throwaway run")]
    [InlineData("nothing")]
    public void The_game_gets_the_settings_of_its_own_data_folder_whichever_read_was_started(string startedFor)
    {
        // Only the first case prepares a read that fits the run. The others must still give "Ana",
        // so an unsuitable read is not used. Text without an arm here falls through to null, so a
        // new case needs its own arm.
        var prepared = startedFor switch
        {
            "this run's data folder" => ServiceSettingsRead.Start(content, PlayerRun(data)),
            "another data folder" => ServiceSettingsRead.Start(content, PlayerRun(otherData)),
            "a throwaway run" => ServiceSettingsRead.Start(content, new LaunchOptions()),
            _ => null,
        };
        var engine = Configured(PlayerRun(data), prepared);
        Assert.Equal("Ana", engine.Services.Get<ServiceSettings>()!.GameServices.ProfileName);
        // The game and its outside services must share one settings object, not two equal ones.
        Assert.Same(engine.Services.Get<ServiceSettings>(), engine.Services.Get<OutsideServices>()!.Settings);
    }

    [Fact]
    public void A_fault_in_the_file_read_early_stops_the_wiring_with_the_same_message_as_a_read_there()
    {
        File.WriteAllText(Path.Combine(data, ServiceSettings.FileName), """{ "gameServices": { "profileNme": "Ana" } }""");
        var direct = Assert.Throws<ContentException>(() => ServiceSettings.Load(content, data));
        // Start stands outside Assert.Throws, so it must return normally even for a bad file; the
        // misspelt key surfaces only when Configure uses the result.
        var prepared = ServiceSettingsRead.Start(content, PlayerRun(data));
        var early = Assert.Throws<ContentException>(() => Configured(PlayerRun(data), prepared));
        Assert.Equal(direct.Message, early.Message);
        Assert.Contains(Path.Combine(data, ServiceSettings.FileName), early.Message);
    }
}
