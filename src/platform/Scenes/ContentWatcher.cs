using System.Diagnostics;

namespace Rollbound.Platform;

/// <summary>
/// Watches the scene and template folders for saved files, for development runs. The system's
/// notices arrive on worker threads; the frame reads one number to learn that nothing happened,
/// so a quiet folder costs the frame nothing. Editors save in many ways — writing in place,
/// writing a temporary file and renaming it over the old one, moving the old one aside and
/// writing a new one — so every event counts, under either of its names.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    private readonly List<FileSystemWatcher> watchers = new();
    private readonly object gate = new();
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private bool everything;
    private int version;
    private long lastChangeTimestamp;

    private ContentWatcher() { }

    /// <summary>
    /// Starts watching <c>scenes</c> and <c>templates</c> under <paramref name="contentRoot"/>.
    /// The system can refuse a watch (too many watched folders for the user, say); that is an
    /// <see cref="IOException"/> here, and nothing is left running.
    /// </summary>
    public static ContentWatcher Start(string contentRoot)
    {
        var watcher = new ContentWatcher();
        try
        {
            foreach (var folder in new[] { ContentPaths.Scenes(contentRoot), ContentPaths.Templates(contentRoot) })
                if (Directory.Exists(folder)) watcher.Watch(folder);
        }
        catch
        {
            watcher.Dispose();
            throw;
        }
        return watcher;
    }

    private void Watch(string folder)
    {
        // No name filter: a rename from "Level1VQM.json.tmp" to "Level1VQM.json" must count, and
        // the system's filter looks at one name of the two.
        var w = new FileSystemWatcher(Path.GetFullPath(folder))
        {
            IncludeSubdirectories = false,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        w.Changed += (_, e) => Noted(e.FullPath);
        w.Created += (_, e) => Noted(e.FullPath);
        w.Deleted += (_, e) => Noted(e.FullPath);
        w.Renamed += (_, e) => { Noted(e.OldFullPath); Noted(e.FullPath); };
        // Notices lost to a full buffer leave no names: treat it as every file having changed.
        w.Error += (_, _) => NotedEverything();
        watchers.Add(w);
        w.EnableRaisingEvents = true;
    }

    /// <summary>Goes up by one for every noticed change; equal to the last value read means nothing new.</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>True when <paramref name="quiet"/> of real time has passed since the last change (an editor's save can come in pieces).</summary>
    public bool QuietFor(TimeSpan quiet) =>
        Stopwatch.GetElapsedTime(Interlocked.Read(ref lastChangeTimestamp)) >= quiet;

    /// <summary>
    /// The full paths of the scene and template files changed since the last call, or null when
    /// notices were lost and any file may have changed.
    /// </summary>
    public IReadOnlyCollection<string>? TakeChanges()
    {
        lock (gate)
        {
            if (everything)
            {
                everything = false;
                changed.Clear();
                return null;
            }
            var taken = changed.ToArray();
            changed.Clear();
            return taken;
        }
    }

    private void Noted(string path)
    {
        if (!path.EndsWith(".json", StringComparison.Ordinal)) return;
        lock (gate) changed.Add(path);
        Bump();
    }

    private void NotedEverything()
    {
        lock (gate) everything = true;
        Bump();
    }

    private void Bump()
    {
        Interlocked.Exchange(ref lastChangeTimestamp, Stopwatch.GetTimestamp());
        Interlocked.Increment(ref version);
    }

    public void Dispose()
    {
        foreach (var w in watchers) w.Dispose();
        watchers.Clear();
    }
}
