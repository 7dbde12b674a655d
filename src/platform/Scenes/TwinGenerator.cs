/*
 * Turns each object definition with a twin entry into a second definition that carries a mesh.
 * Generate walks the tree through Collect, which records world placement, then builds one twin per
 * request: Mesh fills the fields the entry left open, using TryOutline for the 2D shape. Moving
 * objects also get a follower component that refers to the twin by path. The work edits the passed
 * definitions in place, so it has to run before objects are built from them.
 */
using System.Numerics;

namespace Rollbound.Platform;

/// <summary>An object's "twin3d" entry as read: the Mesh3D fields it sets and how the twin follows.</summary>
internal sealed class TwinRequest(string source)
{
    public string Source { get; } = source;
    public List<FieldValue> Fields { get; } = new();
    /// <summary>
    /// Null leaves the choice to IsMoving, which then looks at the object's body.
    /// </summary>
    public bool? Follow { get; set; }
    public string? Name { get; set; }
    /// <summary>
    /// Values derived in Mesh are added only where this is false, so what the entry sets stands.
    /// </summary>
    public bool Sets(string member) => Fields.Any(f => f.Member.Name == member);
}

/// <summary>
/// Makes the 3D look from the 2D data: for every object with a twin entry, an object with a
/// <see cref="Mesh3D"/> under the scene's top-level "3d", shaped from the object's 2D outline
/// and placed where the object stands. Moving objects get the configured follower, since the
/// twin is not the object's child and must be carried along by code.
/// </summary>
internal sealed class TwinGenerator(SceneLoaderOptions options)
{
    /// <summary>
    /// Changes the list and its definitions in place; with no twin entry anywhere it returns before
    /// a root is added.
    /// </summary>
    public void Generate(List<ObjectDefinition> tops)
    {
        var requests = new List<(ObjectDefinition Def, Matrix4x4 World, float RotationZ, Vector3 Scale)>();
        // Collecting finishes before anything is added, because adding the root or a twin during
        // the walk would change lists being enumerated.
        foreach (var top in tops) Collect(top, Matrix4x4.Identity, 0, Vector3.One, requests);
        if (requests.Count == 0) return;

        var root = tops.FirstOrDefault(t => t.Name == TwinRoot.Name);
        if (root == null)
        {
            root = new ObjectDefinition { Name = TwinRoot.Name, Source = "(generated)" };
            tops.Add(root);
        }
        // Twins are placed in the root's space, so world positions go through its inverse: with
        // the root moved to (10, 0, 0), an object at (12, 3, 0) gives a twin at (2, 3, 0).
        Matrix4x4.Invert(Local(root), out var intoRoot);
        var names = new HashSet<string>(root.Children.Select(c => c.Name), StringComparer.Ordinal);

        foreach (var (def, world, rotationZ, scale) in requests)
        {
            var request = def.Twin!;
            var name = request.Name ?? def.Name + "3d";
            // Add returns false for a taken name, so three objects named "coin" give "coin3d",
            // "coin3d_2" and "coin3d_3". The follower finds its twin by this name, so a duplicate
            // would make the path ambiguous.
            for (var k = 2; !names.Add(name); k++) name = (request.Name ?? def.Name + "3d") + "_" + k;
            var twin = new ObjectDefinition
            {
                Name = name,
                Source = request.Source,
                Position = Vector3.Transform(world.Translation, intoRoot),
                Rotation = new Vector3(0, 0, rotationZ),
                // The 2D scale stretches the outline; depth is the twin's own.
                Scale = new Vector3(scale.X, scale.Y, 1),
            };
            twin.Components.Add(Mesh(def, request));
            root.Children.Add(twin);
            if (!def.Components.Any(c => c.Type == typeof(HasTwin3D)))
                def.Components.Add(new ComponentDefinition(typeof(HasTwin3D)) { Source = request.Source });
            if (IsMoving(def, request)) AddFollower(def, request, $"{TwinRoot.Name}/{name}");
        }
    }

