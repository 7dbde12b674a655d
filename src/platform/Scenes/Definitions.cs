using System.Numerics;
using System.Reflection;

namespace Rollbound.Platform;

/// <summary>A scene as data, ready to build: the loader makes it from JSON, tests from code.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name) => Name = name;
    public string Name { get; }

    /// <summary>File the scene came from, for messages.</summary>
    public string Source { get; init; } = "";
    public List<ObjectDefinition> Objects { get; } = new();

    /// <summary>Extra set-up run after the objects are built, before their Awake (test fixtures).</summary>
    public Action<Engine>? BuildInCode { get; init; }
}

/// <summary>One object of a scene or template, with its children.</summary>
public sealed class ObjectDefinition
{
    public string Name { get; set; } = "Object";
    public string Tag { get; set; } = "Untagged";
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public bool SurvivesSceneLoads { get; set; }
    public List<ComponentDefinition> Components { get; } = new();
    public List<ObjectDefinition> Children { get; } = new();

    /// <summary>Where in its file this object stands ("Level1VQM.json: objects[3]"), for messages.</summary>
    public string Source { get; set; } = "";

    /// <summary>A 3D twin the loader still has to generate once the scene is complete.</summary>
    internal TwinRequest? Twin { get; set; }
}

/// <summary>A component to create, and the values of its fields.</summary>
public sealed class ComponentDefinition
{
    public ComponentDefinition(Type type) => Type = type;
    public Type Type { get; }
    public bool Enabled { get; set; } = true;
    public List<FieldValue> Fields { get; } = new();
    public string Source { get; set; } = "";
}

/// <summary>
/// A public field or settable property and the value it receives. A value of type
/// <see cref="ObjectReference"/> is resolved to an object or component once the tree exists.
/// </summary>
public sealed record FieldValue(MemberInfo Member, object? Value, string Source)
{
    public Type MemberType => Member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => throw new InvalidOperationException(),
    };

    public void Assign(object target, object? value)
    {
        switch (Member)
        {
            case FieldInfo f: f.SetValue(target, value); break;
            case PropertyInfo p: p.SetValue(target, value); break;
        }
    }
}

/// <summary>
/// A path naming another object of the same scene (or the same template copy). Paths are
/// slash-separated names from the top level ("UI/TimeTextMesh"); inactive objects count, since
/// scenes wire panels that start hidden.
/// </summary>
public sealed record ObjectReference(string Path);

/// <summary>A named object tree that can be copied into the running scene.</summary>
public sealed class Template
{
    private ObjectDefinition? root;
    private readonly Func<ObjectDefinition>? pendingRoot;

    public Template(string name, ObjectDefinition root) { Name = name; this.root = root; }

    /// <summary>For templates that name themselves (a spawner that copies its own kind): the root is filled in once parsed.</summary>
    internal Template(string name, Func<ObjectDefinition> root) { Name = name; pendingRoot = root; }

    public string Name { get; }
    public ObjectDefinition Root => root ??= pendingRoot!();
    public override string ToString() => Name;
}

/// <summary>Where scenes come from: the content catalogue, or fixtures in tests.</summary>
public interface ISceneSource
{
    IReadOnlyList<string> SceneNames { get; }
    bool HasScene(string name);

    /// <summary>Throws <see cref="ContentException"/> naming the file and place of a fault.</summary>
    SceneDefinition LoadScene(string name);
}

/// <summary>Malformed or missing content: the message names the file and the place in it.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>A scene source made of definitions held in memory.</summary>
public sealed class InMemorySceneSource : ISceneSource
{
    private readonly Dictionary<string, Func<SceneDefinition>> scenes = new(StringComparer.Ordinal);
    private readonly List<string> names = new();

    public InMemorySceneSource Add(string name, Func<SceneDefinition> build)
    {
        if (!scenes.ContainsKey(name)) names.Add(name);
        scenes[name] = build;
        return this;
    }

    public InMemorySceneSource Add(string name, Action<Engine> buildInCode) =>
        Add(name, () => new SceneDefinition(name) { BuildInCode = buildInCode });

    public IReadOnlyList<string> SceneNames => names;
    public bool HasScene(string name) => scenes.ContainsKey(name);

    public SceneDefinition LoadScene(string name) =>
        scenes.TryGetValue(name, out var b) ? b() : throw new ContentException($"There is no scene named \"{name}\".");
}
