using System.Reflection;

namespace Rollbound.Platform;

/// <summary>What an engine is built from; every part has a headless default.</summary>
public sealed class EngineOptions
{
    public ISceneSource Scenes { get; init; } = new InMemorySceneSource();
    public SettingsStore? Settings { get; init; }
    public RecordStore? Records { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public IClipLibrary? Clips { get; init; }
    public PlatformInfo? Platform { get; init; }
    public int Seed { get; init; } = 1;
    public GameLog? Log { get; init; }
}

/// <summary>Something the game reported for the run's summary: a checkpoint, a death, a scene load, a completion.</summary>
public readonly record struct GameEvent(long Frame, string Kind, string Detail);

/// <summary>
/// The frame loop and the object world. One frame, in order: input → (development runs: saved
/// content taken up) → pending scene load →
/// screen layout → Start → physics steps (FixedUpdate, world step, contact calls) → Update → service events →
/// scheduled calls and coroutines → tweens → LateUpdate → deferred destroys → audio.
/// </summary>
public sealed class Engine
{
    private readonly List<GameObject> roots = new();
    // Membership of roots, so a scene of many top-level objects is not built in quadratic time.
    private readonly HashSet<GameObject> rootSet = new();
    private readonly List<Behaviour> toStart = new();
    private readonly DispatchList fixedUpdates = new();
    private readonly DispatchList updates = new();
    private readonly DispatchList lateUpdates = new();
    private long behavioursAdded;
    // Room up front: the first destroy of a scene growing the queue would allocate mid-play.
    private readonly List<GameObject> destroyQueue = new(64);
    // Room for a long run's checkpoints, deaths and loads, so reporting one allocates nothing.
    private readonly List<GameEvent> reports = new(256);
    private readonly ObjectBuilder builder;
    private string? pendingScene;
    private double accumulator;

    /// <summary>
    /// Game time waiting for the next physics step (under one step). A replay that starts in the
    /// middle of a session carries it, so its re-play takes its steps on the same frames.
    /// </summary>
    internal double StepCarry
    {
        get => accumulator;
        set => accumulator = Math.Clamp(value, 0, GameTime.FixedDeltaTime);
    }

    /// <summary>Counts transform version bumps made by code (moves, turns, rescales, re-parenting).</summary>
    internal int TransformEdits;

    /// <summary>Counts components added to objects; the physics bridge refreshes its cached contact listeners when it moves.</summary>
    internal int ComponentAdds;

    [ThreadStatic] private static Engine? current;

    /// <summary>
    /// The engine that was made or last ran a frame on this thread: the one the game's run-wide
    /// statics read through (see <see cref="RunState"/>). Null on a thread that never had one.
    /// </summary>
    public static Engine? Current => current;

    public Engine(EngineOptions? options = null)
    {
        current = this;
        options ??= new EngineOptions();
        Scenes = options.Scenes;
        Platform = options.Platform ?? new PlatformInfo();
        Log = options.Log ?? new GameLog();
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
        Records = options.Records ?? RecordStore.InMemory(Log);
        Random = new GameRandom(options.Seed);
        Seed = options.Seed;
        builder = new ObjectBuilder(this);
        Scheduler.Bind(this);
        Coroutines.Bind(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this, options.AudioBackend ?? new NullAudioBackend(), options.Clips ?? new EmptyClipLibrary());
        Tweens = new TweenRunner(this);
        ScreenLayout = new ScreenLayout(this);
    }