    /// <summary>
    /// Walks depth first, parents before children, and passes placement on through objects without
    /// a twin entry too. Z rotation is summed and scale multiplied per axis beside the matrix: a
    /// parent at 30 degrees with scale 2 and a child at 15 with scale 3 give 45 and 6.
    /// </summary>
    private static void Collect(ObjectDefinition def, Matrix4x4 parent, float parentZ, Vector3 parentScale,
        List<(ObjectDefinition, Matrix4x4, float, Vector3)> into)
    {
        var world = Local(def) * parent;
        var z = parentZ + def.Rotation.Z;
        var scale = def.Scale * parentScale;
        if (def.Twin != null) into.Add((def, world, z, scale));
        foreach (var child in def.Children) Collect(child, world, z, scale, into);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so this scales, then rotates, then
    /// moves; another order would scale or turn the position as well.
    /// </summary>
    private static Matrix4x4 Local(ObjectDefinition d) =>
        Matrix4x4.CreateScale(d.Scale) * Matrix4x4.CreateFromQuaternion(Transform.FromEuler(d.Rotation)) * Matrix4x4.CreateTranslation(d.Position);

    private static ComponentDefinition Mesh(ObjectDefinition def, TwinRequest request)
    {
        var mesh = new ComponentDefinition(typeof(Mesh3D)) { Source = request.Source };
        mesh.Fields.AddRange(request.Fields);
        // A missing kind, or a value that is not a MeshKind, counts as Extrude here.
        var kind = request.Fields.FirstOrDefault(f => f.Member.Name == nameof(Mesh3D.Kind))?.Value as MeshKind? ?? MeshKind.Extrude;
        if (!request.Sets(nameof(Mesh3D.Kind))) Set(mesh, nameof(Mesh3D.Kind), kind, request);
        var hasOutline = TryOutline(def, out var outline);
        var depth = request.Fields.FirstOrDefault(f => f.Member.Name == nameof(Mesh3D.Depth))?.Value as float? ?? 1f;

        // Only Extrude demands an outline. A sphere, cylinder or box without one keeps the size
        // Mesh3D itself starts with.
        switch (kind)
        {
            case MeshKind.Extrude when !request.Sets(nameof(Mesh3D.Points)):
                if (!hasOutline) throw new ContentException($"{request.Source}: the object has no 2D shape to extrude (a sprite or a collider with a size, radius or points)");
                Set(mesh, nameof(Mesh3D.Points), outline.ToPolygon(), request);
                break;
            case MeshKind.Sphere or MeshKind.Cylinder when !request.Sets(nameof(Mesh3D.Radius)) && hasOutline:
                // Half the longer side: a 2 by 6 outline gives radius 3.
                Set(mesh, nameof(Mesh3D.Radius), outline.Kind == OutlineKind.Circle ? outline.Radius : MathF.Max(outline.Size.X, outline.Size.Y) / 2, request);
                break;
            case MeshKind.Box when !request.Sets(nameof(Mesh3D.Size)) && hasOutline:
                Set(mesh, nameof(Mesh3D.Size), new Vector3(outline.Size, depth), request);
                break;
        }
        if (!request.Sets(nameof(Mesh3D.Color)))
        {
            // The twin wears the colour of the sprite it stands for, unless the entry picks one.
            var color = def.Components.SelectMany(c => c.Fields).FirstOrDefault(f => f.Member.Name == "Color" && f.Value is Color);
            if (color != null) Set(mesh, nameof(Mesh3D.Color), color.Value, request);
        }
        return mesh;
    }

    private static void Set(ComponentDefinition mesh, string member, object? value, TwinRequest request) =>
        mesh.Fields.Add(new FieldValue(SceneFileLoader.FindMember(typeof(Mesh3D), member)!, value, request.Source));

    /// <summary>The first component with a usable 2D shape, read from a scratch copy filled with the scene's values.</summary>
    private static bool TryOutline(ObjectDefinition def, out Outline2D outline)
    {
        foreach (var c in def.Components)
        {
            if (!typeof(IOutline2D).IsAssignableFrom(c.Type)) continue;
            var scratch = Scratch(c);
            if (scratch is IOutline2D shape && shape.TryGetOutline(out outline)) return true;
        }
        outline = default;
        return false;
    }

    private static object? Scratch(ComponentDefinition c)
    {
        try
        {
            var instance = Activator.CreateInstance(c.Type)!;
            // References are left unset, as they only name other objects. The rest is copied so
            // that the scratch instance shares no array or list with the definition.
            foreach (var f in c.Fields)
                if (f.Value is not ObjectReference and not List<ObjectReference?>) f.Assign(instance, ValueCopy.Of(f.Value));
            return instance;
        }
        catch (Exception e) when (e is not ContentException)
        {
            // Reflection wraps an exception thrown by a constructor, so the inner message is the
            // one that tells what went wrong.
            throw new ContentException($"{c.Source}: could not read its shape for the 3D twin: {e.InnerException?.Message ?? e.Message}");
        }
    }

    /// <summary>Moving means a body that is not static; an explicit "follow" wins.</summary>
    private static bool IsMoving(ObjectDefinition def, TwinRequest request)
    {
        if (request.Follow is { } follow) return follow;
        foreach (var c in def.Components)
        {
            if (c.Type.Name != "Rigidbody2D") continue;
            // Case is ignored here, so the member may be spelled "bodyType" too. Only the first
            // Rigidbody2D decides.
            var given = c.Fields.FirstOrDefault(f => string.Equals(f.Member.Name, "BodyType", StringComparison.OrdinalIgnoreCase));
            if (given != null) return given.Value?.ToString() != "Static";
            var member = SceneFileLoader.FindMember(c.Type, "BodyType");
            if (member == null) return true;
            // The scene gives no body type, so the component's own default is read from a fresh
            // instance.
            var scratch = Scratch(c);
            var value = member is System.Reflection.FieldInfo fi ? fi.GetValue(scratch) : ((System.Reflection.PropertyInfo)member).GetValue(scratch);
            return value?.ToString() != "Static";
        }
        return false;
    }

    private void AddFollower(ObjectDefinition def, TwinRequest request, string twinPath)
    {
        if (options.TwinFollower is not { } follower) return;
        var member = SceneFileLoader.FindMember(follower.Component, follower.TwinField)
            ?? throw new ContentException($"{request.Source}: the twin follower {follower.Component.Name} has no field \"{follower.TwinField}\"");
        // A follower already on the object is reused, and if the scene has set its twin field,
        // that value stays.
        var existing = def.Components.FirstOrDefault(c => c.Type == follower.Component);
        if (existing == null)
        {
            existing = new ComponentDefinition(follower.Component) { Source = request.Source };
            def.Components.Add(existing);
        }
        if (existing.Fields.Any(f => f.Member == member)) return;
        existing.Fields.Add(new FieldValue(member, new ObjectReference(twinPath), request.Source));
    }
}
