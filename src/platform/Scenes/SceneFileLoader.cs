/*
 * Turns JSON files into definitions by way of reflection: a component's "type" picks a class, and
 * its other keys pick that class's public members. The loader keeps the table of component types,
 * filled once in the constructor, while each call makes its own Load for the templates, include
 * chain and file list of that one read. Inside a Load, control runs from ReadObjectsFile through
 * ReadObject and ReadComponent to Convert, and comes back to ReadObjectsFile when a template or
 * include is named. A scene then gets its 3D twins and has its references checked, in that order.
 * Faults are raised through Fail, so a message carries the file and the JSON path.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Rollbound.Platform;

/// <summary>
/// Reads scene and template files (JSON under content/scenes and content/templates) into
/// definitions. Strict on purpose: the first fault stops the load with one
/// <see cref="ContentException"/> naming the file and the JSON path, so a designer's typo is
/// found at load, never as a silent default in play. See content/README.md for the format.
/// </summary>
public sealed class SceneFileLoader
{
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// Shared by all loaders, and concurrent so that loads on different threads can use it.
    /// FindMember only reads the inner maps once they are built.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> memberCache = new();

    /// <summary>
    /// A list for each short name, since two namespaces or assemblies may each have a class of that
    /// name. The clash is reported only when a file uses the name.
    /// </summary>
    private readonly Dictionary<string, List<Type>> componentTypes = new(StringComparer.Ordinal);

    public SceneFileLoader(string contentRoot, SceneLoaderOptions? options = null)
    {
        ContentRoot = contentRoot;
        Options = options ?? new SceneLoaderOptions();
        // An assembly must be scanned once only: a second pass would list its types twice and make
        // each of their names ambiguous.
        var assemblies = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in Options.Assemblies) if (!assemblies.Contains(a)) assemblies.Add(a);
        foreach (var a in assemblies)
            foreach (var t in a.GetTypes())
            {
                // Type.IsPublic is false for nested classes, even public ones, so a component has
                // to be a public, concrete, top-level class to be found by name.
                if (!t.IsPublic || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!componentTypes.TryGetValue(t.Name, out var list)) componentTypes[t.Name] = list = new();
                list.Add(t);
            }
    }

    public string ContentRoot { get; }
    public SceneLoaderOptions Options { get; }

    /// <summary>A fresh definition of content/scenes/<paramref name="name"/>.json, includes, templates and twins resolved.</summary>
    public SceneDefinition LoadScene(string name) => new Load(this).Scene(name);

    /// <summary>As <see cref="LoadScene(string)"/>, also naming every file the definition was read from.</summary>
    public SceneDefinition LoadScene(string name, out IReadOnlyList<string> filesRead)
    {
        // The list belongs to this one load, and is handed out only after the scene has loaded; on
        // a fault the caller gets the exception and no list.
        var load = new Load(this);
        var scene = load.Scene(name);
        filesRead = load.FilesRead;
        return scene;
    }

    /// <summary>A template to copy at run time: a file with exactly one top-level object.</summary>
    public Template LoadTemplate(string name) => new Load(this).TemplateValue(name, name + ".json", "(template)");

    /// <summary>Reads a template file as an include would, without checking its paths (those depend on the including scene).</summary>
    public List<ObjectDefinition> CheckTemplateFile(string name) => new Load(this).IncludedObjects(name, name + ".json", "(template)");

    /// <summary>A component type by its short class name, or null.</summary>
    public Type? FindComponentType(string name, out string? problem)
    {
        // A null result has two meanings: with a null problem the name is unknown, with a text it
        // is ambiguous. ReadComponent uses the text as its message when there is one.
        problem = null;
        if (!componentTypes.TryGetValue(name, out var list)) return null;
        if (list.Count == 1) return list[0];
        problem = $"component name \"{name}\" is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
        return null;
    }

    /// <summary>The largest size of any number in a scene file: far beyond any level, far below where float steps get coarse.</summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>
    /// Template names are plain file names inside content/templates: no folders, no "..", nothing
    /// rooted, so a scene can never make the loader read a file outside the content folder.
    /// </summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 128 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
        && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and switch expressions and the compiler sees that the path ends there.
    /// </summary>
    internal static ContentException Fail(string file, string path, string message) => new($"{file}: {path}: {message}");

    /// <summary>Public fields and settable properties a scene may set, by name.</summary>
    internal static Dictionary<string, MemberInfo> MembersOf(Type type) => memberCache.GetOrAdd(type, static t =>
    {
        // Fields go in first and properties only where the name is still free, so a field wins
        // over a property of the same name. Names differing in case are separate entries, which
        // FindMember relies on.
        var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && !IsEngineOwned(f.DeclaringType)) map[f.Name] = f;
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !IsEngineOwned(p.DeclaringType)) map.TryAdd(p.Name, p);
        return map;
    });

    /// <summary>
    /// Goes by the class that declares the member, so what a game component inherits from Component
    /// or Behaviour stays out of reach while its own members do not. "enabled" is therefore read
    /// separately in ReadComponent.
    /// </summary>
    private static bool IsEngineOwned(Type? declaring) => declaring == typeof(Component) || declaring == typeof(Behaviour) || declaring == typeof(object);

    /// <summary>Exact name first; otherwise a unique case-insensitive match, so "speed" finds Speed and currentLevelNum finds itself.</summary>
    internal static MemberInfo? FindMember(Type type, string key)
    {
        var map = MembersOf(type);
        if (map.TryGetValue(key, out var m)) return m;
        MemberInfo? found = null;
        foreach (var (name, member) in map)
        {
            if (!string.Equals(name, key, StringComparison.OrdinalIgnoreCase)) continue;
            // Two loose matches give null, which callers report as a missing field. With members
            // speed and Speed, the key "speed" matches exactly, but "SPEED" fits both and finds
            // neither.
            if (found != null) return null;
            found = member;
        }
        return found;
    }

    /// <summary>
    /// The cast holds because MembersOf stores nothing but fields and properties.
    /// </summary>
    internal static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// One load: owns the templates read so far (a template named twice is read once, and a
    /// template may name itself) and the chain of includes, to stop cycles.
    /// </summary>
    private sealed class Load
    {
        private readonly SceneFileLoader loader;
        /// <summary>
        /// A template goes in before its file is read, so an entry may still be without its root
        /// while the load runs.
        /// </summary>
        private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
        /// <summary>
        /// Names of the included files now being read, outermost first. A name leaves once its file
        /// is done, so two files may include the same third one without it counting as a cycle.
        /// </summary>
        private readonly List<string> includeChain = new();
        // Templates whose own file is being read: copying one of these is a cycle. A field naming
        // one is fine, since it is copied only at run time.
        private readonly List<string> building = new();
        /// <summary>
        /// Paths in the order first read, each once, even when a file is read again through a
        /// second include.
        /// </summary>
        private readonly List<string> filesRead = new();

        public Load(SceneFileLoader loader) => this.loader = loader;

        public IReadOnlyList<string> FilesRead => filesRead;

        public SceneDefinition Scene(string name)
        {
            var file = name + ".json";
            var path = Path.Combine(ContentPaths.Scenes(loader.ContentRoot), file);
            if (!File.Exists(path)) throw new ContentException($"There is no scene named \"{name}\" (looked for {path}).");
            var scene = new SceneDefinition(name) { Source = file };
            // The order of these steps matters: twins are generated from the complete list of
            // objects, and the reference check comes last so that it sees the tree the builder
            // will be given.
            scene.Objects.AddRange(ReadObjectsFile(file, path, templateMode: false));
            new TwinGenerator(loader.Options).Generate(scene.Objects);
            ReferenceCheck.Scene(scene.Objects);
            return scene;
        }

        /// <summary>
        /// Gives the Template for a name, reading its file on first use. The file and jsonPath
        /// arguments name the place that asked, so a bad or missing name is reported there; faults
        /// inside the template are reported against its own file.
        /// </summary>
        public Template TemplateValue(string name, string file, string jsonPath)
        {
            if (!IsPlainName(name)) throw Fail(file, jsonPath, $"\"{name}\" is not a template name (a file name under templates, without folders)");
            // May hand back a template whose file is still being read, as when a spawner's field
            // names its own template. That is fine as long as nobody asks for its Root yet.
            if (templates.TryGetValue(name, out var known)) return known;
            var tfile = name + ".json";
            var path = Path.Combine(ContentPaths.Templates(loader.ContentRoot), tfile);
            if (!File.Exists(path)) throw Fail(file, jsonPath, $"no template \"{name}\"");
            // The lambda captures this variable, not its present value: Root throws while it is
            // null and works once it is set below.
            ObjectDefinition? root = null;
            var template = new Template(name, () => root ?? throw new ContentException($"{tfile}: the template is used before it has been read"));
            // Has to come before the read. If Spawner.json has a field naming "Spawner",
            // converting that field comes back here, finds this entry and stops; registered later,
            // it would read the same file without end.
            templates[name] = template;
            building.Add(name);
            List<ObjectDefinition> objects;
            try { objects = ReadObjectsFile(tfile, path, templateMode: true); }
            finally { building.Remove(name); }
            // A copy has one root to place and to resolve paths from, so an empty file and one
            // with two objects are both refused.
            if (objects.Count != 1)
                throw Fail(tfile, "objects", $"a template that is copied must have exactly one top-level object, not {objects.Count}");
            root = objects[0];
            // Checked on its own, with paths resolved inside the template, as a run-time copy will
            // resolve them.
            ReferenceCheck.Template(root);
            return template;
        }

        /// <summary>
        /// Reads the objects of an included file as if they stood at the top level of the including
        /// one. Nothing is kept for reuse: a second include reads the file again and gives separate
        /// definitions.
        /// </summary>
        public List<ObjectDefinition> IncludedObjects(string name, string file, string jsonPath)
        {
            if (!IsPlainName(name)) throw Fail(file, jsonPath, $"\"{name}\" is not a template name (a file name under templates, without folders)");
            var tfile = name + ".json";
            var path = Path.Combine(ContentPaths.Templates(loader.ContentRoot), tfile);
            if (!File.Exists(path)) throw Fail(file, jsonPath, $"no template \"{name}\"");
            // If A includes B and B includes A, the chain is A, B when A is asked for again, and
            // the message reads: template "A" includes itself through A → B.
            if (includeChain.Contains(name)) throw Fail(file, jsonPath, $"template \"{name}\" includes itself through {string.Join(" → ", includeChain)}");
            includeChain.Add(name);
            var objects = ReadObjectsFile(tfile, path, templateMode: false);
            // Not reached when the read throws, which does no harm: the fault ends the load and
            // the chain goes with it.
            includeChain.RemoveAt(includeChain.Count - 1);
            return objects;
        }

        private static JsonElement Parse(string file, string path)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path), jsonOptions);
                // The document is disposed on return and its elements with it; the clone stays
                // readable.
                return doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                var reason = e.Message;
                var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
                if (cut > 0) reason = reason[..cut];
                throw new ContentException($"{file}: line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: malformed JSON: {reason.TrimEnd('.', ' ')}");
            }
        }

        /// <summary>
        /// A file's objects: those of its includes first, then its own. In template mode the file
        /// is a copyable template, so paths inside it are relative to its one top-level object.
        /// </summary>
        private List<ObjectDefinition> ReadObjectsFile(string file, string path, bool templateMode)
        {
            // Noted before parsing, so the path is on the list whatever the file holds.
            if (!filesRead.Contains(path)) filesRead.Add(path);
            var root = Parse(file, path);
            if (root.ValueKind != JsonValueKind.Object) throw Fail(file, "(top)", "expected an object with \"objects\"");
            // Without this check a misspelt "objects" would load as an empty scene, since both
            // keys may be left out.
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("include" or "objects")) throw Fail(file, p.Name, "unknown key; a file has \"include\" and \"objects\"");
            var result = new List<ObjectDefinition>();
            if (root.TryGetProperty("include", out var include))
            {
                if (templateMode) throw Fail(file, "include", "a template that is copied cannot include others");
                if (include.ValueKind != JsonValueKind.Array) throw Fail(file, "include", "expected an array of template names");
                var i = 0;
                foreach (var item in include.EnumerateArray())
                {
                    var at = $"include[{i++}]";
                    if (item.ValueKind != JsonValueKind.String) throw Fail(file, at, "expected a template name");
                    result.AddRange(IncludedObjects(item.GetString()!, file, at));
                }
            }
            if (root.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) throw Fail(file, "objects", "expected an array of objects");
                var i = 0;
                foreach (var item in objects.EnumerateArray())
                {
                    // A null parentPath marks a top-level object, which PathOf treats differently
                    // from a child of a template's root, whose parent path is the empty string.
                    result.Add(ReadObject(item, file, $"objects[{i++}]", parentPath: null, templateMode));
                }
            }
            return result;
        }

        /// <summary>
        /// Builds one object and, by recursion, its children. The name and template are read first,
        /// wherever they stand in the file, because the object's path depends on the name and the
        /// other keys are laid over the template's values.
        /// </summary>
        private ObjectDefinition ReadObject(JsonElement e, string file, string at, string? parentPath, bool templateMode)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(file, at, "expected an object");
            var name = e.TryGetProperty("name", out var n)
                ? (n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Fail(file, at + ".name", "expected a string"))
                : null;
            ObjectDefinition def;
            if (e.TryGetProperty("template", out var tp))
            {
                if (tp.ValueKind != JsonValueKind.String) throw Fail(file, at + ".template", "expected a template name");
                var tname = tp.GetString()!;
                // A copy needs the finished tree, and a template in this list has none yet. This
                // must come before TemplateValue, which would hand back the unread entry.
                if (building.Contains(tname))
                    throw Fail(file, at + ".template", $"template \"{tname}\" is built from itself: cycle {string.Join(" → ", building)} → {tname}");
                var template = TemplateValue(tname, file, at + ".template");
                // The template's root is shared by all its uses in this load, so the overrides
                // below must work on a copy.
                def = DefinitionCopy.Of(template.Root);
                // The new name has to be set before the paths are rebased, since they are built
                // from it. A template placed as Door under House turns its inner path "Arm" into
                // "House/Door/Arm", and "." into "House/Door".
                if (name != null) def.Name = name;
                DefinitionCopy.Rebase(def, PathOf(def.Name, parentPath, templateMode));
            }
            else def = new ObjectDefinition { Name = name ?? "Object" };
            // Only the copy's root takes this place as its source; children from the template go
            // on naming the template's file in messages.
            def.Source = $"{file}: {at}";
            var own = PathOf(def.Name, parentPath, templateMode);

            // Keys are applied in file order on top of a template's values. Rebasing is already
            // done, so paths in the overrides are taken as written: from the level of the file
            // being read, not from the template's root.
            foreach (var p in e.EnumerateObject())
            {
                var key = at + "." + p.Name;
                var v = p.Value;
                switch (p.Name)
                {
                    case "name" or "template": break;
                    case "tag": def.Tag = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(file, key, "expected a string"); break;
                    case "active": def.Active = Bool(v, file, key); break;
                    case "survivesSceneLoads": def.SurvivesSceneLoads = Bool(v, file, key); break;
                    case "position": def.Position = (Vector3)Convert(v, typeof(Vector3), file, key, false)!; break;
                    case "rotation":
                        // A single number is a turn about z: 90 gives (0, 0, 90).
                        def.Rotation = v.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, (float)Real(v, file, key)) : (Vector3)Convert(v, typeof(Vector3), file, key, false)!;
                        break;
                    case "scale":
                        // A single number scales all three axes alike: 2 gives (2, 2, 2).
                        def.Scale = v.ValueKind == JsonValueKind.Number ? new Vector3((float)Real(v, file, key)) : ReadScale(v, file, key);
                        break;
                    case "components":
                        if (v.ValueKind != JsonValueKind.Array) throw Fail(file, key, "expected an array of components");
                        var ci = 0;
                        // Goes through AddOrMerge, not straight into the list, so that a component
                        // the template already has is overridden instead of doubled.
                        foreach (var c in v.EnumerateArray()) AddOrMerge(def, ReadComponent(c, file, $"{key}[{ci++}]"));
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) throw Fail(file, key, "expected an array of objects");
                        var ki = 0;
                        // Children are added after those from the template and never matched with
                        // them by name; own carries this object's path down for rebasing.
                        foreach (var c in v.EnumerateArray()) def.Children.Add(ReadObject(c, file, $"{key}[{ki++}]", own, templateMode));
                        break;
                    // Only the request is stored, in place of one from the template; Scene has the
                    // twins generated once all objects are read.
                    case "twin3d": def.Twin = ReadTwin(v, file, key); break;
                    default:
                        throw Fail(file, key, "unknown key; an object has name, tag, active, position, rotation, scale, survivesSceneLoads, template, components, children, twin3d");
                }
            }
            return def;
        }

        /// <summary>The path other fields use to name this object: from the top level, or inside a copyable template from below its root.</summary>
        private static string PathOf(string name, string? parentPath, bool templateMode) =>
            parentPath == null ? (templateMode ? "" : name) : parentPath.Length == 0 ? name : parentPath + "/" + name;

        private Vector3 ReadScale(JsonElement v, string file, string key)
        {
            // Convert fills a missing third number with 0, so [2, 3] arrives as (2, 3, 0) and
            // leaves as (2, 3, 1). It has also made sure that v is an array, which GetArrayLength
            // needs.
            var s = (Vector3)Convert(v, typeof(Vector3), file, key, false)!;
            // [x, y] leaves depth alone rather than flattening it.
            return v.GetArrayLength() == 2 ? s with { Z = 1 } : s;
        }

        private static void AddOrMerge(ObjectDefinition def, (ComponentDefinition Def, bool EnabledGiven) read)
        {
            // A component of a type the template already has overrides that one's fields.
            foreach (var existing in def.Components)
            {
                // Types must be equal: a derived component does not override its base but is added
                // beside it. The rule also holds without a template, so a type listed twice on one
                // object ends up as one merged component.
                if (existing.Type != read.Def.Type) continue;
                // A fresh definition is enabled by default. Copying that without asking would
                // switch on a component the template had switched off.
                if (read.EnabledGiven) existing.Enabled = read.Def.Enabled;
                foreach (var f in read.Def.Fields)
                {
                    // The old value is removed and the new one added at the end. The builder
                    // assigns in list order, so an overridden property is set after the fields
                    // kept from the template.
                    existing.Fields.RemoveAll(old => old.Member == f.Member);
                    existing.Fields.Add(f);
                }
                return;
            }
            def.Components.Add(read.Def);
        }

        private (ComponentDefinition, bool) ReadComponent(JsonElement e, string file, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(file, at, "expected an object with \"type\"");
            // Looked up before the loop, because no other key can be understood until the class is
            // known; "type" may stand anywhere in the object.
            if (!e.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String) throw Fail(file, at, "a component needs \"type\"");
            var typeName = tv.GetString()!;
            var type = loader.FindComponentType(typeName, out var problem)
                ?? throw Fail(file, at + ".type", problem ?? $"unknown component \"{typeName}\"");
            var cd = new ComponentDefinition(type) { Source = $"{file}: {at}" };
            var enabledGiven = false;
            foreach (var p in e.EnumerateObject())
            {
                var key = at + "." + p.Name;
                if (p.Name == "type") continue;
                if (p.Name == "enabled") { cd.Enabled = Bool(p.Value, file, key); enabledGiven = true; continue; }
                var member = FindMember(type, p.Name) ?? throw Fail(file, key, $"{type.Name} has no field \"{p.Name}\"");
                // A component's own field is where references are allowed: the builder looks for
                // them in these values and no deeper.
                var value = Convert(p.Value, TypeOf(member), file, key, refsAllowed: true);
                // An outline the physics or the mesh builder could hang on is a content fault, named where it stands.
                if ((type == typeof(PolygonCollider2D) || type == typeof(SpriteRenderer)) && value is Vector2[] { Length: > 0 } outline && OutlineCheck.Problem(outline) is { } bad)
                    throw Fail(file, key, bad);
                cd.Fields.Add(new FieldValue(member, value, $"{file}: {key}"));
            }
            return (cd, enabledGiven);
        }

        /// <summary>
        /// Collects what the twin is to be without making it. Apart from "follow" and "name", a key
        /// has to be a member of Mesh3D and is converted by the same rules as a component's field.
        /// </summary>
        private TwinRequest ReadTwin(JsonElement e, string file, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(file, at, "expected an object such as { \"kind\": \"extrude\" }");
            var request = new TwinRequest($"{file}: {at}");
            foreach (var p in e.EnumerateObject())
            {
                var key = at + "." + p.Name;
                switch (p.Name)
                {
                    case "follow": request.Follow = Bool(p.Value, file, key); break;
                    case "name":
                        request.Name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Fail(file, key, "expected a string");
                        break;
                    default:
                        var member = FindMember(typeof(Mesh3D), p.Name) ?? throw Fail(file, key, $"a 3D twin has follow, name and the fields of Mesh3D, not \"{p.Name}\"");
                        request.Fields.Add(new FieldValue(member, Convert(p.Value, TypeOf(member), file, key, refsAllowed: false), $"{file}: {key}"));
                        break;
                }
            }
            return request;
        }

        /// <summary>
        /// Strict: 1, 0 and the string "true" are refused.
        /// </summary>
        private static bool Bool(JsonElement v, string file, string key) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(file, key, "expected true or false"),
        };

        /// <summary>A JSON value as a value of the member's type; the rules are listed in content/README.md.</summary>
        private object? Convert(JsonElement v, Type type, string file, string at, bool refsAllowed)
        {
            // Null is dealt with first and the nullable wrapper then dropped, so an int? takes
            // null or goes on as an int. A plain int refuses null; a string or other reference
            // type takes it.
            var underlying = Nullable.GetUnderlyingType(type);
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (!type.IsValueType || underlying != null) return null;
                throw Fail(file, at, $"null is not a {Describe(type)}");
            }
            type = underlying ?? type;

            if (type == typeof(string))
                return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(file, at, "expected a string");
            if (type == typeof(bool)) return Bool(v, file, at);
            if (type == typeof(float) || type == typeof(double))
            {
                var d = Real(v, file, at);
                // The cast to object keeps a float boxed as a float. Without it the expression
                // would widen to double, and reflection refuses to put a double in a float field.
                return type == typeof(float) ? (object)(float)d : d;
            }
            if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var whole)) throw Fail(file, at, "expected a whole number");
                // The number is read as a long and then narrowed, so 300 for a byte is reported as
                // not fitting, not wrapped round to 44.
                try { return System.Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture); }
                catch (OverflowException) { throw Fail(file, at, $"{whole} does not fit a {type.Name}"); }
            }
            if (type.IsEnum)
            {
                // Compared with the declared names, ignoring case, so a number is refused, and so
                // is a number written as a string.
                var names = Enum.GetNames(type);
                if (v.ValueKind == JsonValueKind.String)
                    foreach (var name in names)
                        if (string.Equals(name, v.GetString(), StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, name);
                throw Fail(file, at, $"expected one of {string.Join(", ", names)}");
            }
            if (type == typeof(Vector2))
            {
                var xs = Numbers(v, 2, 2, file, at, "expected [x, y]");
                return new Vector2(xs[0], xs[1]);
            }
            if (type == typeof(Vector3))
            {
                var xs = Numbers(v, 2, 3, file, at, "expected [x, y] or [x, y, z]");
                // Two numbers leave z at 0: [3, 4] gives (3, 4, 0).
                return new Vector3(xs[0], xs[1], xs.Length > 2 ? xs[2] : 0);
            }
            if (type == typeof(Color))
            {
                const string expected = "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0…1";
                if (v.ValueKind == JsonValueKind.String)
                    return Color.TryParse(v.GetString(), out var c) ? c : throw Fail(file, at, expected);
                var xs = Numbers(v, 3, 4, file, at, expected);
                // With three numbers alpha is 1.
                return new Color(xs[0], xs[1], xs[2], xs.Length > 3 ? xs[3] : 1);
            }
            if (IsReferenceType(type))
            {
                // The builder resolves a reference that is a field's value or an entry in its
                // list. Inside a nested plain object it would never be found, so it is refused
                // here.
                if (!refsAllowed) throw Fail(file, at, "only a component's own fields can name objects");
                // Only the path is kept. Whether the object exists is left to ReferenceCheck,
                // since it may stand later in the file.
                return v.ValueKind == JsonValueKind.String ? new ObjectReference(v.GetString()!) : throw Fail(file, at, "expected the path of an object");
            }
            // Reads the template's file here and now if this load has not met it, so a fault in it
            // stops the load even if the game would never copy it.
            if (type == typeof(Template))
                return v.ValueKind == JsonValueKind.String ? TemplateValue(v.GetString()!, file, at) : throw Fail(file, at, "expected a template name");
            if (type == typeof(AudioClip))
            {
                if (v.ValueKind != JsonValueKind.String) throw Fail(file, at, "expected an audio clip name");
                return loader.Options.Clips.TryGet(v.GetString()!, out var clip) ? clip : throw Fail(file, at, $"no audio clip \"{v.GetString()}\"");
            }
            // Has to be settled before the plain-object case below: a List<T> has a parameterless
            // constructor too, and would be taken for an object with fields. Likewise vectors are
            // handled above, before the case for structs.
            var element = type.IsArray ? type.GetElementType()
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
            if (element != null) return Sequence(v, type, element, file, at, refsAllowed);
            if (type.IsClass && !type.IsAbstract && !typeof(Component).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
                return PlainObject(v, type, file, at);
            // Plain structs (a joint's motor, its limits) fill like plain objects; what the file leaves out is 0.
            if (type.IsValueType && !type.IsPrimitive && !type.IsEnum)
                return PlainObject(v, type, file, at);
            // What is left has no JSON form here, such as interfaces, abstract classes and classes
            // without a public parameterless constructor.
            throw Fail(file, at, $"a field of type {type.Name} cannot be set from a scene file");
        }

        /// <summary>
        /// Converts the items one by one, with the index in the path, so a fault in the third reads
        /// "...[2]". The result is a typed array or list, except for references, which stay a list
        /// of paths.
        /// </summary>
        private object Sequence(JsonElement v, Type type, Type element, string file, string at, bool refsAllowed)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail(file, at, $"expected an array of {Describe(element)}");
            var items = new List<object?>();
            var i = 0;
            foreach (var item in v.EnumerateArray()) items.Add(Convert(item, element, file, $"{at}[{i++}]", refsAllowed));
            // Paths become objects only once the tree exists; the builder makes the typed array then.
            if (IsReferenceType(element) && items.Count > 0) return items.Select(x => (ObjectReference?)x).ToList();
            // An empty list of references comes here too and gets its real type at once. The
            // builder treats only a list with entries as references, and assigns an empty one as
            // it stands.
            var array = Array.CreateInstance(element, items.Count);
            for (var k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            if (type.IsArray) return array;
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in array) list.Add(item);
            return list;
        }

        private object PlainObject(JsonElement v, Type type, string file, string at)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Fail(file, at, $"expected an object ({type.Name})");
            // A struct is filled in its box, so the setters below change the value that is returned.
            var instance = Activator.CreateInstance(type)!;
            // Members the file does not name keep what the constructor gave them. An unknown key
            // is a fault, as it is on a component.
            foreach (var p in v.EnumerateObject())
            {
                var key = at + "." + p.Name;
                var member = FindMember(type, p.Name) ?? throw Fail(file, key, $"{type.Name} has no field \"{p.Name}\"");
                // References are shut off for the whole nested value, lists inside it included.
                var value = Convert(p.Value, TypeOf(member), file, key, refsAllowed: false);
                if (member is FieldInfo f) f.SetValue(instance, value); else ((PropertyInfo)member).SetValue(instance, value);
            }
            return instance;
        }

        /// <summary>
        /// A number a scene may hold: finite and within <see cref="MaxMagnitude"/>, since a value
        /// beyond it puts a body where the physics turns to NaN or never finishes a shape.
        /// </summary>
        private static double Real(JsonElement v, string file, string at)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Fail(file, at, "expected a number");
            // A number too large for a double may be read as infinity instead of failing, so both
            // are checked.
            if (!v.TryGetDouble(out var d) || !double.IsFinite(d)) throw Fail(file, at, $"{v.GetRawText()} is not a finite number");
            // The limit itself is allowed: 1000000 passes and 1000001 does not, with either sign.
            if (Math.Abs(d) > MaxMagnitude)
                throw Fail(file, at, $"{v.GetRawText()} is out of range (a scene's numbers lie within ±{MaxMagnitude.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
            return d;
        }

        /// <summary>
        /// Reads an array of min to max numbers as floats. The length is checked first, with the
        /// caller's text as the message, since the text tells the expected shape; a bad entry is
        /// then named by its index, as in "position[1]".
        /// </summary>
        private static float[] Numbers(JsonElement v, int min, int max, string file, string at, string expected)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail(file, at, expected);
            var n = v.GetArrayLength();
            if (n < min || n > max) throw Fail(file, at, expected);
            var xs = new float[n];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Real has limited the size, so the narrowing to float cannot overflow; it can
                // only round.
                xs[i] = (float)Real(item, file, $"{at}[{i}]");
                i++;
            }
            return xs;
        }
    }

    /// <summary>
    /// Says which member types are written as a path: an object, its transform, or any component
    /// class. ReadComponent, through Convert and Sequence, turns these into ObjectReference values.
    /// </summary>
    internal static bool IsReferenceType(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Wording for messages only: common types get plain words, others their class name.
    /// </summary>
    private static string Describe(Type t) =>
        t == typeof(float) || t == typeof(double) ? "number" : t == typeof(int) ? "whole number" : t == typeof(bool) ? "true or false" : t.Name;
}
