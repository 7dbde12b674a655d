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
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = lightPos - fragPosition;
            float d = length(toLight);
            vec3 l = toLight / max(d, 0.0001);
            float fall = clamp(1.0 - d / max(lightRange, 0.001), 0.0, 1.0);
            fall *= fall;
            float diffuse = max(dot(n, l), 0.0) * lightIntensity * fall;
            float sun = max(dot(n, -sunDir), 0.0) * 0.3;
            vec3 v = normalize(viewPos - fragPosition);
            float shine = pow(max(dot(n, normalize(l + v)), 0.0), 40.0) * 0.4 * lightIntensity * fall;
            vec3 c = colDiffuse.rgb * (ambient + sun + diffuse * lightColor) + shine * lightColor;
            finalColor = vec4(min(c, vec3(1.0)), colDiffuse.a);
        }
        """;

    // A sun from the upper left and in front, so faces the point light misses still show their form.
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Action<string> log;
    private readonly Shader shader;
    private readonly bool lit;
    private Material material;
    private readonly int locLightPos, locLightColor, locIntensity, locRange, locAmbient, locSun, locView;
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
    public void SceneChanged() => extrusions.SceneChanged();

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
    public bool Draw(Engine engine, GameObject root, IReadOnlyDictionary<GameObject, Matrix4x4> twinShifts)
    {
        TCamera3D? cam = null;
        PointLight? light = null;
        FindParts(root, ref cam, ref light);
        cam ??= FindCameraAnywhere(engine);
        if (cam == null) return false;

        ClearBackground(Assets.ToRaylib(cam.Background));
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
        BeginMode3D(view);
        DrawTree(root, Matrix4x4.Identity, false, twinShifts);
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

    private static TCamera3D? FindCameraAnywhere(Engine engine)
    {
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy && roots[i].GetComponent<TCamera3D>() is { } c) return c;
        return null;
    }

    private void DrawTree(GameObject obj, Matrix4x4 shift, bool shifted, IReadOnlyDictionary<GameObject, Matrix4x4> twinShifts)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (twinShifts.TryGetValue(obj, out var own)) { shift = own; shifted = true; }
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Mesh3D m && m.Enabled && !m.IsRemoved) DrawMesh3D(m, shifted ? m.Transform.WorldMatrix * shift : m.Transform.WorldMatrix);
        var kids = obj.Transform.Children;
        for (var i = 0; i < kids.Count; i++) DrawTree(kids[i].GameObject, shift, shifted, twinShifts);
    }

    private void DrawMesh3D(Mesh3D m, Matrix4x4 world)
    {
        if (m.Kind == MeshKind.Model)
        {
            foreach (var part in m.Parts)
            {
                var partMatrix = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(Platform.Transform.FromEuler(part.Rotation))
                    * Matrix4x4.CreateTranslation(part.Offset) * world;
                DrawPrimitive(part.Kind, part.Points, part.Depth, part.Size, part.Radius, part.Height, part.Color, partMatrix);
            }
            return;
        }
        DrawPrimitive(m.Kind, m.Points, m.Depth, m.Size, m.Radius, m.Height, m.Color, world);
    }

    private void DrawPrimitive(MeshKind kind, Vector2[] points, float depth, Vector3 size, float radius, float height, GColor color, Matrix4x4 world)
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
        // raylib's matrices are the transpose of System.Numerics' row-vector ones.
        DrawMesh(mesh, material, Matrix4x4.Transpose(model));
    }

    private void SetColour(GColor c) => material.Maps[(int)MaterialMapIndex.Albedo].Color = Assets.ToRaylib(c);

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