    public ISceneSource Scenes { get; }
    public PlatformInfo Platform { get; }
    public GameLog Log { get; }
    public SettingsStore Settings { get; }
    /// <summary>The game's own record files (ghosts, splits, medals, options); in memory unless the run keeps player data.</summary>
    public RecordStore Records { get; }
    public GameRandom Random { get; }
    public int Seed { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public TweenRunner Tweens { get; }
    public ScreenLayout ScreenLayout { get; }
    public Scheduler Scheduler { get; } = new();
    public CoroutineRunner Coroutines { get; } = new();
    public MainThreadQueue Events { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public RunState RunState { get; } = new();

    public string ActiveSceneName { get; private set; } = "";
    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyList<GameEvent> Reports => reports;

    /// <summary>
    /// Numbers the game publishes for the run's summary (the level clock, for one). Whole numbers,
    /// so publishing one every second costs no allocation.
    /// </summary>
    public Dictionary<string, long> SummaryValues { get; } = new(StringComparer.Ordinal);

    /// <summary>Raised after a new scene has been built (its Awake calls have run).</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised at the end of every frame, after the destroys; the host draws then.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// The program is closing (the window shut, a headless run at its end): work a component keeps
    /// for the end of its scene is finished now, before the settings are saved for the last time.
    /// </summary>
    public event Action? Closing;

    /// <summary>Raised once by the host as the run ends; the scene stays as it is.</summary>
    public void Close() => Closing?.Invoke();

    // ---------------------------------------------------------------- scenes

    /// <summary>Takes effect at the start of the next frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.HasScene(name))
        {
            Log.Info($"Scene \"{name}\" is not in the catalogue; staying in \"{ActiveSceneName}\".");
            return;
        }
        pendingScene = name;
    }

    public void ReloadScene() => LoadScene(ActiveSceneName);

    public bool SceneLoadPending => pendingScene != null;

    /// <summary>A development run's live reload (see <see cref="Platform.LiveReload.Install"/>); null in every other run.</summary>
    public LiveReload? LiveReload { get; internal set; }

    /// <summary>Asks for a load without the catalogue check, so a scene whose file has gone reports that through the load.</summary>
    internal void RequestSceneLoad(string name) => pendingScene = name;

    /// <summary>The scene the next frame loads, if one was asked for.</summary>
    public string? PendingSceneName => pendingScene;

    private void ApplyPendingSceneLoad()
    {
        if (pendingScene == null) return;
        var name = pendingScene;
        pendingScene = null;
        // Load first: a broken scene throws before the old one is torn down. A development run
        // keeps the old one instead and shows the fault until a save mends it.
        SceneDefinition definition;
        if (LiveReload is { } live)
        {
            if (!live.TryLoad(name, out var loaded)) return;
            definition = loaded!;
        }
        else definition = Scenes.LoadScene(name);
        UnloadScene();
        ActiveSceneName = name;
        Time.ResetGameSpeed();
        var built = builder.BuildScene(definition);
        foreach (var obj in built) if (obj.Transform.Parent == null) AddRoot(obj);
        // A scene's physics starts on a whole step, however the frames before it fell: a level then
        // plays the same under the same input whether it was started fresh, restarted after a
        // death or reached from the level before, so a solution holds in every one of those.
        accumulator = 0;
        Input.ReleaseOverlayKeys();
        Report("sceneLoaded", name);
        SceneLoaded?.Invoke(name);
    }

    private void UnloadScene()
    {
        var leaving = new List<GameObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (roots[i].SurvivesSceneLoads) continue;
            leaving.Add(roots[i]);
            rootSet.Remove(roots[i]);
            roots.RemoveAt(i);
        }
        // Off the root list first, so OnDestroy code no longer finds the scene being torn down.
        leaving.Reverse();
        foreach (var obj in leaving) DestroyNow(obj);
        CompactBehaviours();
    }

    /// <summary>Keeps a top-level object alive across scene loads.</summary>
    public void SurviveSceneLoads(GameObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        obj.SurvivesSceneLoads = true;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an empty, active object at once (for code-built scenes and fixtures).</summary>
    public GameObject CreateObject(string name, Transform? parent = null, float x = 0, float y = 0)
    {
        var obj = new GameObject(this, name);
        obj.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0);
        if (parent != null) obj.Transform.SetParent(parent);
        else AddRoot(obj);
        obj.SyncActiveState(obj.ActiveInHierarchy);
        return obj;
    }

    /// <summary>How many template copies this engine has made: spawns, the ball's burst, bubbles.</summary>
    public long CopiesMade { get; private set; }

    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        current = this;
        CopiesMade++;
        var obj = builder.BuildTemplate(template, parent);
        if (parent == null) AddRoot(obj);
        return obj;
    }

    /// <summary>A copy whose root stands at <paramref name="worldPosition"/> before its bodies are made and its Awake runs.</summary>
    public GameObject Instantiate(Template template, System.Numerics.Vector3 worldPosition, Transform? parent = null)
    {
        CopiesMade++;
        var obj = builder.BuildTemplate(template, parent, worldPosition);
        if (parent == null) AddRoot(obj);
        return obj;
    }

    /// <summary>The builder registers new top-level objects before their Awake, so Awake can find them.</summary>
    internal void AddRoot(GameObject obj)
    {
        if (rootSet.Add(obj)) roots.Add(obj);
    }

    private void RemoveRoot(GameObject obj)
    {
        if (rootSet.Remove(obj)) roots.Remove(obj);
    }

