using System.Numerics;
using Raylib_cs;
using Rollbound.Platform;
using static Raylib_cs.Raylib;
using GColor = Rollbound.Platform.Color;
using RCamera3D = Raylib_cs.Camera3D;
using TCamera3D = Rollbound.Platform.Camera3D;

namespace Rollbound.Desktop.Host;

/// <summary>
/// The 3D look: the Mesh3D solids under the scene's "3d" root, seen through its Camera3D and lit
/// by its PointLight plus a soft sun and ambient light. The core's space is left-handed (camera
/// along +z); raylib's is right-handed, so every matrix ends with a flip of z.
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightPos;
        uniform vec3 lightColor;
        uniform float lightIntensity;
        uniform float lightRange;
        uniform float ambient;
        uniform vec3 sunDir;
        uniform vec3 viewPos;
        uniform int surface;
        uniform vec4 topColor;
        uniform float hasTop;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 base = colDiffuse.rgb;
            float alpha = colDiffuse.a;
            float specular = 0.4;
            float sharpness = 40.0;
            bool up = hasTop > 0.5 && n.y > 0.55;
            if (up) { base = topColor.rgb; specular = 0.08; }
            else if (surface == 1)
            {
                // Earth: darker the deeper it lies, with faint layers and grit.
                base *= clamp(0.86 + fragPosition.y * 0.03, 0.5, 1.0);
                base *= 0.95 + 0.05 * sin(fragPosition.y * 7.0 + sin(fragPosition.x * 1.3) * 1.6);
                base *= 0.94 + 0.06 * hash(floor(fragPosition * 9.0));
                specular = 0.05;
            }
            else if (surface == 2) { base *= 0.94 + 0.06 * hash(floor(fragPosition * 14.0)); specular = 0.08; }
            else if (surface == 3)
            {
                // Wood: grain along the plank.
                float g = sin((fragPosition.y * 38.0) + sin(fragPosition.x * 2.3) * 2.5);
                base *= 0.9 + 0.1 * g;
                specular = 0.15;
            }
            else if (surface == 4) { specular = 1.1; sharpness = 90.0; base = mix(base, vec3(0.85), 0.15) * (0.82 + 0.18 * n.y); }
            else if (surface == 5) { specular = 1.3; sharpness = 110.0; alpha *= 0.7; }
            else if (surface == 6) { base *= 0.85 + 0.15 * hash(floor(fragPosition * 6.0)); specular = 0.1; }
            vec3 toLight = lightPos - fragPosition;
            float d = length(toLight);
            vec3 l = toLight / max(d, 0.0001);
            float fall = clamp(1.0 - d / max(lightRange, 0.001), 0.0, 1.0);
            fall *= fall;
            float diffuse = max(dot(n, l), 0.0) * lightIntensity * fall;
            float sun = max(dot(n, -sunDir), 0.0) * 0.3;
            vec3 v = normalize(viewPos - fragPosition);
            float shine = pow(max(dot(n, normalize(l + v)), 0.0), sharpness) * specular * lightIntensity * fall;
            vec3 c = base * (ambient + sun + diffuse * lightColor) + shine * lightColor;
            finalColor = vec4(min(c, vec3(1.0)), alpha);
        }
        """;

    // A sun from the upper left and in front, so faces the point light misses still show their form.
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Action<string> log;
    private readonly Shader shader;
    private readonly bool lit;
    private Material material;
    private readonly int locLightPos, locLightColor, locIntensity, locRange, locAmbient, locSun, locView, locSurface, locTopColor, locHasTop;
    private readonly Mesh sphere, cube, cylinder;
    private readonly ExtrusionCache<Mesh> extrusions;

    public Renderer3D(Action<string> log)
    {
        this.log = log;
        shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        lit = IsShaderValid(shader);
        material = LoadMaterialDefault();
        if (lit)
        {
            material.Shader = shader;
            locLightPos = GetShaderLocation(shader, "lightPos");
            locLightColor = GetShaderLocation(shader, "lightColor");
            locIntensity = GetShaderLocation(shader, "lightIntensity");
            locRange = GetShaderLocation(shader, "lightRange");
            locAmbient = GetShaderLocation(shader, "ambient");
            locSun = GetShaderLocation(shader, "sunDir");
            locView = GetShaderLocation(shader, "viewPos");
            locSurface = GetShaderLocation(shader, "surface");
            locTopColor = GetShaderLocation(shader, "topColor");
            locHasTop = GetShaderLocation(shader, "hasTop");
        }
        else log("The lighting shader did not compile; the 3D look is drawn unlit");
        sphere = GenMeshSphere(1f, 24, 32);
        cube = GenMeshCube(1f, 1f, 1f);
        cylinder = GenMeshCylinder(1f, 1f, 32);
        extrusions = new ExtrusionCache<Mesh>((points, depth) => Upload(MeshData.Extrude(points, depth)), UnloadMesh);
    }

    /// <summary>Extrusions uploaded and still held.</summary>
    public int ExtrusionCount => extrusions.Count;

    /// <summary>The scene changed: meshes the new scene does not draw are freed after its first frame.</summary>
    public void SceneChanged()
    {
        extrusions.SceneChanged();
        backdropOffset = null;
    }

    private Vector2? backdropOffset;
    private ViewVolume volume;

    /// <summary>Call once a frame after drawing.</summary>
    public void EndFrame() => extrusions.EndFrame();

    public bool IsLit => lit;

    /// <summary>The active "3d" root, when the scene is in its 3D look.</summary>
    public static GameObject? ActiveRoot(Engine engine)
    {
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].Name == TwinRoot.Name && roots[i].ActiveInHierarchy && !roots[i].IsDestroyed) return roots[i];
        return null;
    }

    /// <summary>Core position to raylib's space.</summary>
    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Draws the 3D picture over the whole window. False when the scene has no 3D camera.</summary>
    public bool Draw(Engine engine, GameObject root, Renderer2D flat, int width, int height, float pixelScale)
    {
        var twinShifts = flat.TwinShifts;
        TCamera3D? cam = null;
        PointLight? light = null;
        FindParts(root, ref cam, ref light);
        cam ??= FindCameraAnywhere(engine);
        if (cam == null) return false;

        // The sky of the level, as the flat look shows it; a scene without one gets the 3D camera's colour.
        ClearBackground(Assets.ToRaylib(cam.Background));
        if (flat.WorldCamera is { BackgroundTop: not null, BackgroundBottom: not null }) flat.DrawBackground(width, height);
        flat.DrawBackdrop(width, height, BackdropCentre(cam, flat), pixelScale);
        var eye = ToRaylib(cam.Transform.Position);
        var view = new RCamera3D(eye, eye + ToRaylib(cam.Forward), ToRaylib(cam.Up), cam.FieldOfView, CameraProjection.Perspective);
        if (lit)
        {
            var lp = light != null ? ToRaylib(light.Transform.Position) : eye + new Vector3(0, 5, 0);
            var lc = light?.Color ?? GColor.White;
            var colour = new Vector3(lc.R, lc.G, lc.B);
            float intensity = light?.Intensity ?? 1f, range = light?.Range ?? 30f, ambient = light?.Ambient ?? 0.35f;
            var sun = SunDirection with { Z = -SunDirection.Z };
            SetShaderValue(shader, locLightPos, &lp, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locLightColor, &colour, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locIntensity, &intensity, ShaderUniformDataType.Float);
            SetShaderValue(shader, locRange, &range, ShaderUniformDataType.Float);
            SetShaderValue(shader, locAmbient, &ambient, ShaderUniformDataType.Float);
            SetShaderValue(shader, locSun, &sun, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locView, &eye, ShaderUniformDataType.Vec3);
        }

        Rlgl.SetClipPlanes(Math.Max(0.01, cam.NearClip), Math.Max(cam.NearClip + 1, cam.FarClip));
        volume = ViewVolume.Of(cam, (float)width / Math.Max(1, height));
        BeginMode3D(view);
        DrawTree(root, Matrix4x4.Identity, false, twinShifts);
        DrawShadows(engine.Physics, flat.ShadowCasters);
        flat.DrawCards3D();
        DrawTranslucent();
        EndMode3D();
        return true;
    }

    private static void FindParts(GameObject obj, ref TCamera3D? cam, ref PointLight? light)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        cam ??= obj.GetComponent<TCamera3D>();
        light ??= obj.GetComponent<PointLight>();
        var kids = obj.Transform.Children;
        for (var i = 0; i < kids.Count; i++) FindParts(kids[i].GameObject, ref cam, ref light);
    }

    /// <summary>The first 3D camera of the scene, also on a child (a lens held back from the object the level moves).</summary>
    private static TCamera3D? FindCameraAnywhere(Engine engine)
    {
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].ActiveInHierarchy) continue;
            TCamera3D? cam = null;
            PointLight? ignored = null;
            FindParts(roots[i], ref cam, ref ignored);
            if (cam != null) return cam;
        }
        return null;
    }

    /// <summary>
    /// The landscape behind the 3D field is framed where the flat camera frames it, relative to the
    /// point the 3D camera looks at as the scene starts (the flat camera stays put in the 3D look, so
    /// the backdrop follows the 3D camera from then on). A camera looking down sees the far edge of
    /// the field high on the screen, so the landscape is lowered on the screen by most of the
    /// camera's height above that point.
    /// </summary>
    private Vector2 BackdropCentre(TCamera3D cam, Renderer2D flat)
    {
        var look = LookedAt(cam);
        if (backdropOffset == null)
        {
            var fc = flat.WorldCamera?.Transform.Position;
            backdropOffset = fc is { } p ? new Vector2(p.X, p.Y) - look : Vector2.Zero;
        }
        var above = MathF.Max(0, cam.Transform.Position.Y - look.Y);
        return look + backdropOffset.Value + new Vector2(0, above * BackdropRaise);
    }

    private const float BackdropRaise = 0.75f;

    /// <summary>Where the camera's line of sight meets the play field (z = 0), in the core's units.</summary>
    private static Vector2 LookedAt(TCamera3D cam)
    {
        var eye = cam.Transform.Position;
        var f = cam.Forward;
        if (MathF.Abs(f.Z) < 1e-4f) return new Vector2(eye.X, eye.Y);
        var t = -eye.Z / f.Z;
        var p = eye + f * t;
        return new Vector2(p.X, p.Y);
    }

    private const int ShadowSegments = 20;
    private const float ShadowReach = 6f;

    /// <summary>
    /// A soft dark disc on the surface under each moving body, lying in that surface's slope: it
    /// shrinks and fades as the body rises, so the height of a jump reads at a glance.
    /// </summary>
    private static void DrawShadows(PhysicsWorld physics, IReadOnlyList<Renderer2D.ShadowCaster> casters)
    {
        if (casters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < casters.Count; i++)
        {
            var c = casters[i];
            if (!physics.Raycast(c.Position, -Vector2.UnitY, ShadowReach, out var hit, c.Body)) continue;
            var height = MathF.Max(0, hit.Distance - c.Radius);
            var near = Math.Clamp(1 - height / ShadowReach, 0, 1);
            var alpha = (byte)(110 * near * near);
            if (alpha < 4) continue;
            var r = c.Radius * (1.15f - 0.4f * (1 - near));
            var n = hit.Normal.LengthSquared() > 0 ? Vector2.Normalize(hit.Normal) : Vector2.UnitY;
            var along = new Vector2(n.Y, -n.X);
            var centre = hit.Point + n * 0.012f;
            Rlgl.CheckRenderBatchLimit(ShadowSegments * 9);
            Rlgl.Begin(DrawMode.Triangles);
            for (var k = 0; k < ShadowSegments; k++)
            {
                float a0 = MathF.Tau * k / ShadowSegments, a1 = MathF.Tau * (k + 1) / ShadowSegments;
                var i0 = Rim(centre, along, r * 0.55f, a0);
                var i1 = Rim(centre, along, r * 0.55f, a1);
                var o0 = Rim(centre, along, r, a0);
                var o1 = Rim(centre, along, r, a1);
                Rlgl.Color4ub(0, 0, 0, alpha);
                Rlgl.Vertex3f(centre.X, centre.Y, 0); Rlgl.Vertex3f(i0.X, i0.Y, i0.Z); Rlgl.Vertex3f(i1.X, i1.Y, i1.Z);
                Rlgl.Vertex3f(i0.X, i0.Y, i0.Z); Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(o0.X, o0.Y, o0.Z);
                Rlgl.Color4ub(0, 0, 0, alpha); Rlgl.Vertex3f(i1.X, i1.Y, i1.Z);
                Rlgl.Vertex3f(i1.X, i1.Y, i1.Z); Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(o0.X, o0.Y, o0.Z); Rlgl.Vertex3f(o1.X, o1.Y, o1.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A point of the shadow's rim in raylib's space: along the surface in x and y, across the play field in z.</summary>
    private static Vector3 Rim(Vector2 centre, Vector2 along, float r, float angle)
    {
        var p = centre + along * (MathF.Cos(angle) * r);
        return new Vector3(p.X, p.Y, -MathF.Sin(angle) * r);
    }

    private void DrawTree(GameObject obj, Matrix4x4 shift, bool shifted, IReadOnlyDictionary<GameObject, Matrix4x4> twinShifts)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (twinShifts.TryGetValue(obj, out var own)) { shift = own; shifted = true; }
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Mesh3D m || !m.Enabled || m.IsRemoved) continue;
            var world = shifted ? m.Transform.WorldMatrix * shift : m.Transform.WorldMatrix;
            if (!volume.Sees(world, m)) { if (extrusions.SweepPending) KeepExtrusions(m); continue; }
            if (IsTranslucent(m)) translucent.Add((m, world));
            else DrawMesh3D(m, world);
        }
        var kids = obj.Transform.Children;
        for (var i = 0; i < kids.Count; i++) DrawTree(kids[i].GameObject, shift, shifted, twinShifts);
    }

    // Solids one can see through (water, the ghost) wait for everything else: drawn in tree order
    // they would hide, in the depth buffer, whatever stands behind them and is drawn later.
    private readonly List<(Mesh3D Mesh, Matrix4x4 World)> translucent = new(16);

    private static bool IsTranslucent(Mesh3D m)
    {
        if (m.Kind != MeshKind.Model) return m.Color.A < 1f;
        for (var i = 0; i < m.Parts.Count; i++)
            if (m.Parts[i].Color.A < 1f) return true;
        return false;
    }

    /// <summary>Blended over the finished picture, testing depth but writing none, so they never hide one another.</summary>
    private void DrawTranslucent()
    {
        if (translucent.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < translucent.Count; i++) DrawMesh3D(translucent[i].Mesh, translucent[i].World);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        translucent.Clear();
    }

    /// <summary>A solid out of view on a new scene's first frame still keeps its uploaded mesh for when it comes into view.</summary>
    private void KeepExtrusions(Mesh3D m)
    {
        if (m.Kind == MeshKind.Extrude && m.Points.Length >= 3) extrusions.Get(m.Points, m.Depth);
        for (var i = 0; i < m.Parts.Count; i++)
            if (m.Parts[i].Kind == MeshKind.Extrude && m.Parts[i].Points.Length >= 3) extrusions.Get(m.Parts[i].Points, m.Parts[i].Depth);
    }

    private void DrawMesh3D(Mesh3D m, Matrix4x4 world)
    {
        if (m.Kind == MeshKind.Model)
        {
            foreach (var part in m.Parts)
            {
                var partMatrix = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(Platform.Transform.FromEuler(part.Rotation))
                    * Matrix4x4.CreateTranslation(part.Offset) * world;
                DrawPrimitive(part.Kind, part.Points, part.Depth, part.Size, part.Radius, part.Height, part.Color, part.Material, part.TopColor, partMatrix);
            }
            return;
        }
        DrawPrimitive(m.Kind, m.Points, m.Depth, m.Size, m.Radius, m.Height, m.Color, m.Material, m.TopColor, world);
    }

    private void DrawPrimitive(MeshKind kind, Vector2[] points, float depth, Vector3 size, float radius, float height, GColor color,
        SurfaceMaterial surface, GColor? top, Matrix4x4 world)
    {
        Mesh mesh;
        Matrix4x4 model;
        switch (kind)
        {
            case MeshKind.Sphere:
                mesh = sphere;
                model = FlipZ * Matrix4x4.CreateScale(radius) * world * FlipZ;
                break;
            case MeshKind.Box:
                mesh = cube;
                model = FlipZ * Matrix4x4.CreateScale(size) * world * FlipZ;
                break;
            case MeshKind.Cylinder:
                // raylib's cylinder stands on y = 0; ours is centred on the object.
                mesh = cylinder;
                model = FlipZ * Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(radius, height, radius) * world * FlipZ;
                break;
            case MeshKind.Extrude:
                if (points.Length < 3) return;
                mesh = extrusions.Get(points, depth);
                model = world * FlipZ;
                break;
            default:
                return;
        }
        SetColour(color);
        if (lit) SetSurface(surface, top);
        // raylib's matrices are the transpose of System.Numerics' row-vector ones.
        DrawMesh(mesh, material, Matrix4x4.Transpose(model));
    }

    private void SetColour(GColor c) => material.Maps[(int)MaterialMapIndex.Albedo].Color = Assets.ToRaylib(c);

    private void SetSurface(SurfaceMaterial surface, GColor? top)
    {
        var kind = (int)surface;
        var t = top ?? default;
        var topColour = new Vector4(t.R, t.G, t.B, t.A);
        var hasTop = top.HasValue ? 1f : 0f;
        SetShaderValue(shader, locSurface, &kind, ShaderUniformDataType.Int);
        SetShaderValue(shader, locTopColor, &topColour, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, locHasTop, &hasTop, ShaderUniformDataType.Float);
    }

    private Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Vertices.Count, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        for (var i = 0; i < data.Vertices.Count; i++) { v[i] = data.Vertices[i]; n[i] = data.Normals[i]; }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        extrusions.Dispose();
        UnloadMesh(sphere); UnloadMesh(cube); UnloadMesh(cylinder);
        if (lit) UnloadShader(shader);
        _ = log;
    }
}
