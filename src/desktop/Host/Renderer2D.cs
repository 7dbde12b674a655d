using System.Numerics;
using Raylib_cs;
using Rollbound.Platform;
using static Raylib_cs.Raylib;
using GColor = Rollbound.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Rollbound.Desktop.Host;

/// <summary>Units to window pixels for one layer: world y up, screen y down.</summary>
internal readonly record struct View(Vector2 Center, float PixelsPerUnit, Vector2 ScreenSize)
{
    public Vector2 ToScreen(Vector2 world) =>
        new(ScreenSize.X / 2 + (world.X - Center.X) * PixelsPerUnit, ScreenSize.Y / 2 - (world.Y - Center.Y) * PixelsPerUnit);
}

/// <summary>Everything a vector or image sprite can look like, gathered from whichever toolkit kind asked for it.</summary>
internal struct SpriteLook
{
    public SpriteShape Shape;
    public Vector2 Size;
    public float CornerRadius;
    public Vector2[] Points;
    public GColor Color;
    public GColor OutlineColor;
    public float OutlineWidth;
    public GColor? GradientTop, GradientBottom;
    public GColor? TopEdgeColor;
    public float TopEdgeWidth;
    public string? Image;
    public Texture2D? Texture;
    public bool FlipX;
    /// <summary>Scales <see cref="Points"/> as they are drawn (an animation frame's scale); 0 leaves them as they are.</summary>
    public float PointScale;
}

/// <summary>
/// Draws the toolkit's renderers of the 2D world and the screen layer: gathers the visible ones
/// with their poses (bodies interpolated between physics steps), orders them by layer, sorting
/// order and scene order, and hands each to the draw function of its kind.
/// </summary>
internal sealed class Renderer2D
{
    private readonly record struct Item(Renderer Renderer, Matrix3x2 Pose, int Order, float Z, bool Twinned);

    /// <summary>A moving body with a 3D twin: where it is drawn and how wide it is, for its shadow in the 3D look.</summary>
    internal readonly record struct ShadowCaster(Vector2 Position, float Radius, Rigidbody2D Body);

    private delegate void DrawKind(Renderer2D self, Renderer r, in Matrix3x2 pose, in View view);

    private static readonly Dictionary<Type, DrawKind> Kinds = new()
    {
        [typeof(SpriteRenderer)] = static (s, r, in p, in v) => s.DrawSprite((SpriteRenderer)r, p, v),
        [typeof(SlicedSprite)] = static (s, r, in p, in v) => s.DrawSliced((SlicedSprite)r, p, v),
        [typeof(AnimatedSprite)] = static (s, r, in p, in v) => s.DrawAnimated((AnimatedSprite)r, p, v),
        [typeof(TextMesh)] = static (s, r, in p, in v) => s.DrawText((TextMesh)r, p, v),
        [typeof(LineRenderer)] = static (s, r, in p, in v) => s.DrawLine((LineRenderer)r, p, v),
        [typeof(ParticleSystem)] = static (s, r, in p, in v) => s.DrawParticles((ParticleSystem)r, p, v),
    };

    /// <summary>A body that jumped further than this in one step was placed by code: drawn where it is, not slid there.</summary>
    private const float TeleportDistance = 2.5f;

    private readonly Assets assets;
    private readonly List<Item> items = new(256);
    private readonly List<Vector2> local = new(128), scratch = new(128), screen = new(128);
    private readonly List<Vector2> inner = new(128);
    private readonly List<int> tris = new(384);
    private readonly List<int> triangulateWork = new(128);
    private readonly Dictionary<ParticleSystem, ParticleField> fields = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ParticleSystem> seenFields = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleSystem> goneFields = new();
    private readonly Dictionary<GameObject, Matrix4x4> twinShifts = new(ReferenceEqualityComparer.Instance);
    private readonly TerrainSurfaces terrain = new();
    private readonly List<ShadowCaster> shadowCasters = new(64);
    private WorldCamera? worldCamera;
    private ScreenCamera? screenCamera;
    private float alpha;
    private float particleDt;

