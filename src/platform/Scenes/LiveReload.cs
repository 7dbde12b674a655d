namespace Rollbound.Platform;

/// <summary>
/// What a development reload carries from the running scene into its rebuilt copy. The game says
/// what that is (the ball's place); the platform only says when.
/// </summary>
public interface IReloadCarry
{
    /// <summary>The running scene, just before it is torn down to be built again from its saved files.</summary>
    void Capture(Engine engine);

    /// <summary>The rebuilt scene of the same name, once its Start calls have run and before its first physics step.</summary>
    void Restore(Engine engine);
}

/// <summary>
/// Live reload for development runs: a saved scene or template file that the running scene reads
/// rebuilds it at the start of a frame, and a file that no longer loads leaves the running scene
/// as it is, with the loader's one-line message in <see cref="Error"/> for the host to show, until
/// a later save loads again. The same holds for any scene load of the run: in a development run a
/// broken level never ends the run, it waits for the fix.
/// </summary>
public sealed class LiveReload : IDisposable
{
    /// <summary>
    /// Real time with no further notice before a change is taken up: an editor's save is a burst
    /// of notices (truncate, write, rename), and reading in the middle of it would show a
    /// half-written file's error for a moment.
    /// </summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.15);

    private readonly Engine engine;
    private readonly ContentCatalog catalog;
    private readonly ContentWatcher watcher;
    private readonly IReloadCarry? carry;
    private int seenVersion;
    // A scene whose load failed: the next save tries it again, whatever file it touched.
    private string? wanted;
    // The load under way is our own reload of the running scene (not a restart the player asked for).
    private bool reloading;
    // The scene whose state the carry holds, until the rebuilt scene has started.
    private string? carried;

    private LiveReload(Engine engine, ContentCatalog catalog, ContentWatcher watcher, IReloadCarry? carry)
    {
        this.engine = engine;
        this.catalog = catalog;
        this.watcher = watcher;
        this.carry = carry;
        seenVersion = watcher.Version;
    }

    /// <summary>The one-line message of the file that does not load, or null while everything loads.</summary>
    public string? Error { get; private set; }

    /// <summary>How many times a save has rebuilt the running scene.</summary>
    public int Reloads { get; private set; }

    /// <summary>
    /// Watches <paramref name="catalog"/>'s folders and hooks the reload into <paramref name="engine"/>'s
    /// frames. Null, with a line in the log, when the system refuses the watch: the run goes on without it.
    /// </summary>
    public static LiveReload? Install(Engine engine, ContentCatalog catalog, IReloadCarry? carry = null)
    {
        if (!ReferenceEquals(engine.Scenes, catalog)) throw new ArgumentException("the catalogue must be the engine's own scene source", nameof(catalog));
        ContentWatcher watcher;
        try { watcher = ContentWatcher.Start(catalog.Root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            engine.Log.Info($"Live reload is off: the content folder cannot be watched ({e.Message})");
            return null;
        }
        var live = new LiveReload(engine, catalog, watcher, carry);
        engine.LiveReload = live;
        engine.Log.Info($"Live reload: watching {ContentPaths.Scenes(catalog.Root)} and {ContentPaths.Templates(catalog.Root)}");
        return live;
    }

    /// <summary>At the start of a frame, before its scene load: takes up a save once the folder has been quiet.</summary>
    internal void BeforeSceneLoad()
    {
        var version = watcher.Version;
        if (version == seenVersion || !watcher.QuietFor(Quiet)) return;
        seenVersion = version;
        var dropped = catalog.Forget(watcher.TakeChanges());
        // A load the game asked for goes ahead and reads the files as they are now.
        if (engine.SceneLoadPending) return;
        var scene = wanted ?? engine.ActiveSceneName;
        if (scene.Length == 0) return;
        // While a load is failing, any save may be its fix; otherwise only the running scene's own files count.
        if (Error == null && !dropped.Contains(scene)) return;
        reloading = scene == engine.ActiveSceneName;
        engine.RequestSceneLoad(scene);
    }

    /// <summary>The engine's scene load in a development run: false, with the fault kept for the screen, when it does not load.</summary>
    internal bool TryLoad(string name, out SceneDefinition? definition)
    {
        var ours = reloading;
        reloading = false;
        try { definition = catalog.LoadScene(name); }
        catch (ContentException e)
        {
            definition = null;
            wanted = name;
            var line = OneLine(e.Message);
            var kept = engine.ActiveSceneName.Length > 0 ? $"\"{engine.ActiveSceneName}\" keeps running" : "nothing runs until a save loads";
            if (line != Error) engine.Log.Info($"Live reload: {line} ({kept})");
            Error = line;
            return false;
        }
        if (Error != null) engine.Log.Info($"Live reload: \"{name}\" loads again");
        Error = null;
        wanted = null;
        if (ours && name == engine.ActiveSceneName)
        {
            Reloads++;
            engine.Log.Info($"Live reload: rebuilt \"{name}\"");
            if (carry != null)
            {
                carry.Capture(engine);
                carried = name;
            }
        }
        return true;
    }

    /// <summary>After the frame's Start calls: hands the rebuilt scene what was carried.</summary>
    internal void AfterStarts()
    {
        if (carried == null) return;
        if (carried == engine.ActiveSceneName) carry?.Restore(engine);
        carried = null;
    }

    private static string OneLine(string message) =>
        string.Join(" ", message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    public void Dispose()
    {
        watcher.Dispose();
        if (engine.LiveReload == this) engine.LiveReload = null;
    }
}