    /// <summary>Marks the object and its subtree; it is removed at the end of the frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyPending || obj.IsDestroyed) return;
        MarkPending(obj);
        destroyQueue.Add(obj);
    }

    private static void MarkPending(GameObject obj)
    {
        obj.IsDestroyPending = true;
        foreach (var c in obj.Transform.ChildList) MarkPending(c.GameObject);
    }

    private void RunDestroys()
    {
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.IsDestroyed) continue;
            // Out of its parent without passing through the top level, whose lists would grow for it.
            if (obj.Transform.Parent != null) obj.Transform.DetachForDestroy();
            else RemoveRoot(obj);
            DestroyNow(obj);
        }
        if (destroyQueue.Count > 0) { destroyQueue.Clear(); CompactBehaviours(); }
    }

    private void DestroyNow(GameObject obj)
    {
        obj.IsDestroyPending = true;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            if (c is Behaviour b && b.Awoken) b.OnDestroy();
        }
        var kids = obj.Transform.ChildList;
        for (var i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i].GameObject);
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            c.OnRemoved();
            c.IsRemoved = true;
            if (c is Behaviour b)
            {
                Refresh(b);
                Scheduler.RemoveOwnedBy(b);
            }
        }
        Tweens.KillOwnedBy(obj);
        obj.IsDestroyed = true;
    }

    private void CompactBehaviours() => toStart.RemoveAll(static b => b.IsRemoved);

    internal void ComponentAdded(Component c, bool awake = true)
    {
        c.OnAttached();
        if (c is not Behaviour b) return;
        b.Mask = Lifecycle.Of(b);
        b.Order = behavioursAdded++;
        if (awake && b.GameObject.ActiveInHierarchy) AwakeBehaviour(b);
    }

    internal void AwakeBehaviour(Behaviour b)
    {
        if (b.Awoken || b.IsRemoved) return;
        b.Awoken = true;
        if ((b.Mask & Calls.Awake) != 0) b.Awake();
        Refresh(b);
    }

    /// <summary>
    /// Puts a behaviour where its state says it belongs, after anything that may change it
    /// (Awake, Start, enabling, activity, destruction): waiting for Start while it is awake, enabled
    /// and active; in the lists of the frame calls it overrides once started; and nowhere while it
    /// is switched off, so a frame never looks at parked behaviours.
    /// </summary>
    internal void Refresh(Behaviour b)
    {
        var live = b.Awoken && b.IsActiveAndEnabled;
        if (!b.Started)
        {
            if (live && !b.QueuedToStart)
            {
                b.QueuedToStart = true;
                toStart.Add(b);
            }
            return;
        }
        if (live == b.Dispatched) return;
        b.Dispatched = live;
        Join(fixedUpdates, b, Calls.FixedUpdate, live);
        Join(updates, b, Calls.Update, live);
        Join(lateUpdates, b, Calls.LateUpdate, live);
    }

    private static void Join(DispatchList list, Behaviour b, Calls call, bool live)
    {
        if ((b.Mask & call) == 0) return;
        if (live) list.Add(b);
        else list.Remove(b);
    }

    internal void ParentChanged(GameObject obj, Transform? oldParent, Transform? newParent)
    {
        if (!obj.IsBuilt || obj.IsDestroyed) return;
        if (newParent == null && oldParent != null) AddRoot(obj);
        else if (newParent != null && oldParent == null) RemoveRoot(obj);
    }

    // ---------------------------------------------------------------- finding

    /// <summary>
    /// An active object by name (searched depth-first) or by path "A/B/C"; a leading "/" anchors
    /// the path at the top level.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var anchored = nameOrPath[0] == '/';
        var path = anchored ? nameOrPath.AsSpan(1) : nameOrPath.AsSpan();
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindFrom(roots[i], first, rest, anchored);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindFrom(GameObject obj, ReadOnlySpan<char> first, ReadOnlySpan<char> rest, bool topOnly)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return null;
        if (first.SequenceEqual(obj.Name))
        {
            var r = Descend(obj, rest);
            if (r != null) return r;
        }
        if (topOnly) return null;
        var kids = obj.Transform.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var r = FindFrom(kids[i].GameObject, first, rest, false);
            if (r != null) return r;
        }
        return null;
    }

    private static GameObject? Descend(GameObject obj, ReadOnlySpan<char> rest)
    {
        while (!rest.IsEmpty)
        {
            var slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            GameObject? next = null;
            var kids = obj.Transform.ChildList;
            for (var i = 0; i < kids.Count; i++)
            {
                var k = kids[i].GameObject;
                if (k.ActiveSelf && !k.IsDestroyed && name.SequenceEqual(k.Name)) { next = k; break; }
            }
            if (next == null) return null;
            obj = next;
        }
        return obj;
    }

    /// <summary>Every live object of the world, depth-first, active or not (for the host and tests).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            var kids = o.Transform.ChildList;
            for (var i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i].GameObject);
        }
    }

    // ---------------------------------------------------------------- reports

    public void Report(string kind, string detail = "") => reports.Add(new GameEvent(Time.FrameCount, kind, detail));

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds with the input already in <see cref="Input"/>.</summary>
    public void Frame(float realDeltaTime)
    {
        current = this;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = realDeltaTime;
        Time.UnscaledTime += realDeltaTime;

        Input.BeginFrame();
        LiveReload?.BeforeSceneLoad();
        ApplyPendingSceneLoad();
        ScreenLayout.Apply();
        RunStarts();
        LiveReload?.AfterStarts();

        // Worked out after the scene load and the starts, so a level that sets its speed as it
        // starts already plays its first frame at it.
        Time.FrameSpeed = Time.GameSpeed;
        var scaled = Math.Min(realDeltaTime, GameTime.MaxFrameTime) * Time.TimeScale * Time.FrameSpeed;

        accumulator += scaled;
        // A hair of tolerance so 0.02 s of float frames still makes a whole step.
        while (accumulator >= GameTime.FixedDeltaTime - 1e-7)
        {
            accumulator -= GameTime.FixedDeltaTime;
            Time.DeltaTime = GameTime.FixedDeltaTime;
            Time.FixedStepCount++;
            fixedUpdates.Run(Calls.FixedUpdate);
            Physics.Step(GameTime.FixedDeltaTime);
        }
        if (accumulator < 0) accumulator = 0;
        Time.FixedAlpha = (float)(accumulator / GameTime.FixedDeltaTime);

        Time.DeltaTime = scaled;
        Time.Time += scaled;
        updates.Run(Calls.Update);
        Events.Deliver();
        Scheduler.RunDue(Time.Time);
        Coroutines.Step();
        Tweens.Update(scaled);
        lateUpdates.Run(Calls.LateUpdate);
        RunDestroys();
        Audio.Update(realDeltaTime);
        FrameEnded?.Invoke();
    }

    private void RunStarts()
    {
        // Only what was queued before this pass: components that a Start creates begin next frame.
        // Each entry leaves the queue as it is looked at, so one switched off here waits, parked,
        // until it is switched on again.
        var n = toStart.Count;
        if (n == 0) return;
        for (var i = 0; i < n; i++)
        {
            var b = toStart[i];
            b.QueuedToStart = false;
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            if ((b.Mask & Calls.Start) != 0) b.Start();
            Refresh(b);
        }
        toStart.RemoveRange(0, n);
    }
}

