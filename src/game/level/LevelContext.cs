using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// What the hazards and mechanisms of a level share, in one place. Everything is found afresh on
/// each call, by name as the scenes spell it, because objects come and go across reloads: keep
/// the context, not what it returns.
/// <code>
/// var level = LevelContext.Of(this);
/// level.Controller              // the LevelController on "LevelController", or null outside a level
/// level.SoundSource             // the audio source on "LevelController" that plays the level's one-shots
/// level.PlayOneShot(clip)       // through that source; a missing source or clip plays nothing
/// LevelContext.Is3d             // the look of this run
/// level.Root3d                  // the top-level "3d" object that holds the 3D twins (null in the flat look)
/// level.Ball                    // the player's ball "Kuglo", or null once it has burst
/// level.Spawn(t, twin, at)      // a copy of t at a world position; in the 3D look also a copy of twin
///                               //   under the 3D root, carried along by the copy's Proxy3d
/// level.TwinOf(obj)             // the 3D twin that follows obj, or null
/// level.Despawn(obj)            // destroys obj and the twin that follows it
/// level.Find(name)              // an active object by name or path; a missing one is logged once
///                               //   ("Cannon: no object "Kuglo"; it does nothing") and gives null
/// </code>
/// Tags and object names are in <see cref="Tags"/> and <see cref="ObjectNames"/>; the run-wide
/// statics belong to the engine (<see cref="Rollbound.Game.Setup.RunStatics"/>, reset by <c>engine.RunState.Reset()</c>).
/// </summary>
public readonly struct LevelContext
{
    private readonly Component owner;

    private LevelContext(Component owner) => this.owner = owner;

    public static LevelContext Of(Component owner) => new(owner);

    public static bool Is3d => LevelController.is3d;

    private Engine Engine => owner.Engine;

    public LevelController? Controller => Engine.Find(ObjectNames.LevelController)?.GetComponent<LevelController>();

    public AudioSource? SoundSource => Engine.Find(ObjectNames.LevelController)?.GetComponent<AudioSource>();

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip != null) SoundSource?.PlayOneShot(clip);
    }

    public GameObject? Root3d => Engine.Find("/" + TwinRoot.Name);

    public GameObject? Ball => Engine.Find(ObjectNames.Kuglo);

    /// <summary>
    /// A copy of <paramref name="template"/> standing at <paramref name="at"/> (world space), under
    /// <paramref name="parent"/> when given. In the 3D look, and when a twin template is given and
    /// the 3D root exists, a copy of the twin stands at the same place under the 3D root and the
    /// copy's <see cref="Proxy3d"/> (added when the template has none) carries it along.
    /// </summary>
    public GameObject Spawn(Template template, Template? twinTemplate, Vector3 at, Transform? parent = null)
    {
        var copy = Engine.Instantiate(template, at, parent);
        if (!Is3d || twinTemplate == null) return copy;
        var root = Root3d;
        if (root == null) return copy;
        var twin = Engine.Instantiate(twinTemplate, at, root.Transform);
        var proxy = copy.GetComponent<Proxy3d>() ?? copy.AddComponent<Proxy3d>();
        proxy.proxy3d = twin;
        return copy;
    }

    public static GameObject? TwinOf(GameObject? obj) => obj?.GetComponent<Proxy3d>()?.proxy3d;

    /// <summary>Destroys <paramref name="obj"/> at the end of the frame, and the 3D twin that follows it.</summary>
    public void Despawn(GameObject? obj)
    {
        if (obj == null) return;
        var twin = TwinOf(obj);
        if (twin != null) Engine.Destroy(twin);
        Engine.Destroy(obj);
    }

    /// <summary>An active object by name or path; when it is missing, one log line per component kind and name, and null.</summary>
    public GameObject? Find(string nameOrPath)
    {
        var found = Engine.Find(nameOrPath);
        if (found == null) MissingObjects.Report(Engine, owner, nameOrPath);
        return found;
    }

    /// <summary>Logs a missing object once per component kind and object name, for lookups the context does not make itself.</summary>
    public void ReportMissing(string what) => MissingObjects.Report(Engine, owner, what);

    // Keyed on the kind and the name, not the line, so a lookup that keeps failing every step
    // allocates nothing after its first report.
    private sealed class MissingObjects
    {
        private readonly HashSet<(Type, string)> reported = new();

        public static void Report(Engine engine, Component owner, string what)
        {
            var log = engine.Services.Get<MissingObjects>();
            if (log == null) engine.Services.Set(log = new MissingObjects());
            if (log.reported.Add((owner.GetType(), what))) engine.Log.Info($"{owner.GetType().Name}: no object \"{what}\"; it does nothing");
        }
    }
}
