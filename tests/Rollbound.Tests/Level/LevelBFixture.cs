using System.Numerics;
using Rollbound.Game.Frontend;
using Rollbound.Game.Level;
using Rollbound.Game.Setup;
using Rollbound.Platform;
using Rollbound.Tests.AudioModel;

namespace Rollbound.Tests.Level;

/// <summary>
/// Every scene name the game may ask for exists: names written as files load from the temp content
/// root, any other name is an empty scene. Each request is remembered, so a test can ask which
/// scene the game wanted even when the fixture has nothing behind the name.
/// </summary>
internal sealed class RecordingScenes(ContentCatalog catalog) : ISceneSource
{
    public List<string> Requested { get; } = new();
    public IReadOnlyList<string> SceneNames => catalog.SceneNames;
    public bool HasScene(string name) => true;

    public SceneDefinition LoadScene(string name)
    {
        Requested.Add(name);
        return catalog.HasScene(name) ? catalog.LoadScene(name) : new SceneDefinition(name);
    }
}

/// <summary>What a fixture level holds apart from the shared level template.</summary>
internal sealed record FixtureLevel
{
    public int Level { get; init; } = 1;
    public string SceneName { get; init; } = "";
    public string FlagTag { get; init; } = "Untagged";
    /// <summary>The flag's medal times in seconds; none: a flag without them.</summary>
    public (int Gold, int Silver, int Bronze)? Medals { get; init; }

    public string Name => SceneName.Length > 0 ? SceneName : Game.Progression.SceneNames.Level(Level);
}

/// <summary>
/// A small level built over a temp content root: the shipped templates, a flat ground from x = −4 to
/// 80, checkpoints 1 (x 0), 2 (10), 3 (20), 5 (30) and 12 (40), a zoom-out zone (50), a zoom-back
/// zone (55), a loose crate (70, far from everything), the flag (60), and on level 16 a shortcut
/// flag (65). The ball is moved into a trigger by placing it there: the bridge hands the move to
/// its body before the next physics step.
/// </summary>
internal sealed class LevelBFixture : IDisposable
{
    public const float Dt = 1 / 60f;
    public static readonly int[] CheckpointNumbers = [1, 2, 3, 5, 12];
    public static readonly Dictionary<string, float> Spots = new()
    {
        ["Checkpoint1"] = 0, ["Checkpoint2"] = 10, ["Checkpoint3"] = 20, ["Checkpoint5"] = 30, ["Checkpoint12"] = 40,
        ["ZoomOut"] = 50, ["ZoomBack"] = 55, ["FinalFlag"] = 60, ["ShortcutFlag"] = 65,
    };

    /// <summary>Clips made in code: short level tracks keep the hand-over quick to reach.</summary>
    public static ClipList Clips(float levelTrackSeconds = 2f) => new(
        new AudioClip("click", 0.1f), new AudioClip("checkpoint", 0.3f), new AudioClip("die", 0.3f),
        new AudioClip("jump", 0.2f), new AudioClip("win", 0.5f), new AudioClip("menumusic", 4f),
        new AudioClip("levelmusic1", levelTrackSeconds), new AudioClip("levelmusic2", levelTrackSeconds));

    public string Root { get; }
    public string DataDir { get; }
    public RecordingScenes Scenes { get; }
    public RecordingBackend Audio { get; } = new();
    public Engine Engine { get; }
    public OutsideServices? Services { get; private set; }

    public LevelBFixture(IEnumerable<FixtureLevel>? levels = null, bool development = false, int screenWidth = 1280,
        SettingsStore? store = null, float levelTrackSeconds = 2f, RecordStore? records = null)
    {
        Root = Directory.CreateTempSubdirectory("rollbound-levelB-").FullName;
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDir);
        var templates = ContentPaths.Templates(Root);
        Directory.CreateDirectory(templates);
        foreach (var file in Directory.GetFiles(ContentPaths.Templates(ContentPaths.Locate()), "*.json"))
            File.Copy(file, Path.Combine(templates, Path.GetFileName(file)));
        Directory.CreateDirectory(ContentPaths.Scenes(Root));
        foreach (var level in levels ?? [new FixtureLevel()])
            File.WriteAllText(Path.Combine(ContentPaths.Scenes(Root), level.Name + ".json"), LevelJson(level));
        File.WriteAllText(Path.Combine(ContentPaths.Scenes(Root), "MusicOnly.json"), MusicOnlyJson);

