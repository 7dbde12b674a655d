/*
 * Walks a finished tree of definitions and throws a ContentException at the first reference that
 * could not be resolved, before any live object is made. Scene and Template differ only in the
 * lookup they hand to Walk, which passes it unchanged down the whole tree, so a path means the
 * same wherever it is written. For each component Walk checks the references in its fields, then
 * its button handlers. The lookup has to stay in step with ObjectBuilder.FindByPath, or a path
 * could pass here and fail at build.
 */
namespace Rollbound.Platform;

/// <summary>
/// Checks at load what the builder will resolve at build: every path names an object that has
/// the component the field wants, and every button handler exists on its target.
/// </summary>
internal static class ReferenceCheck
{
    public static void Scene(IReadOnlyList<ObjectDefinition> tops) =>
        Walk(tops, path => Find(tops, path));

    /// <summary>
    /// The root's own name is no part of a path inside a template: "Arm/Hand" starts at the root's
    /// child Arm.
    /// </summary>
    public static void Template(ObjectDefinition root) =>
        Walk([root], path => path is "" or "." ? root : Find(root.Children, path));

    /// <summary>The same lookup as the builder's: first top-level object by name, then first child by name.</summary>
    public static ObjectDefinition? Find(IEnumerable<ObjectDefinition> tops, string path)
    {
        // Leading slashes are dropped, so "/UI/Panel" and "UI/Panel" both give UI, then Panel.
        var parts = path.TrimStart('/').Split('/');
        // The first match settles each step, with no going back: if two top-level objects are
        // called UI, children of the second cannot be reached.
        var current = tops.FirstOrDefault(t => t.Name == parts[0]);
        for (var i = 1; current != null && i < parts.Length; i++) current = current.Children.FirstOrDefault(c => c.Name == parts[i]);
        return current;
    }

    private static void Walk(IEnumerable<ObjectDefinition> defs, Func<string, ObjectDefinition?> find)
    {
        foreach (var def in defs)
        {
            foreach (var c in def.Components)
            {
                foreach (var f in c.Fields)
                {
                    switch (f.Value)
                    {
                        case ObjectReference r:
                            Check(r, f.MemberType, f.Source, find);
                            break;
                        case List<ObjectReference?> list:
                            // A list of references comes from an array or a List<T> member, so the
                            // wanted type is the array's element or the one generic argument. Null
                            // entries are passed over and stay null in the built list.
                            var element = f.MemberType.IsArray ? f.MemberType.GetElementType()! : f.MemberType.GetGenericArguments()[0];
                            for (var i = 0; i < list.Count; i++)
                                if (list[i] is { } item) Check(item, element, $"{f.Source}[{i}]", find);
                            break;
                    }
                }
                CheckHandlers(def, c, find);
            }
            Walk(def.Children, find);
        }
    }

    private static void Check(ObjectReference r, Type wanted, string source, Func<string, ObjectDefinition?> find)
    {
        var target = find(r.Path) ?? throw new ContentException($"{source}: no object at path \"{r.Path}\"");
        // An object has its transform without listing it as a component, so finding the object is
        // enough for these two types.
        if (wanted == typeof(GameObject) || wanted == typeof(Transform)) return;
        if (!target.Components.Any(c => wanted.IsAssignableFrom(c.Type)))
            throw new ContentException($"{source}: object \"{r.Path}\" has no {wanted.Name}");
    }

    private static void CheckHandlers(ObjectDefinition owner, ComponentDefinition c, Func<string, ObjectDefinition?> find)
    {
        foreach (var f in c.Fields)
        {
            // The attribute on the handler's member names the sibling member that holds the target
            // object.
            if (f.Member.GetCustomAttributes(typeof(HandlerNameAttribute), true).FirstOrDefault() is not HandlerNameAttribute attr) continue;
            if (f.Value is not string { Length: > 0 } handler) continue;
            // With no target given, or a null one, the handler is looked for on the object that
            // owns the component.
            var targetField = c.Fields.FirstOrDefault(x => x.Member.Name == attr.TargetMember);
            var target = targetField?.Value is ObjectReference r ? find(r.Path) : owner;
            if (target == null) continue; // the path itself is reported as missing
            if (target.Components.Any(t => typeof(Behaviour).IsAssignableFrom(t.Type) && Button.FindHandlerMethod(t.Type, handler) != null)) continue;
            var where = targetField?.Value is ObjectReference tr ? $"\"{tr.Path}\"" : "this object";
            // Reached when no behaviour has a usable method; a method of that name with other
            // parameters gets the more exact message.
            var wrong = target.Components.Where(t => typeof(Behaviour).IsAssignableFrom(t.Type))
                .Select(t => (t.Type, Shapes: Button.WrongHandlerShapes(t.Type, handler))).FirstOrDefault(x => x.Shapes != null);
            if (wrong.Shapes != null)
                throw new ContentException($"{f.Source}: {wrong.Type.Name}.{handler} takes {wrong.Shapes}; a button handler takes nothing or one GameObject");
            throw new ContentException($"{f.Source}: no behaviour on {where} has a public method {handler}() or {handler}(GameObject)");
        }
    }
}