[Flags]
internal enum Calls
{
    None = 0, Awake = 1, Start = 2, Update = 4, LateUpdate = 8, FixedUpdate = 16, OnDestroy = 32,
    TriggerEnter = 64, TriggerStay = 128, TriggerExit = 256, CollisionEnter = 512, CollisionStay = 1024, CollisionExit = 2048,
}

/// <summary>Which lifecycle methods a behaviour type overrides, looked up once per type.</summary>
internal static class Lifecycle
{
    private static readonly Dictionary<Type, Calls> cache = new();

    public static Calls Of(Behaviour b)
    {
        var t = b.GetType();
        lock (cache)
        {
            if (cache.TryGetValue(t, out var c)) return c;
            c = Calls.None;
            foreach (Calls call in Enum.GetValues<Calls>())
            {
                if (call == Calls.None) continue;
                var name = call switch
                {
                    Calls.TriggerEnter => "OnTriggerEnter", Calls.TriggerStay => "OnTriggerStay", Calls.TriggerExit => "OnTriggerExit",
                    Calls.CollisionEnter => "OnCollisionEnter", Calls.CollisionStay => "OnCollisionStay", Calls.CollisionExit => "OnCollisionExit",
                    _ => call.ToString(),
                };
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (m != null && m.DeclaringType != typeof(Behaviour)) c |= call;
            }
            cache[t] = c;
            return c;
        }
    }
}

/// <summary>Outside services by interface, set by the host or a test.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
