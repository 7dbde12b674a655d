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
