using System.Globalization;
using System.Numerics;

namespace Rollbound.Platform;

/// <summary>
/// Finds solid colliders thinner than <see cref="PhysicsWorld.ThinnestSolid"/> in scene data.
/// Continuous collision is off, so only that thickness keeps a fast body from stepping through a
/// wall. What is checked is what a fast body hits: the colliders of static and kinematic pieces.
/// Triggers do not count; disabled colliders do (a door that closes must hold). Colliders on
/// dynamic bodies are the movers themselves, not walls.
/// </summary>
internal static class ThinSolidCheck
{
    public static void Objects(IEnumerable<ObjectDefinition> tops, ICollection<string> into)
    {
        foreach (var top in tops) Visit(top, Vector2.One, false, into);
    }

    private static void Visit(ObjectDefinition def, Vector2 parentScale, bool onDynamicBody, ICollection<string> into)
    {
        var scale = parentScale * new Vector2(MathF.Abs(def.Scale.X), MathF.Abs(def.Scale.Y));
        // A collider belongs to the nearest body up its chain, as in the bridge.
        var body = def.Components.FirstOrDefault(c => c.Type == typeof(Rigidbody2D));
        if (body != null && Activator.CreateInstance(body.Type) is Rigidbody2D rb)
        {
            foreach (var f in body.Fields)
                if (f.Member.Name == nameof(Rigidbody2D.BodyType)) f.Assign(rb, f.Value);
            onDynamicBody = rb.BodyType == RigidbodyType2D.Dynamic;
        }
        foreach (var cd in def.Components)
        {
            if (onDynamicBody || !typeof(Collider2D).IsAssignableFrom(cd.Type)) continue;
            var collider = Fill(cd);
            if (collider == null || collider.IsTrigger) continue;
            var thickness = Thickness(collider, scale);
            // Authored coordinates carry three decimals; a slab turned by hand may lose a thousandth.
            if (thickness >= PhysicsWorld.ThinnestSolid - 1e-3f) continue;
            var what = collider is EdgeCollider2D ? "an edge chain has no thickness"
                : string.Create(CultureInfo.InvariantCulture, $"a solid {thickness:0.###} units thick");
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{cd.Source}: {what}; solids must be at least {PhysicsWorld.ThinnestSolid} thick (PhysicsWorld.ThinnestSolid) or fast bodies pass through them");
            if (!into.Contains(line)) into.Add(line);
        }
        foreach (var child in def.Children) Visit(child, scale, onDynamicBody, into);
    }

    /// <summary>A loose collider with the scene's values, never attached to anything, to read its shape from.</summary>
    private static Collider2D? Fill(ComponentDefinition cd)
    {
        if (Activator.CreateInstance(cd.Type) is not Collider2D c) return null;
        foreach (var f in cd.Fields)
            if (f.Value is not ObjectReference) f.Assign(c, ValueCopy.Of(f.Value));
        return c;
    }

    private static float Thickness(Collider2D c, Vector2 scale) => c switch
    {
        BoxCollider2D b => MathF.Min(MathF.Abs(b.Size.X * scale.X), MathF.Abs(b.Size.Y * scale.Y)),
        CircleCollider2D r => 2 * r.Radius * MathF.Max(scale.X, scale.Y),
        PolygonCollider2D p => HullWidth(p.Points, scale),
        _ => 0f,
    };

    /// <summary>
    /// The narrowest width of the outline's convex hull: for each hull edge, the farthest point
    /// from its line. A concave outline may still have a thin arm; its hull is what is measured.
    /// </summary>
    internal static float HullWidth(Vector2[] points, Vector2 scale)
    {
        if (points.Length < 3) return 0f;
        var pts = points.Select(p => p * scale).Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (pts.Count < 3) return 0f;
        var hull = new List<Vector2>();
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            foreach (var p in pass == 0 ? pts : Enumerable.Reverse(pts))
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        if (hull.Count < 3) return 0f;
        var best = float.MaxValue;
        for (var i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            var len = Vector2.Distance(a, b);
            if (len < 1e-6f) continue;
            var far = 0f;
            foreach (var p in hull) far = MathF.Max(far, MathF.Abs(Cross(a, b, p)) / len);
            best = MathF.Min(best, far);
        }
        return best;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
