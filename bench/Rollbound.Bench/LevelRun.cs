using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Bench;

/// <summary>
/// A level played by its shipped solution as the headless program plays it: the game's own
/// wiring (launch options, outside services), the script's input, frames of the host's 1/60 s.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly InputScript script;
    private double clock;
    private int played;

    public LevelRun(ContentCatalog catalog, string level, bool look3d)
    {
        var root = catalog.Root;
        script = InputScript.Load(Path.Combine(ContentPaths.Solutions(root), level + ".txt"));
        Frames = (int)Math.Ceiling((script.Duration + HeadlessRunner.TailSeconds) / FrameTime);
        Engine = new Engine(new EngineOptions
        {
            Scenes = catalog,
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 },
        });
        Engine.Services.Set(new LaunchOptions { Headless = true, Look3d = look3d });
        GameSetup.Configure(Engine, root);
        Engine.LoadScene(level);
    }

    public Engine Engine { get; }

    /// <summary>Frames of the whole run: the script and the runner's two seconds after it.</summary>
    public int Frames { get; }

    public bool Done => played >= Frames;

    public void Step()
    {
        script.Fill(clock, FrameTime, Engine.Input.Next);
        Engine.Frame(FrameTime);
        clock += FrameTime;
        played++;
    }

    public void Dispose() => Engine.Services.Get<OutsideServices>()?.Dispose();
}