    public Renderer2D(Assets assets) => this.assets = assets;

    public WorldCamera? WorldCamera => worldCamera;

    /// <summary>What the last <see cref="Gather"/> found, in drawing order, with the poses it will be drawn at.</summary>
    internal IEnumerable<(Renderer Renderer, Matrix3x2 Pose)> Gathered => items.Select(i => (i.Renderer, i.Pose));

    internal ParticleField? FieldOf(ParticleSystem ps) => fields.GetValueOrDefault(ps);

    /// <summary>
    /// For each 3D twin that follows a moving body: the move from where the follower put it (the
    /// body after the last step) to where the body is drawn this frame, so the 3D look is as smooth as the flat one.
    /// </summary>
    public IReadOnlyDictionary<GameObject, Matrix4x4> TwinShifts => twinShifts;

    /// <summary>Walks the scene and collects what to draw this frame.</summary>
    public void Gather(Engine engine)
    {
        items.Clear();
        twinShifts.Clear();
        shadowCasters.Clear();
        worldCamera = null;
        screenCamera = null;
        alpha = Math.Clamp(engine.Time.FixedAlpha, 0, 1);
        particleDt = engine.Time.DeltaTime;
        var roots = engine.Roots;
        var order = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.Name == TwinRoot.Name) continue; // the 3D look's, never drawn flat
            Visit(root, Matrix3x2.Identity, 0f, false, ref order);
        }
        SortForDrawing(items);
        terrain.BeginGather();
        for (var i = 0; i < items.Count; i++) terrain.Offer(items[i].Renderer, items[i].Pose);
        terrain.EndGather();
    }

    /// <summary>Groups of touching ground pieces drawn with one outline.</summary>
    internal int MergedSurfaceGroups => terrain.MergedGroups;

    private static int DrawOrder(in Item a, in Item b)
    {
        var c = ((int)a.Renderer.Layer).CompareTo((int)b.Renderer.Layer);
        if (c == 0) c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    /// <summary>
    /// Insertion sort: the list arrives in scene order, which is nearly drawing order already, so
    /// this is close to one pass; List.Sort with a comparison allocated a few kilobytes a frame.
    /// </summary>
    private static void SortForDrawing(List<Item> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && DrawOrder(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Moving bodies with a 3D twin, gathered with the frame.</summary>
    public IReadOnlyList<ShadowCaster> ShadowCasters => shadowCasters;

    private void Visit(GameObject obj, Matrix3x2 parent, float parentZ, bool parentTwinned, ref int order)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var t = obj.Transform;
        Matrix3x2 pose;
        var body = obj.GetComponent<Rigidbody2D>();
        var s = t.LossyScale;
        if (body is { BodyType: not RigidbodyType2D.Static, Simulated: true })
        {
            var prev = body.PreviousPosition;
            var now = body.Position;
            var pos = Vector2.DistanceSquared(prev, now) > TeleportDistance * TeleportDistance ? now : Vector2.Lerp(prev, now, alpha);
            var rot = LerpDegrees(body.PreviousRotation, body.Rotation, alpha);
            pose = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(rot * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pos);
            if (obj.GetComponent<ITwinFollower>()?.Twin is { IsDestroyed: false } twin)
            {
                var after = body.Position;
                twinShifts[twin] = Matrix4x4.CreateRotationZ((rot - body.Rotation) * MathF.PI / 180f, new Vector3(after, 0))
                    * Matrix4x4.CreateTranslation(new Vector3(pos - after, 0));
                var collider = obj.GetComponent<Collider2D>();
                var radius = collider is CircleCollider2D circle ? circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y))
                    : collider != null ? (collider.Bounds.Max.X - collider.Bounds.Min.X) / 2 : 0.25f;
                shadowCasters.Add(new ShadowCaster(pos, radius, body));
            }
        }
        else
        {
            var l = t.LocalScale;
            var p = t.LocalPosition;
            pose = Matrix3x2.CreateScale(l.X, l.Y) * Matrix3x2.CreateRotation(t.LocalEulerAngles.Z * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(p.X, p.Y) * parent;
        }

        var comps = obj.Components;
        var z = parentZ + t.LocalPosition.Z;
        var twinned = parentTwinned || obj.GetComponent<HasTwin3D>() != null || obj.GetComponent<ITwinFollower>() != null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved || !c.Enabled) continue;
            if (c is Renderer r) items.Add(new Item(r, pose, order++, z, twinned));
            else if (c is WorldCamera wc) worldCamera ??= wc;
            else if (c is ScreenCamera sc) screenCamera ??= sc;
        }
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++) Visit(kids[i].GameObject, pose, z, twinned, ref order);
    }

    private static float LerpDegrees(float a, float b, float t)
    {
        var d = (b - a) % 360f;
        if (d > 180) d -= 360; else if (d < -180) d += 360;
        return a + d * t;
    }

    /// <summary>The sky: the world camera's gradient or colour, or a plain blue when the scene has no camera.</summary>
    public void DrawBackground(int width, int height)
    {
        var cam = worldCamera;
        if (cam?.BackgroundTop is { } top && cam.BackgroundBottom is { } bottom)
            DrawRectangleGradientV(0, 0, width, height, Assets.ToRaylib(top), Assets.ToRaylib(bottom));
        else ClearBackground(Assets.ToRaylib(cam?.Background ?? GColor.FromBytes(135, 206, 235)));
    }

    /// <param name="pixelScale">Drawn pixels per window pixel (2 while drawing at twice the size for smooth edges).</param>
    public void DrawLayer(RenderLayer layer, int width, int height, float pixelScale = 1)
    {
        var size = new Vector2(width, height);
        View view;
        if (layer == RenderLayer.World)
        {
            var c = worldCamera;
            if (c == null) view = new View(Vector2.Zero, WorldCamera.NativePixelsPerUnit * pixelScale, size);
            else
            {
                var p = c.Transform.Position;
                view = new View(new Vector2(p.X, p.Y), c.PixelsPerUnit * pixelScale, size);
            }
        }
        else
        {
            var c = screenCamera;
            var ortho = c?.OrthographicSize ?? 5f;
            var p = c?.Transform.Position ?? Vector3.Zero;
            view = new View(new Vector2(p.X, p.Y), height / (2f * MathF.Max(ortho, 1e-3f)), size);
        }

        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Renderer.Layer != layer || !it.Renderer.GameObject.ActiveInHierarchy) continue;
            if (Kinds.TryGetValue(it.Renderer.GetType(), out var draw)) draw(this, it.Renderer, it.Pose, view);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Tessellation of cards in the 3D look: as fine as the flat look at its native scale.</summary>
    private const float CardPixelsPerUnit = 100f;

    /// <summary>
    /// The far layers of the flat world (sorting order −10 or lower and no twin: hills, clouds,
    /// silhouettes) as the 3D look's painted backdrop around <paramref name="centre"/>, so both
    /// looks show the same landscape behind the play field.
    /// </summary>
    public void DrawBackdrop(int width, int height, Vector2 centre, float pixelScale)
    {
        var ppu = (worldCamera?.PixelsPerUnit ?? WorldCamera.NativePixelsPerUnit) * pixelScale;
        var view = new View(centre, ppu, new Vector2(width, height));
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!IsFarLayer(it) || !it.Renderer.GameObject.ActiveInHierarchy) continue;
            if (Kinds.TryGetValue(it.Renderer.GetType(), out var draw)) draw(this, it.Renderer, it.Pose, view);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Sorting orders at or below this are the far landscape (hills −20, clouds −30); a sign's post at −1 is not.</summary>
    public const int FarLayerOrder = -10;

    private static bool IsFarLayer(in Item it) => !it.Twinned && it.Renderer.Layer == RenderLayer.World && it.Renderer.SortingOrder <= FarLayerOrder;

    /// <summary>
    /// Inside the 3D look's camera: what else of the flat world has no twin (signs with their text,
    /// particles, lines) as flat cards standing at their depth. Cards test depth against the
    /// solids but do not write it, so they stack in drawing order.
    /// </summary>
    public void DrawCards3D()
    {
        var view = new View(Vector2.Zero, CardPixelsPerUnit, Vector2.Zero);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Twinned || IsFarLayer(it) || it.Renderer.Layer != RenderLayer.World || !it.Renderer.GameObject.ActiveInHierarchy) continue;
            if (!Kinds.TryGetValue(it.Renderer.GetType(), out var draw)) continue;
            var z = it.Z;
            // The flat drawing puts (x, y) at (P·x, −P·y) and at rlgl's running depth near −1; this
            // turns that back into world units, standing at depth z (z is flipped into raylib's space).
            Rlgl.PushMatrix();
            Rlgl.Translatef(0, 0, 1 - z);
            Rlgl.Scalef(1 / CardPixelsPerUnit, -1 / CardPixelsPerUnit, 1);
            draw(this, it.Renderer, it.Pose, view);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Particles advance with the frame even when their layer is not drawn, and die with their emitter.</summary>
    public void StepParticles()
    {
        seenFields.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Renderer is not ParticleSystem ps) continue;
            seenFields.Add(ps);
            var pose = items[i].Pose;
            if (!fields.TryGetValue(ps, out var field))
                fields[ps] = field = new ParticleField(StableSeed(ps.GameObject.Transform.Path));
            var up = Vector2.TransformNormal(Vector2.UnitY, pose);
            field.Step(ps, pose.Translation, up.LengthSquared() > 0 ? Vector2.Normalize(up) : Vector2.UnitY, particleDt);
        }
        goneFields.Clear();
        foreach (var ps in fields.Keys) if (!seenFields.Contains(ps) && ps.IsRemoved) goneFields.Add(ps);
        foreach (var ps in goneFields) fields.Remove(ps);
    }

    internal static int StableSeed(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in text) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    // ------------------------------------------------------------------ kinds

    private void DrawSprite(SpriteRenderer s, in Matrix3x2 pose, in View view)
    {
        var look = new SpriteLook
        {
            Shape = s.Shape, Size = s.Size, CornerRadius = s.CornerRadius, Points = s.Points, Color = s.Color,
            OutlineColor = s.OutlineColor, OutlineWidth = s.OutlineWidth, GradientTop = s.GradientTop, GradientBottom = s.GradientBottom,
            TopEdgeColor = s.TopEdgeColor, TopEdgeWidth = s.TopEdgeWidth, Image = s.Image, FlipX = s.FlipX,
        };
        var group = terrain.GroupOf(s);
        DrawLook(look, pose, view, group);
        if (group != null && ReferenceEquals(group.Last, s)) DrawSurfaceEdges(group, look, view);
    }

    private void DrawSliced(SlicedSprite s, in Matrix3x2 pose, in View view)
    {
        var tex = assets.TextureFromData(s, s.TextureData, s.TextureVersion) ?? assets.Texture(s.Image);
        if (tex is { } t)
        {
            DrawNineSlice(t, s, pose, view);
            return;
        }
        var look = new SpriteLook
        {
            Shape = s.Shape == SpriteShape.Box ? SpriteShape.Box : SpriteShape.RoundedBox, Size = s.Size, CornerRadius = s.Border,
            Points = [], Color = s.Color, OutlineColor = s.OutlineColor, OutlineWidth = s.OutlineWidth,
            TopEdgeColor = s.TopEdgeColor, TopEdgeWidth = s.Border * 0.5f,
        };
        DrawLook(look, pose, view);
    }

    private void DrawAnimated(AnimatedSprite a, in Matrix3x2 pose, in View view)
    {
        var f = a.Frame;
        var look = new SpriteLook
        {
            Shape = f?.Shape ?? a.Shape,
            Size = (f?.Size ?? a.Size) * (f?.Scale ?? 1f),
            CornerRadius = 0.1f,
            Points = f?.Points ?? [],
            Color = f?.Color ?? a.Color,
            Image = f?.Image,
            FlipX = a.FlipX,
        };
        if (look.Image != null) look.Shape = SpriteShape.Image;
        if (look.Points.Length > 0 && f?.Scale is { } sc) look.PointScale = sc;
        DrawLook(look, pose, view);
    }

    private void DrawLook(SpriteLook look, in Matrix3x2 pose, in View view, TerrainSurfaces.Group? group = null)
    {
        if (look.Shape == SpriteShape.Image)
        {
            var tex = assets.Texture(look.Image);
            if (tex is { } t) DrawImage(t, look, pose, view);
            return;
        }
        local.Clear();
        var scale = Vector2.TransformNormal(Vector2.One, pose);
        var pixels = MathF.Max(MathF.Abs(look.Size.X * scale.X), MathF.Abs(look.Size.Y * scale.Y)) * view.PixelsPerUnit;
        switch (look.Shape)
        {
            case SpriteShape.Circle:
                Geometry.Ellipse(local, new Vector2(look.Size.X, look.Size.X), Geometry.CircleSegments(pixels / 2));
                break;
            case SpriteShape.RoundedBox:
                Geometry.RoundedBox(local, look.Size, look.CornerRadius, Math.Clamp((int)(look.CornerRadius * view.PixelsPerUnit / 3), 3, 12));
                break;
            case SpriteShape.Polygon:
                if (look.Points.Length < 3) return;
                var k = look.PointScale == 0 ? 1f : look.PointScale;
                for (var i = 0; i < look.Points.Length; i++) local.Add(look.Points[i] * k);
                Geometry.MakeCounterClockwise(local);
                break;
            default:
                Geometry.Box(local, look.Size);
                break;
        }
        if (look.FlipX) for (var i = 0; i < local.Count; i++) local[i] = local[i] with { X = -local[i].X };
        if (look.FlipX) local.Reverse();

        tris.Clear();
        if (look.Shape == SpriteShape.Polygon) Geometry.Triangulate(local, tris, triangulateWork);
        else for (var i = 1; i + 1 < local.Count; i++) { tris.Add(0); tris.Add(i); tris.Add(i + 1); }

        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in local) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        Project(local, pose, view, screen);

        var fill = look.Color;
        if (look.GradientTop is { } top && look.GradientBottom is { } bottom)
        {
            if (group != null) FillGradientWorld(screen, tris, local, pose, bottom, top, group.MinY, MathF.Max(group.MaxY - group.MinY, 1e-6f), fill.A);
            else FillGradient(screen, tris, local, bottom, top, minY, MathF.Max(maxY - minY, 1e-6f), fill.A);
        }
        else FillTriangles(screen, tris, Assets.ToRaylib(fill));

        // A piece of merged ground leaves its edges to the group's outline.
        if (group == null) DrawEdges(look, pose, view);
    }

    /// <summary>The top strip and outline band along whatever outline is in <see cref="local"/>.</summary>
    private void DrawEdges(in SpriteLook look, in Matrix3x2 pose, in View view)
    {
        var fill = look.Color;
        if (look.TopEdgeColor is { } edge && look.TopEdgeWidth > 0 && look.Shape != SpriteShape.Circle)
            DrawTopEdge(edge with { A = edge.A * fill.A }, look.TopEdgeWidth, pose, view);

        if (look.OutlineWidth > 0 && look.OutlineColor.A > 0)
        {
            scratch.Clear();
            Geometry.Inset(local, look.OutlineWidth, scratch);
            Project(scratch, pose, view, inner);
            Band(screen, inner, Assets.ToRaylib(look.OutlineColor, fill.A));
        }
    }

    private void DrawSurfaceEdges(TerrainSurfaces.Group group, in SpriteLook look, in View view)
    {
        var identity = Matrix3x2.Identity;
        for (var i = 0; i < group.Loops.Count; i++)
        {
            local.Clear();
            local.AddRange(group.Loops[i]);
            Project(local, identity, view, screen);
            DrawEdges(look with { Shape = SpriteShape.Polygon }, identity, view);
        }
    }

    /// <summary>A lighter strip just under every edge that faces up, so ground and platforms read as lit from above.</summary>
    private void DrawTopEdge(GColor color, float width, in Matrix3x2 pose, in View view)
    {
        var c = Assets.ToRaylib(color);
        // The strip's inner edge is the outline moved inward, so at a sharp tip it stays inside the shape.
        scratch.Clear();
        Geometry.Inset(local, width, scratch);
        for (var i = 0; i < local.Count; i++)
        {
            var j = (i + 1) % local.Count;
            var e = local[j] - local[i];
            var len = e.Length();
            if (len < 1e-5f) continue;
            // Outward normal of a counter-clockwise loop is to the right of the edge.
            if (-e.X / len < 0.6f) continue;
            Quad(view.ToScreen(Vector2.Transform(local[i], pose)), view.ToScreen(Vector2.Transform(local[j], pose)),
                view.ToScreen(Vector2.Transform(scratch[j], pose)), view.ToScreen(Vector2.Transform(scratch[i], pose)), c);
        }
    }

    private void DrawImage(Texture2D tex, in SpriteLook look, in Matrix3x2 pose, in View view)
    {
        var centre = view.ToScreen(pose.Translation);
        var sx = new Vector2(pose.M11, pose.M12).Length();
        var sy = new Vector2(pose.M21, pose.M22).Length();
        var w = look.Size.X * sx * view.PixelsPerUnit;
        var h = look.Size.Y * sy * view.PixelsPerUnit;
        var rot = MathF.Atan2(pose.M12, pose.M11) * 180f / MathF.PI;
        var src = new Rectangle(0, 0, look.FlipX ? -tex.Width : tex.Width, tex.Height);
        DrawTexturePro(tex, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), -rot, Assets.ToRaylib(look.Color));
    }

    private void DrawNineSlice(Texture2D tex, SlicedSprite s, in Matrix3x2 pose, in View view)
    {
        var centre = view.ToScreen(pose.Translation);
        var sx = new Vector2(pose.M11, pose.M12).Length();
        var sy = new Vector2(pose.M21, pose.M22).Length();
        float w = s.Size.X * sx * view.PixelsPerUnit, h = s.Size.Y * sy * view.PixelsPerUnit;
        var b = MathF.Min(s.Border * view.PixelsPerUnit, MathF.Min(w, h) / 2);
        float tb = MathF.Min(tex.Width, tex.Height) / 4f;
        ReadOnlySpan<float> dx = [centre.X - w / 2, centre.X - w / 2 + b, centre.X + w / 2 - b, centre.X + w / 2];
        ReadOnlySpan<float> dy = [centre.Y - h / 2, centre.Y - h / 2 + b, centre.Y + h / 2 - b, centre.Y + h / 2];
        ReadOnlySpan<float> tx = [0, tb, tex.Width - tb, tex.Width];
        ReadOnlySpan<float> ty = [0, tb, tex.Height - tb, tex.Height];
        var tint = Assets.ToRaylib(s.Color);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
                DrawTexturePro(tex, new Rectangle(tx[col], ty[row], tx[col + 1] - tx[col], ty[row + 1] - ty[row]),
                    new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]), Vector2.Zero, 0, tint);
    }

    private unsafe void DrawText(TextMesh t, in Matrix3x2 pose, in View view)
    {
        var text = t.Characters;
        if (text.IsEmpty || t.Color.A <= 0) return;
        var font = assets.Font(t.Font);
        var sy = new Vector2(pose.M21, pose.M22).Length();
        var size = t.FontSize * sy * view.PixelsPerUnit;
        if (size < 1) return;
        var spacing = Assets.Spacing(size);
        // Lines are measured and drawn from UTF-8 on the stack: no split strings, no marshalled copies.
        var prefix = t.Prefix ?? "";
        var bytes = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length + prefix.Length) + 1;
        Span<byte> utf8 = bytes <= 1024 ? stackalloc byte[bytes] : new byte[bytes];
        var lineCount = 1;
        var blockW = 0f;
        fixed (byte* buffer = utf8)
        {
            for (var start = 0; start <= text.Length;)
            {
                var end = LineEnd(text, start);
                if (end < text.Length) lineCount++;
                blockW = MathF.Max(blockW, MeasureTextEx(font, Line(start == 0 ? prefix : "", text, start, end, utf8, buffer), size, spacing).X);
                start = end + 1;
            }
            var blockH = size * lineCount;
            var (ax, ay) = t.Anchor switch
            {
                TextAnchor.UpperLeft => (0f, 0f), TextAnchor.UpperCenter => (0.5f, 0f), TextAnchor.UpperRight => (1f, 0f),
                TextAnchor.MiddleLeft => (0f, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1f, 0.5f),
                TextAnchor.LowerLeft => (0f, 1f), TextAnchor.LowerCenter => (0.5f, 1f), _ => (1f, 1f),
            };
            var anchor = view.ToScreen(pose.Translation);
            var rot = -MathF.Atan2(pose.M12, pose.M11) * 180f / MathF.PI;
            var color = Assets.ToRaylib(t.Color);
            var outline = t.OutlineColor.A > 0 ? Assets.ToRaylib(t.OutlineColor) : (RColor?)null;
            var i = 0;
            for (var start = 0; start <= text.Length; i++)
            {
                var end = LineEnd(text, start);
                var line = Line(start == 0 ? prefix : "", text, start, end, utf8, buffer);
                start = end + 1;
                var width = MeasureTextEx(font, line, size, spacing).X;
                var along = t.Alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => blockW - width, _ => (blockW - width) / 2 };
                // The origin is the anchor point measured from this line's top-left, so rotation turns the block about its anchor.
                var origin = new Vector2(ax * blockW - along, ay * blockH - i * size);
                if (outline is { } o)
                {
                    var d = MathF.Max(1f, size / 24f);
                    foreach (var off in OutlineOffsets)
                        DrawTextPro(font, line, anchor + off * d, origin, rot, size, spacing, o);
                }
                DrawTextPro(font, line, anchor, origin, rot, size, spacing, color);
            }
        }
    }

    /// <summary>The prefix and characters start … end of <paramref name="text"/> as a zero-ended UTF-8 string in <paramref name="utf8"/>.</summary>
    private static unsafe sbyte* Line(string prefix, ReadOnlySpan<char> text, int start, int end, Span<byte> utf8, byte* buffer)
    {
        var n = System.Text.Encoding.UTF8.GetBytes(prefix, utf8);
        n += System.Text.Encoding.UTF8.GetBytes(text[start..end], utf8[n..]);
        utf8[n] = 0;
        return (sbyte*)buffer;
    }

    /// <summary>Where the line starting at <paramref name="start"/> ends: its line break, or the end of the text.</summary>
    private static int LineEnd(ReadOnlySpan<char> text, int start)
    {
        var at = text[start..].IndexOf('\n');
        return at < 0 ? text.Length : start + at;
    }

    private static readonly Vector2[] OutlineOffsets = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f)];

    private void DrawLine(LineRenderer l, in Matrix3x2 pose, in View view)
    {
        if (l.Positions.Length < 2) return;
        var sy = new Vector2(pose.M21, pose.M22).Length();
        var width = MathF.Max(1f, l.Width * (l.UseWorldSpace ? 1 : sy) * view.PixelsPerUnit);
        var c = Assets.ToRaylib(l.Color);
        for (var i = 0; i + 1 < l.Positions.Length; i++)
        {
            var a = End(l, i, pose);
            var b = End(l, i + 1, pose);
            DrawLineEx(view.ToScreen(a), view.ToScreen(b), width, c);
        }
    }

    private static Vector2 End(LineRenderer l, int i, in Matrix3x2 pose)
    {
        var p = l.Positions[i];
        return l.UseWorldSpace ? new Vector2(p.X, p.Y) : Vector2.Transform(new Vector2(p.X, p.Y), pose);
    }

    private void DrawParticles(ParticleSystem ps, in Matrix3x2 pose, in View view)
    {
        if (!fields.TryGetValue(ps, out var field)) return;
        var preset = ParticlePreset.For(ps.Preset);
        foreach (ref readonly var p in field.Live)
        {
            var (scale, a) = ParticleField.Look(preset, p);
            var r = ps.Size * scale * view.PixelsPerUnit / 2;
            if (r < 0.5f) continue;
            DrawCircleV(view.ToScreen(p.Position), r, Assets.ToRaylib(ps.Color, a));
        }
    }

    // ------------------------------------------------------------------ triangles

    private static void Project(List<Vector2> pts, in Matrix3x2 pose, in View view, List<Vector2> into)
    {
        into.Clear();
        foreach (var p in pts) into.Add(view.ToScreen(Vector2.Transform(p, pose)));
    }

    private static GColor Lerp(GColor a, GColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static void FillTriangles(List<Vector2> pts, List<int> indices, RColor c)
    {
        Rlgl.CheckRenderBatchLimit(indices.Count);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i < indices.Count; i++) Rlgl.Vertex2f(pts[indices[i]].X, pts[indices[i]].Y);
        Rlgl.End();
    }

    /// <summary>Per-vertex colours by height in the sprite's own units, so a turned sprite keeps its gradient along its own up.</summary>
    private static void FillGradient(List<Vector2> pts, List<int> indices, List<Vector2> localPts, GColor bottom, GColor top, float minY, float span, float alpha)
    {
        Rlgl.CheckRenderBatchLimit(indices.Count);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < indices.Count; i++)
        {
            var k = indices[i];
            var c = Assets.ToRaylib(Lerp(bottom, top, (localPts[k].Y - minY) / span), alpha);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(pts[k].X, pts[k].Y);
        }
        Rlgl.End();
    }

    /// <summary>Per-vertex colours by world height over a whole group, so touching pieces blend into one another.</summary>
    private static void FillGradientWorld(List<Vector2> pts, List<int> indices, List<Vector2> localPts, in Matrix3x2 pose, GColor bottom, GColor top, float minY, float span, float alpha)
    {
        Rlgl.CheckRenderBatchLimit(indices.Count);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < indices.Count; i++)
        {
            var k = indices[i];
            var y = Vector2.Transform(localPts[k], pose).Y;
            var c = Assets.ToRaylib(Lerp(bottom, top, Math.Clamp((y - minY) / span, 0, 1)), alpha);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex2f(pts[k].X, pts[k].Y);
        }
        Rlgl.End();
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(c.X, c.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    /// <summary>The ring between an outline and its inset copy.</summary>
    private static void Band(List<Vector2> outer, List<Vector2> inner, RColor color)
    {
        var n = Math.Min(outer.Count, inner.Count);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Quad(outer[i], outer[j], inner[j], inner[i], color);
        }
    }
}
