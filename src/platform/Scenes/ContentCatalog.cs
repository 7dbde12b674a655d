using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Rollbound.Platform;

/// <summary>
/// The scenes and templates under a content folder, loaded through <see cref="SceneFileLoader"/>.
/// Every load reads the files again, so each gets definitions of its own.
/// </summary>
public sealed class ContentCatalog : ISceneSource
{
    public ContentCatalog(string? root = null, SceneLoaderOptions? options = null)
    {
        Root = root ?? ContentPaths.Locate();
        Loader = new SceneFileLoader(Root, options);
    }

    public string Root { get; }
    public SceneFileLoader Loader { get; }

    public IReadOnlyList<string> SceneNames => NamesIn(ContentPaths.Scenes(Root));
    public IReadOnlyList<string> TemplateNames => NamesIn(ContentPaths.Templates(Root));

    public bool HasScene(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && File.Exists(Path.Combine(ContentPaths.Scenes(Root), name + ".json"));

    public SceneDefinition LoadScene(string name) => Loader.LoadScene(name);

    private readonly ConcurrentDictionary<string, string> contentVersions = new(StringComparer.Ordinal);

    /// <summary>
    /// "sha256:" and the hash of the scene's file and every template it reads, so a run recorded
    /// against other level content can be told apart. Line ends are normalised, so a checkout with
    /// CRLF endings gives the same version. Worked out once per scene: content does not change
    /// while the program runs.
    /// </summary>
    public string ContentVersion(string scene) => contentVersions.GetOrAdd(scene, name =>
    {
        var files = Loader.FilesOfScene(name)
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

    /// <summary>Loads every scene and reads every template; the messages of those that fail, empty when all is well.</summary>
    public List<string> CheckAll()
    {
        var messages = new List<string>();
        foreach (var name in SceneNames)
        {
            try { Loader.LoadScene(name); }
            catch (ContentException e) { messages.Add(e.Message); }
        }
        foreach (var name in TemplateNames)
        {
            try { Loader.CheckTemplateFile(name); }
            catch (ContentException e) { messages.Add(e.Message); }
        }
        return messages;
    }

    private static List<string> NamesIn(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").Select(p => Path.GetFileNameWithoutExtension(p)).Order(StringComparer.Ordinal).ToList()
            : new List<string>();
}
