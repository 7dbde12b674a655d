/*
 * Gives the scene tests a temporary content folder on disk, engines started from it, and
 * components that record what the loader gave them. A test chains Scene and Template to write
 * JSON, then calls Start, or Catalog when it needs the catalogue itself, and disposing the folder
 * deletes the files. Scenes can name the Behaviours declared here as component types because
 * Catalog passes this assembly to the loader.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Scenes;

/// <summary>A throw-away content folder holding the few files a test writes.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "rollbound-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentPaths.Scenes(Root));
        Directory.CreateDirectory(ContentPaths.Templates(Root));
    }

    public string Root { get; }

    public ContentFolder Scene(string name, string json)
    {
        // Writing a name again replaces its file, which is how a test edits content under a live
        // catalogue.
        File.WriteAllText(Path.Combine(ContentPaths.Scenes(Root), name + ".json"), json);
        return this;
    }

    public ContentFolder Template(string name, string json)
    {
        File.WriteAllText(Path.Combine(ContentPaths.Templates(Root), name + ".json"), json);
        return this;
    }

    /// <summary>
    /// Each call returns a new catalogue, so a test about reuse must keep one and hand it to its
    /// engine.
    /// </summary>
    public ContentCatalog Catalog(TwinFollowerOptions? follower = null) => new(Root, new SceneLoaderOptions
    {
        Assemblies = [typeof(ContentFolder).Assembly],
        Clips = new TestClips("click", "jump"),
        TwinFollower = follower,
    });

    /// <summary>An engine whose first frame builds <paramref name="scene"/>.</summary>
    public Engine Start(string scene, TwinFollowerOptions? follower = null)
    {
        var engine = new Engine(new EngineOptions { Scenes = Catalog(follower) });
        engine.LoadScene(scene);
        engine.Frame(1 / 60f);
        return engine;
    }

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public sealed class TestClips(params string[] names) : IClipLibrary
{
    public bool TryGet(string name, out AudioClip clip)
    {
        // The clip is made even for an unknown name, so only the returned bool tells whether it
        // exists.
        clip = new AudioClip(name, 0.5f);
        return names.Contains(name);
    }

    public IReadOnlyCollection<string> Names => names;
}

public enum ProbeMode { Idle, Busy }

/// <summary>A component with one field of every kind the loader converts; Awake records what it could see.</summary>
public sealed class SceneProbe : Behaviour
{
    /// <summary>
    /// Scene text uses these field names as its JSON keys, so rename both together.
    /// </summary>
    public float speed;
    public int count;
    public bool flag;
    public string label = "";
    public ProbeMode mode;
    public Vector2 offset;
    public Vector3 target3;
    public Color tint;
    public Color? optionalTint;
    public float[] weights = [];
    public List<GameObject> items = new();
    public GameObject? other;
    public Transform? otherTransform;
    public SceneProbe? partner;
    public Template? spawn;
    public AudioClip? clip;

    public bool AwakeSawOther;
    public bool AwakeSawPartnerWired;
    public int AwakeSawObjects;

    protected internal override void Awake()
    {
        AwakeSawOther = other != null;
        // Having no partner counts as wired, so only a partner not yet attached to an object
        // records false.
        AwakeSawPartnerWired = partner == null || partner.GameObject != null;
        AwakeSawObjects = Engine.AllObjects().Count();
    }
}

/// <summary>Counts the clicks of the buttons wired to it.</summary>
public sealed class ClickTarget : Behaviour
{
    /// <summary>
    /// OnCount adds its argument here too: one OnPauseClick and then OnCount(3) leave 4.
    /// </summary>
    public int pauseClicks;
    public readonly List<string> pressed = new();
    public void OnPauseClick() => pauseClicks++;
    public void OnPick(GameObject button) => pressed.Add(button.Name);
    public void OnCount(int times) => pauseClicks += times;
}

/// <summary>Stands in for the game's twin follower: only its field is looked at.</summary>
public sealed class TwinFollow : Behaviour
{
    public GameObject? proxy3d;
}
