using System.Globalization;
using System.Numerics;
using System.Text;
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// The level tests, one after another and alone. The run-wide statics belong to each test's own
/// engine now, so they would be safe beside the others; they still run alone because with them
/// beside it an exact allocation count elsewhere was seen to read 8 KB once in three full runs.
/// </summary>
[CollectionDefinition("Level", DisableParallelization = true)]
public sealed class LevelCollection { }

/// <summary>
/// A tiny level on the shipped level template: a flat ground, three checkpoints and a flag, plus
/// whatever objects a test adds. Written as JSON into a throw-away content folder beside copies of
/// the shipped templates, so the loader, the template and the game's components are the real ones.
/// </summary>
public sealed class LevelScene
{
    public const string Name = "LevelFixture";

    /// <summary>Friction of the ground: 0 lets the velocity steps show with nothing taking them back.</summary>
    public float GroundFriction { get; init; }

    /// <summary>Ground runs from −20 to this x at height 0; nothing lies beyond it.</summary>
    public float GroundEnd { get; init; } = 60f;

    public float[] CheckpointX { get; init; } = [0f, 10f, 20f];

    /// <summary>Null leaves the flag out.</summary>
    public float? FlagX { get; init; } = 50f;

    public List<string> Extra { get; } = new();

    /// <summary>Objects under the scene's "3d" root, beside the checkpoints' and the flag's twins.</summary>
    public List<string> Extra3d { get; } = new();

    /// <summary>A static box with its top at <paramref name="top"/>, as a solid or a trigger.</summary>
    public LevelScene Box(string name, string tag, float x, float top, float width, float height, bool trigger = false)
    {
        Extra.Add($$"""
            { "name": "{{name}}", "tag": "{{tag}}", "position": [{{F(x)}}, {{F(top - height / 2)}}],
              "components": [ { "type": "BoxCollider2D", "isTrigger": {{(trigger ? "true" : "false")}}, "size": [{{F(width)}}, {{F(height)}}] } ] }
            """);
        return this;
    }

