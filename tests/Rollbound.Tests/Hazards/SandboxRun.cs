using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Hazards;

/// <summary>
/// A shipped sandbox played by its solution script in the headless core, at 60 frames per
/// second, as the command line's headless run plays it.
/// </summary>
internal sealed class SandboxRun
{
    public const float Dt = 1f / 60f;

    private readonly string scriptPath;
    private readonly bool is3d;
    private InputScript script;

    public SandboxRun(string scene, bool is3d = false, string? solution = null)
    {
        this.is3d = is3d;
        var root = ContentPaths.Locate();
        Engine = new Engine(new EngineOptions
        {
            Scenes = GameSetup.OpenContent(root),
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720 },
        });
        LevelController.is3d = is3d;
        scriptPath = solution ?? Path.Combine(root, "solutions", scene + ".txt");
        script = InputScript.Load(scriptPath);
        Engine.LoadScene(scene);
    }

    /// <summary>A fresh attempt in the same engine, as a player starting the sandbox again: run-wide values reset, the script from its start.</summary>
    public void Restart()
    {
        Engine.RunState.Reset();
        LevelController.is3d = is3d;
        Engine.ReloadScene();
        script = InputScript.Load(scriptPath);
        Clock = 0;
        completedBefore = Engine.Reports.Count(r => r.Kind == "completed");
    }

    private int completedBefore;

    public Engine Engine { get; }
    public double Clock { get; private set; }
    public bool Completed => Engine.Reports.Count(r => r.Kind == "completed") > completedBefore;
    public int Count(string kind) => Engine.Reports.Count(r => r.Kind == kind);

    public void Frame()
    {
        script.Fill(Clock, Dt, Engine.Input.Next);
        Engine.Frame(Dt);
        Clock += Dt;
    }

    /// <summary>Plays until the flag is reached or <paramref name="seconds"/> pass, calling <paramref name="each"/> after every frame.</summary>
    public void PlayToFlag(double seconds = 150, Action<Engine>? each = null)
    {
        while (!Completed && Clock < seconds)
        {
            Frame();
            each?.Invoke(Engine);
        }
    }
}
