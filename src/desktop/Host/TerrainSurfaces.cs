using System.Numerics;
using Rollbound.Platform;
using GColor = Rollbound.Platform.Color;

namespace Rollbound.Desktop.Host;

/// <summary>
/// Groups the still, solid, outlined polygon sprites (ground) that share one look (fill, outline, top strip,
/// gradient, order) and, where pieces of a group touch, gives the group one merged outline: the
/// pieces are filled one by one as authored, and their outline and grass strip are drawn once
/// along the merged loops, after the last piece. A group's gradient runs over its whole height in
/// world units, so the earth darkens with depth the same way across every join. Rebuilt only
/// when the set of such sprites or where they stand changes (a scene load), so a frame costs a
/// comparison and no allocation.
/// </summary>
internal sealed class TerrainSurfaces
{
    internal sealed class Group
    {
        public readonly List<List<Vector2>> Loops = new();
        public SpriteRenderer Last = null!;
        public float MinY, MaxY;
    }

    private readonly List<(SpriteRenderer Sprite, Matrix3x2 Pose)> current = new(256), cached = new(256);
    private readonly Dictionary<SpriteRenderer, Group> groupOf = new(ReferenceEqualityComparer.Instance);

    public int MergedGroups { get; private set; }

    public Group? GroupOf(SpriteRenderer sprite) => groupOf.GetValueOrDefault(sprite);

    /// <summary>Offers one gathered renderer, in drawing order; call <see cref="EndGather"/> after the last.</summary>
    public void Offer(Renderer renderer, in Matrix3x2 pose)
    {
        if (renderer is not SpriteRenderer s || !IsSurface(s)) return;
        current.Add((s, pose));
    }

    public void BeginGather() => current.Clear();

    public void EndGather()
    {
        if (Same(current, cached)) return;
        // A restart builds the same ground again from the same data: the merged outlines still
        // hold, only the sprites that carry them are new. Merging them afresh cost about 1 ms of
        // the restart's frame.
        var sameGround = SameGround(current, cached);
        if (sameGround) CarryGroupsOver();
        cached.Clear();
        cached.AddRange(current);
        if (!sameGround) Rebuild();
    }

    private static bool IsSurface(SpriteRenderer s)
    {
        if (s.Layer != RenderLayer.World || s.Shape is not (SpriteShape.Polygon or SpriteShape.Box)) return false;
        if (s.Shape == SpriteShape.Polygon && s.Points.Length < 3) return false;
        if (!(s.OutlineWidth > 0 && s.OutlineColor.A > 0) && !(s.TopEdgeColor is { } && s.TopEdgeWidth > 0)) return false;
        // Only still, solid ground merges: bodies that move are drawn where physics puts them, and
        // decorations without a collider (a rising flag) may be moved by tweens every frame.
        var collider = s.GameObject.GetComponent<Collider2D>();
        if (collider == null || collider.IsTrigger) return false;
        var body = s.GameObject.GetComponent<Rigidbody2D>();
        return body == null || body.BodyType == RigidbodyType2D.Static;
    }

    private static bool Same(List<(SpriteRenderer Sprite, Matrix3x2 Pose)> a, List<(SpriteRenderer Sprite, Matrix3x2 Pose)> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].Sprite, b[i].Sprite) || a[i].Pose != b[i].Pose) return false;
        return true;
    }

    private static bool SameGround(List<(SpriteRenderer Sprite, Matrix3x2 Pose)> a, List<(SpriteRenderer Sprite, Matrix3x2 Pose)> b)
    {
        if (a.Count != b.Count || a.Count == 0) return false;
        for (var i = 0; i < a.Count; i++)
        {
            SpriteRenderer x = a[i].Sprite, y = b[i].Sprite;
            if (a[i].Pose != b[i].Pose || x.Shape != y.Shape || x.Size != y.Size || x.FlipX != y.FlipX
                || LookOf(x) != LookOf(y) || !x.Points.AsSpan().SequenceEqual(y.Points)) return false;
        }
        return true;
    }

    private readonly List<(SpriteRenderer Sprite, Group Group)> carried = new(256);

    /// <summary>Hands each group from the cached sprites to the gathered ones standing in their places.</summary>
    private void CarryGroupsOver()
    {
        carried.Clear();
        for (var i = 0; i < cached.Count; i++)
        {
            if (!groupOf.TryGetValue(cached[i].Sprite, out var group)) continue;
            if (ReferenceEquals(group.Last, cached[i].Sprite)) group.Last = current[i].Sprite;
            carried.Add((current[i].Sprite, group));
        }
        groupOf.Clear();
        foreach (var (sprite, group) in carried) groupOf[sprite] = group;
        carried.Clear();
    }

    private static LookKey LookOf(SpriteRenderer s) =>
        new(s.Color, s.OutlineColor, s.OutlineWidth, s.TopEdgeColor, s.TopEdgeWidth, s.GradientTop, s.GradientBottom, s.SortingOrder);

    private readonly record struct LookKey(GColor Fill, GColor Outline, float OutlineWidth, GColor? Top, float TopWidth,
        GColor? GradientTop, GColor? GradientBottom, int Order);

    private void Rebuild()
    {
        groupOf.Clear();
        MergedGroups = 0;
        var byLook = new Dictionary<LookKey, List<(SpriteRenderer Sprite, Matrix3x2 Pose)>>();
        foreach (var entry in cached)
        {
            var s = entry.Sprite;
            var key = LookOf(s);
            if (!byLook.TryGetValue(key, out var list)) byLook[key] = list = new();
            list.Add(entry);
        }
        foreach (var members in byLook.Values)
        {
            var outlines = new List<IReadOnlyList<Vector2>>(members.Count);
            foreach (var (sprite, pose) in members) outlines.Add(WorldOutline(sprite, pose));
            var loops = members.Count > 1 ? TerrainOutlines.Merge(outlines) : null;
            // Nothing touched: the pieces keep their own outlines, exactly as authored.
            if (loops == null || loops.Count >= members.Count) continue;
            var group = new Group { Last = members[^1].Sprite, MinY = float.MaxValue, MaxY = float.MinValue };
            group.Loops.AddRange(loops);
            foreach (var loop in loops)
                foreach (var p in loop) { group.MinY = MathF.Min(group.MinY, p.Y); group.MaxY = MathF.Max(group.MaxY, p.Y); }
            foreach (var (sprite, _) in members) groupOf[sprite] = group;
            MergedGroups++;
        }
    }

    private static List<Vector2> WorldOutline(SpriteRenderer s, in Matrix3x2 pose)
    {
        var local = new List<Vector2>();
        if (s.Shape == SpriteShape.Box) Geometry.Box(local, s.Size);
        else local.AddRange(s.Points);
        if (s.FlipX) for (var i = 0; i < local.Count; i++) local[i] = local[i] with { X = -local[i].X };
        for (var i = 0; i < local.Count; i++) local[i] = Vector2.Transform(local[i], pose);
        Geometry.MakeCounterClockwise(local);
        return local;
    }
}