    public string Json()
    {
        var objects = new List<string>
        {
            """
            { "name": "LevelController", "components": [ { "type": "AudioSource" },
              { "type": "LevelController", "node3d": "3d", "kuglo": "Kuglo", "kuglo3d": "3d/Kuglo3d",
                "cam": "CameraMove", "cam3d": "Camera3d", "pointLight": "PointLight",
                "dieBall": "DieBall", "dieBall3d": "DieBall3d", "currentLevelNum": 1,
                "pausedMenu": "PausedMenu",
                "soundOnButton": "PausedMenu/SoundOnButton", "soundOffButton": "PausedMenu/SoundOffButton",
                "musicOnButton": "PausedMenu/MusicOnButton", "musicOffButton": "PausedMenu/MusicOffButton",
                "buttonClickClip": "click", "buttons": "Buttons", "buttonsSwap": "ButtonsSwap" } ] }
            """,
        };
        var twins = new StringBuilder();
        for (var i = 0; i < CheckpointX.Length; i++)
            twins.Append($$"""{ "name": "Checkpoint{{i + 1}}_3d", "template": "Checkpoint3d", "position": [{{F(CheckpointX[i])}}, 0, 0] },""");
        if (FlagX is { } fx) twins.Append($$"""{ "name": "FinalFlag_3d", "template": "FinalFlag3d", "position": [{{F(fx)}}, 0, 0] },""");
        foreach (var extra in Extra3d) twins.Append(extra).Append(',');
        objects.Add($$"""{ "name": "3d", "children": [ {{twins.ToString().TrimEnd(',')}} ] }""");
        objects.Add($$"""
            { "name": "Ground", "components": [ { "type": "PolygonCollider2D",
              "points": [[-20, -3], [{{F(GroundEnd)}}, -3], [{{F(GroundEnd)}}, 0], [-20, 0]],
              "material": { "friction": {{F(GroundFriction)}} } } ] }
            """);
        for (var i = 0; i < CheckpointX.Length; i++)
            objects.Add($$"""
                { "name": "Checkpoint{{i + 1}}", "template": "Checkpoint", "position": [{{F(CheckpointX[i])}}, 0],
                  "components": [ { "type": "CheckPoint", "proxy3d": "3d/Checkpoint{{i + 1}}_3d" } ] }
                """);
        if (FlagX is { } x)
            objects.Add($$"""
                { "name": "FinalFlag", "template": "FinalFlag", "position": [{{F(x)}}, 0],
                  "components": [ { "type": "FinalFlag", "proxy3d": "3d/FinalFlag_3d" } ] }
                """);
        objects.AddRange(Extra);
        return $$"""{ "include": ["LevelTemplate"], "objects": [ {{string.Join(",\n", objects)}} ] }""";
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>An engine running a level scene, with handles on the ball and the controller.</summary>
public sealed class LevelWorld : IDisposable
{
    /// <summary>One physics step per frame, so a frame's effect on the body is exactly one step's.</summary>
    public const float StepFrame = 0.02f;

    private readonly string root;

    private LevelWorld(string root, Engine engine)
    {
        this.root = root;
        Engine = engine;
    }

    public Engine Engine { get; }

    /// <summary>The throw-away content folder the level is loaded from.</summary>
    public string Root => root;

    public Kuglo Ball => Engine.Find("Kuglo")!.GetComponent<Kuglo>()!;
    public Rigidbody2D Body => Engine.Find("Kuglo")!.GetComponent<Rigidbody2D>()!;
    public LevelController Controller => Engine.Find("LevelController")!.GetComponent<LevelController>()!;
    public ScreenCamera ButtonsCamera => Engine.Find("ButtonsCamera")!.GetComponent<ScreenCamera>()!;
    public InputFrame Input => Engine.Input.Next;

    /// <summary>Builds <paramref name="scene"/> (the fixture level by default) and runs its first frame.</summary>
    public static LevelWorld Start(LevelScene? scene = null, bool is3d = false, bool desktop = true, Action<Engine>? configure = null)
    {
        var audio = new AudioModel.RecordingBackend();
        var root = Directory.CreateTempSubdirectory("rollbound-level-").FullName;
        var shipped = ContentPaths.Locate();
        Directory.CreateDirectory(ContentPaths.Scenes(root));
        Directory.CreateDirectory(ContentPaths.Templates(root));
        foreach (var file in Directory.GetFiles(ContentPaths.Templates(shipped), "*.json"))
            File.Copy(file, Path.Combine(ContentPaths.Templates(root), Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(ContentPaths.Scenes(root), LevelScene.Name + ".json"), (scene ?? new LevelScene()).Json());

        // The loader options take their clips from the shipped audio; the scenes come from the fixture folder.
        var catalog = new ContentCatalog(root, GameSetup.LoaderOptions(shipped));
        var engine = new Engine(new EngineOptions
        {
            Scenes = catalog,
            Settings = SettingsStore.InMemory(),
            Platform = new PlatformInfo { ScreenWidth = 1280, ScreenHeight = 720, IsDesktop = desktop },
            AudioBackend = audio,
        });
        LevelController.is3d = is3d;
        configure?.Invoke(engine);
        engine.LoadScene(LevelScene.Name);
        engine.Frame(StepFrame);
        return new LevelWorld(root, engine) { Audio = audio };
    }

    /// <summary>What the core told the sound card, voice by voice.</summary>
    public AudioModel.RecordingBackend Audio { get; private init; } = null!;

    /// <summary>How many times <paramref name="clip"/> has been started, as a clip or a one-shot.</summary>
    public int Started(string clip) => Audio.Voices.Values.Count(v => v.Clip.Name == clip);

    /// <summary>Runs <paramref name="frames"/> frames of one physics step each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Frame(StepFrame);
    }

    /// <summary>
    /// Runs frames until the ball rests on the ground. A landing sinks the ball into the ground
    /// and the solver pushes it out over some twenty steps; until then its centre can lie where no
    /// ray of the fan reads a distance inside the ground band, so rest means no more rising too.
    /// </summary>
    public void Settle()
    {
        var lastY = float.NaN;
        for (var i = 0; i < 400; i++)
        {
            Step();
            var y = Body.Position.Y;
            if (!Ball.inAir && MathF.Abs(Body.Velocity.Y) < 1e-3f && MathF.Abs(y - lastY) < 1e-5f) return;
            lastY = y;
        }
        throw new InvalidOperationException($"The ball never came to rest; it is at {Body.Position}.");
    }

    public void Hold(Key key, bool down = true) => Input.SetHeld(key, down);

    /// <summary>Lets go of every key, the mouse and every touch.</summary>
    public void Release() => Input.Clear();

    /// <summary>The ball's velocity after the next physics step.</summary>
    public Vector2 VelocityAfterStep()
    {
        Step();
        return Body.Velocity;
    }

    public int Count(string name) => Engine.AllObjects().Count(o => o.Name == name && !o.IsDestroyPending);

    public int CountKind(string kind) => Engine.Reports.Count(r => r.Kind == kind);

    public string? Text(string path) => Engine.Find(path)?.GetComponent<TextMesh>()?.Text;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
