using System.Collections;

namespace Rollbound.Platform;

/// <summary>
/// Turns definitions into live objects in two passes: first the whole tree with its components
/// and plain field values, then object references by path; only then do components join the
/// engine and get Awake, so every Awake sees a complete, wired tree.
/// </summary>
internal sealed class ObjectBuilder
{
    private readonly Engine engine;
    private readonly List<(GameObject Obj, ObjectDefinition Def)> built = new();
    private readonly List<(Component Target, FieldValue Field)> references = new();

    public ObjectBuilder(Engine engine) => this.engine = engine;

    /// <summary>Builds top-level objects of a scene; references resolve from the scene's top level.</summary>
    public List<GameObject> BuildScene(SceneDefinition scene)
    {
        var roots = new List<GameObject>();
        foreach (var def in scene.Objects) roots.Add(Create(def, null));
        ResolveReferences(path => FindByPath(roots, path));
        // On the engine's root list before any Awake, so Awake can find the scene by name.
        foreach (var root in roots) engine.AddRoot(root);
        scene.BuildInCode?.Invoke(engine);
        Finish();
        return roots;
    }

    /// <summary>Builds one copy of a template; references resolve inside the copy ("." is its root).</summary>
    public GameObject BuildTemplate(Template template, Transform? parent, System.Numerics.Vector3? worldPosition = null)
    {
        var root = Create(template.Root, parent);
        // Placed before anything joins the world, so bodies are made and Awake runs where the copy stands.
        if (worldPosition is { } at) root.Transform.Position = at;
        ResolveReferences(path => path is "" or "." ? root : FindByPath(root.Transform.ChildList.Select(t => t.GameObject), path));
        if (parent == null) engine.AddRoot(root);
        Finish();
        return root;
    }

    private GameObject Create(ObjectDefinition def, Transform? parent)
    {
        var obj = new GameObject(engine, def.Name) { Tag = def.Tag, IsBuilt = false, SurvivesSceneLoads = def.SurvivesSceneLoads };
        if (!def.Active) obj.SetActive(false);
        obj.Transform.LocalPosition = def.Position;
        obj.Transform.LocalEulerAngles = def.Rotation;
        obj.Transform.LocalScale = def.Scale;
        if (parent != null) obj.Transform.SetParent(parent);
        built.Add((obj, def));
        foreach (var cd in def.Components)
        {
            var component = (Component)(Activator.CreateInstance(cd.Type)
                ?? throw new ContentException($"{cd.Source}: cannot create {cd.Type.Name}"));
            component.Enabled = cd.Enabled;
            foreach (var f in cd.Fields)
            {
                if (IsReference(f.Value)) references.Add((component, f));
                else f.Assign(component, ValueCopy.Of(f.Value));
            }
            obj.AddComponent(component);
        }
        foreach (var child in def.Children) Create(child, obj.Transform);
        return obj;
    }

    private static bool IsReference(object? value) =>
        value is ObjectReference || value is List<ObjectReference?> { Count: > 0 };

    private void ResolveReferences(Func<string, GameObject?> find)
    {
        foreach (var (target, field) in references)
        {
            if (field.Value is ObjectReference r)
            {
                field.Assign(target, Convert(find(r.Path), r, field.MemberType, field.Source));
                continue;
            }
            var refs = (IList)field.Value!;
            var elementType = field.MemberType.IsArray ? field.MemberType.GetElementType()! : field.MemberType.GetGenericArguments()[0];
            var array = Array.CreateInstance(elementType, refs.Count);
            for (var i = 0; i < refs.Count; i++)
            {
                if (refs[i] is ObjectReference r2) array.SetValue(Convert(find(r2.Path), r2, elementType, $"{field.Source}[{i}]"), i);
            }
            if (field.MemberType.IsArray) field.Assign(target, array);
            else
            {
                var list = (IList)Activator.CreateInstance(field.MemberType)!;
                foreach (var item in array) list.Add(item);
                field.Assign(target, list);
            }
        }
        references.Clear();
    }

    private static object Convert(GameObject? obj, ObjectReference r, Type type, string source)
    {
        if (obj == null) throw new ContentException($"{source}: no object at path \"{r.Path}\"");
        if (type == typeof(GameObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(type)
            ?? throw new ContentException($"{source}: object \"{r.Path}\" has no {type.Name}");
    }

    internal static GameObject? FindByPath(IEnumerable<GameObject> tops, string path)
    {
        var parts = path.TrimStart('/').Split('/');
        GameObject? current = null;
        foreach (var top in tops)
            if (top.Name == parts[0]) { current = top; break; }
        for (var i = 1; current != null && i < parts.Length; i++) current = current.FindChild(parts[i]);
        return current;
    }

    private void Finish()
    {
        // Mark the whole tree built first, so activity is judged with every ancestor in place.
        foreach (var (obj, _) in built) obj.IsBuilt = true;
        foreach (var (obj, _) in built) obj.SyncActiveState(obj.ActiveInHierarchy);
        foreach (var (obj, _) in built)
            foreach (var c in obj.Components) engine.ComponentAdded(c, awake: false);
        foreach (var (obj, _) in built)
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
                if (c is Behaviour b && !b.IsRemoved) engine.AwakeBehaviour(b);
        }
        built.Clear();
    }
}
