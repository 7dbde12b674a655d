namespace Rollbound.Platform;

/// <summary>Deep copies of object definitions, for scene objects built from a template with overrides.</summary>
internal static class DefinitionCopy
{
    public static ObjectDefinition Of(ObjectDefinition src)
    {
        var copy = new ObjectDefinition
        {
            Name = src.Name, Tag = src.Tag, Active = src.Active, Position = src.Position, Rotation = src.Rotation,
            Scale = src.Scale, SurvivesSceneLoads = src.SurvivesSceneLoads, Source = src.Source, Twin = src.Twin,
        };
        foreach (var c in src.Components)
        {
            var cc = new ComponentDefinition(c.Type) { Enabled = c.Enabled, Source = c.Source };
            cc.Fields.AddRange(c.Fields);
            copy.Components.Add(cc);
        }
        foreach (var child in src.Children) copy.Children.Add(Of(child));
        return copy;
    }

    /// <summary>
    /// A template's paths are relative to its root ("." is the root itself); once the copy stands
    /// at <paramref name="at"/> in a scene they must be written from the scene's top level.
    /// </summary>
    public static void Rebase(ObjectDefinition def, string at)
    {
        foreach (var c in def.Components)
            for (var i = 0; i < c.Fields.Count; i++)
            {
                var f = c.Fields[i];
                switch (f.Value)
                {
                    case ObjectReference r:
                        c.Fields[i] = f with { Value = new ObjectReference(Join(at, r.Path)) };
                        break;
                    case List<ObjectReference?> list:
                        c.Fields[i] = f with { Value = list.Select(r => r == null ? null : new ObjectReference(Join(at, r.Path))).ToList() };
                        break;
                }
            }
        foreach (var child in def.Children) Rebase(child, at);
    }

    private static string Join(string at, string path)
    {
        if (path.StartsWith('/')) return path;
        if (path is "" or ".") return at.Length == 0 ? "." : at;
        return at.Length == 0 ? path : at + "/" + path;
    }
}