        var options = GameSetup.LoaderOptions(Root);
        var catalog = new ContentCatalog(Root, new SceneLoaderOptions
        {
            Assemblies = options.Assemblies, TwinFollower = options.TwinFollower, Clips = Clips(levelTrackSeconds),
        });
        Scenes = new RecordingScenes(catalog);
        Engine = new Engine(new EngineOptions
        {
            Scenes = Scenes,
            Settings = store ?? SettingsStore.InMemory(),
            Records = records,
            AudioBackend = Audio,
            Platform = new PlatformInfo { ScreenWidth = screenWidth, ScreenHeight = 720, IsDevelopment = development },
        });
        // A fresh engine is a fresh run; these levels play in the flat look.
        LevelController.is3d = false;
    }

    /// <summary>The local ad network and game services over the data folder; ads and sign-in answer quickly.</summary>
    public OutsideServices InstallServices(bool adsFail = false, float adLoadSeconds = 0.1f)
    {
        var shipped = ServiceSettings.Load(ContentPaths.Locate(), null);
        var settings = shipped with
        {
            Advertising = shipped.Advertising with { LoadDelaySeconds = adLoadSeconds, LoadFails = adsFail, InterstitialCloseDelaySeconds = 0.2f },
            GameServices = shipped.GameServices with { SignInDelaySeconds = 0.05f },
        };
        Services = OutsideServices.Install(Engine, settings, DataDir, new Services.RecordingBrowser());
        return Services;
    }

    public void SignIn()
    {
        bool? answer = null;
        Services!.GameServices.SignIn(ok => answer = ok);
        for (var i = 0; i < 60 && answer == null; i++) Engine.Frame(Dt);
        Assert.True(answer, "sign-in did not succeed");
    }

    /// <summary>Every score stored so far, as (leaderboard key, score), in report order.</summary>
    public List<(string Key, long Score)> Reported()
    {
        Services!.GameServices.Flush();
        Engine.Frame(Dt);
        var keyOf = Services.Settings.GameServices.Leaderboards.ToDictionary(p => p.Value, p => p.Key);
        using var db = new ScoreDatabase(Path.Combine(DataDir, OutsideServices.DatabaseFileName));
        return db.Reports().Select(r => (keyOf[r.LeaderboardId], r.Score)).ToList();
    }

    public void Load(string name)
    {
        Engine.LoadScene(name);
        Engine.Frame(Dt);
        Assert.Equal(name, Engine.ActiveSceneName);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>Frames for <paramref name="seconds"/> of game time at time scale 1.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    public LevelController Controller => Engine.Find("LevelController")!.GetComponent<LevelController>()!;
    public GameObject Ball => Engine.Find("Kuglo")!;
    public AudioSource Music => Engine.Find(MusicController.ObjectName)!.GetComponent<AudioSource>()!;

    /// <summary>Puts the ball a little above the foot of a named spot and plays until the trigger has answered.</summary>
    public void MoveBallTo(string spot, int frames = 3)
    {
        Ball.Transform.Position = new Vector3(Spots[spot], 0.8f, 0);
        Frames(frames);
    }

    /// <summary>How many times a clip has been started on any source.</summary>
    public int Started(string clip) => Audio.Voices.Values.Count(v => v.Clip.Name == clip);

    public void Dispose()
    {
        Services?.Dispose();
        Engine.Settings.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    private static string LevelJson(FixtureLevel s) => $$"""
        {
          "include": ["LevelTemplate"],
          "objects": [
            { "name": "LevelController", "components": [
              { "type": "AudioSource" },
              { "type": "LevelController", "node3d": "3d", "kuglo": "Kuglo", "kuglo3d": "3d/Kuglo3d", "cam": "CameraMove",
                "cam3d": "Camera3d", "pointLight": "PointLight", "dieBall": "DieBall", "dieBall3d": "DieBall3d",
                "currentLevelNum": {{s.Level}}, "pausedMenu": "PausedMenu",
                "soundOnButton": "PausedMenu/SoundOnButton", "soundOffButton": "PausedMenu/SoundOffButton",
                "musicOnButton": "PausedMenu/MusicOnButton", "musicOffButton": "PausedMenu/MusicOffButton",
                "buttonClickClip": "click", "buttons": "Buttons", "buttonsSwap": "ButtonsSwap" } ] },
            { "name": "3d", "children": [
              { "name": "Checkpoint2_3d", "template": "Checkpoint3d", "position": [10, 0, 0] },
              { "name": "FinalFlag_3d", "template": "FinalFlag3d", "position": [60, 0, 0] } ] },
            { "name": "Ground", "components": [
              { "type": "PolygonCollider2D", "points": [[-4, -2], [80, -2], [80, 0], [-4, 0]], "material": { "friction": 0.6 } } ] },
            { "name": "Checkpoint1", "template": "Checkpoint", "position": [0, 0] },
            { "name": "Checkpoint2", "template": "Checkpoint", "position": [10, 0],
              "components": [ { "type": "CheckPoint", "proxy3d": "3d/Checkpoint2_3d" } ] },
            { "name": "Checkpoint3", "template": "Checkpoint", "position": [20, 0] },
            { "name": "Checkpoint5", "template": "Checkpoint", "position": [30, 0] },
            { "name": "Checkpoint12", "template": "Checkpoint", "position": [40, 0] },
            { "name": "ZoomOutZone", "position": [50, 0], "components": [
              { "type": "BoxCollider2D", "isTrigger": true, "size": [0.6, 8] }, { "type": "CameraZoomOut" } ] },
            { "name": "ZoomDefaultZone", "position": [55, 0], "components": [
              { "type": "BoxCollider2D", "isTrigger": true, "size": [0.6, 8] }, { "type": "CameraZoomDefault" } ] },
            { "name": "Crate", "position": [70, 0.5], "components": [
              { "type": "Rigidbody2D", "bodyType": "Dynamic", "mass": 1 }, { "type": "BoxCollider2D", "size": [0.4, 0.4] } ] },
            { "name": "FinalFlag", "template": "FinalFlag", "position": [60, 0], "tag": "{{s.FlagTag}}",
              "components": [ { "type": "FinalFlag", "proxy3d": "3d/FinalFlag_3d" }{{MedalTimes(s)}} ] }
            {{(s.Level == 16 ? """, { "name": "ShortcutFlag", "template": "FinalFlag", "position": [65, 0], "tag": "ShortCutFinalLevel" }""" : "")}}
          ]
        }
        """;

    private static string MedalTimes(FixtureLevel s) => s.Medals is var (gold, silver, bronze)
        ? $$$""", { "type": "MedalTimes", "gold": {{{gold}}}, "silver": {{{silver}}}, "bronze": {{{bronze}}} }"""
        : "";

    private const string MusicOnlyJson = """
        { "objects": [
          { "name": "MusicController", "components": [
            { "type": "AudioSource", "volume": 0.5 },
            { "type": "MusicController", "menuMusicClip": "menumusic", "music1Clip": "levelmusic1", "music2Clip": "levelmusic2" } ] }
        ] }
        """;
}
