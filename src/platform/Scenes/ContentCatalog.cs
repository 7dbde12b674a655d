using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Rollbound.Platform;

/// <summary>
/// The scenes and templates under a content folder, loaded through <see cref="SceneFileLoader"/>.
/// A scene's definition is parsed once and handed out again until one of the files it was read
/// from changes: building never writes to a definition (field values are copied into the
/// components), so a restart can reuse it and costs only the build.
/// </summary>
public sealed class ContentCatalog : ISceneSource
{
    private readonly Dictionary<string, CachedScene> parsed = new(StringComparer.Ordinal);

    private readonly IReadOnlyList<Func<SceneDefinition, IEnumerable<string>>> checks;

    public ContentCatalog(string? root = null, SceneLoaderOptions? options = null)
    {
        Root = root ?? ContentPaths.Locate();
        Loader = new SceneFileLoader(Root, options);
        checks = options?.Checks ?? [];
    }

    public string Root { get; }
    public SceneFileLoader Loader { get; }

    public IReadOnlyList<string> SceneNames => NamesIn(ContentPaths.Scenes(Root));
    public IReadOnlyList<string> TemplateNames => NamesIn(ContentPaths.Templates(Root));

    public bool HasScene(string name)
    {
        if (name.Length == 0 || name.AsSpan().IndexOfAny('/', '\\') >= 0) return false;
        // The file is asked for every time (one may be added or taken away while the game runs),
        // but its path is made once: a flag moving on to the next level asks mid-play.
        if (scenePaths.IsEmpty)
            foreach (var file in Directory.EnumerateFiles(ContentPaths.Scenes(Root), "*.json"))
                scenePaths.TryAdd(Path.GetFileNameWithoutExtension(file), file);
        if (!scenePaths.TryGetValue(name, out var path))
        {
            path = Path.Combine(ContentPaths.Scenes(Root), name + ".json");
            if (!File.Exists(path)) return false;
            scenePaths.TryAdd(name, path);
            return true;
        }
        return File.Exists(path);
    }

    private readonly ConcurrentDictionary<string, string> scenePaths = new(StringComparer.Ordinal);

    /// <summary>Safe to call from a second thread (the window host reads the first scene while its window opens).</summary>
    public SceneDefinition LoadScene(string name)
    {
        lock (parsed)
        {
            if (parsed.TryGetValue(name, out var cached) && cached.IsCurrent()) return cached.Definition;
            parsed.Remove(name);
            var definition = Loader.LoadScene(name, out var files);
            parsed[name] = new CachedScene(definition, files.Select(FileStamp.Of).ToArray());
            return definition;
        }
    }

    /// <summary>
    /// Drops every kept scene that read one of <paramref name="changedFiles"/> (full paths), or
    /// every kept scene when that is null (the files are not known), so the next load reads the
    /// files again. A development run calls it when it sees a file saved; a time stamp alone can
    /// miss a quick second save of the same length. Returns the names of the scenes dropped.
    /// </summary>
    public IReadOnlyList<string> Forget(IReadOnlyCollection<string>? changedFiles)
    {
        var dropped = new List<string>();
        lock (parsed)
        {
            foreach (var (name, cached) in parsed)
                if (changedFiles == null || cached.Reads(changedFiles)) dropped.Add(name);
            foreach (var name in dropped) parsed.Remove(name);
        }
        // A version belongs to the files as they were; any change may touch a scene's templates.
        contentVersions.Clear();
        return dropped;
    }

    private readonly ConcurrentDictionary<string, string> contentVersions = new(StringComparer.Ordinal);

    /// <summary>
    /// "sha256:" and the hash of the scene's file and every template it reads, so a run recorded
    /// against other level content can be told apart. Line ends are normalised, so a checkout with
    /// CRLF endings gives the same version. Worked out once per scene, and again after a
    /// development run's <see cref="Forget"/>.
    /// </summary>
    public string ContentVersion(string scene) => contentVersions.GetOrAdd(scene, name =>
    {
        Loader.LoadScene(name, out var read);
        var files = read.Distinct(StringComparer.Ordinal)
            .Select(p => (rel: Path.GetRelativePath(Root, p).Replace('\\', '/'), path: p))
            .OrderBy(f => f.rel, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (rel, path) in files)
        {
            var text = Encoding.UTF8.GetBytes(File.ReadAllText(path).Replace("\r\n", "\n"));
            hash.AppendData(Encoding.UTF8.GetBytes($"{rel}\n{text.Length}\n"));
            hash.AppendData(text);
        }
        return "sha256:" + Convert.ToHexStringLower(hash.GetHashAndReset());
    });

    public Template LoadTemplate(string name) => Loader.LoadTemplate(name);

    /// <summary>
    /// Loads every scene and reads every template; the messages of those that fail, and of every
    /// solid thinner than <see cref="PhysicsWorld.ThinnestSolid"/>; empty when all is well.
    /// </summary>
    public List<string> CheckAll()
    {
        var messages = new List<string>();
        if (SceneNames.Count == 0) messages.Add($"{ContentPaths.Scenes(Root)}: no scenes");
        foreach (var name in SceneNames)
        {
            try
            {
                var scene = Loader.LoadScene(name);
                ThinSolidCheck.Objects(scene.Objects, messages);
                foreach (var check in checks) messages.AddRange(check(scene));
            }
            catch (ContentException e) { messages.Add(e.Message); }
        }
        foreach (var name in TemplateNames)
        {
            try { ThinSolidCheck.Objects(Loader.CheckTemplateFile(name), messages); }
            catch (ContentException e) { messages.Add(e.Message); }
        }
        if (Loader.Options.Clips is WavClipLibrary clips) messages.AddRange(clips.Faults);
        return messages;
    }

    private static List<string> NamesIn(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").Select(p => Path.GetFileNameWithoutExtension(p)).Order(StringComparer.Ordinal).ToList()
            : new List<string>();

    private sealed record CachedScene(SceneDefinition Definition, FileStamp[] Files)
    {
        public bool IsCurrent()
        {
            foreach (var f in Files)
                if (!f.Matches(FileStamp.Of(f.Path))) return false;
            return true;
        }

        public bool Reads(IReadOnlyCollection<string> paths)
        {
            foreach (var f in Files)
                foreach (var p in paths)
                    if (string.Equals(Path.GetFullPath(f.Path), Path.GetFullPath(p), StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>What tells a changed file from the one that was read: its time of writing and its length.</summary>
    private readonly struct FileStamp(string path, long writtenTicks, long length)
    {
        public string Path { get; } = path;
        private long WrittenTicks { get; } = writtenTicks;
        private long Length { get; } = length;

        public static FileStamp Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(path, info.LastWriteTimeUtc.Ticks, info.Length) : new FileStamp(path, 0, -1);
        }

        // Ticks rather than a DateTime: a record's equality over a DateTime meets the runtime's
        // comparer for it only at the first restart, whose frame then paid for compiling it.
        public bool Matches(FileStamp other) => WrittenTicks == other.WrittenTicks && Length == other.Length;
    }
}
