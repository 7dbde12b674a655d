using System.Numerics;
using Rollbound.Platform;
using TCamera3D = Rollbound.Platform.Camera3D;

namespace Rollbound.Desktop.Host;

/// <summary>
/// What the 3D camera can see, as the four side planes of its view, in the core's space. A level
/// runs far to the left and right of the camera; its solids beyond the edges are left undrawn,
/// judged by a sphere around each, so nothing that could show is ever dropped.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 eye, forward, right, up;
    private readonly float cosX, sinX, cosY, sinY;
    private readonly bool valid;

    private ViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float halfX, float halfY)
    {
        this.eye = eye;
        this.forward = Vector3.Normalize(forward);
        // The core's space is left-handed: right is up × forward.
        right = Vector3.Normalize(Vector3.Cross(up, this.forward));
        this.up = Vector3.Cross(this.forward, right);
        (sinX, cosX) = MathF.SinCos(halfX);
        (sinY, cosY) = MathF.SinCos(halfY);
        valid = true;
    }

    public static ViewVolume Of(TCamera3D cam, float aspect)
    {
        var halfY = cam.FieldOfView * MathF.PI / 360f;
        var halfX = MathF.Atan(MathF.Tan(halfY) * aspect);
        return new ViewVolume(cam.Transform.Position, cam.Forward, cam.Up, halfX, halfY);
    }

    /// <summary>False only when the sphere around the mesh lies wholly outside one side of the view.</summary>
    public bool Sees(in Matrix4x4 world, Mesh3D mesh)
    {
        if (!valid) return true;
        var (centre, radius) = Around(mesh);
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var c = Vector3.Transform(centre, world) - eye;
        var r = radius * scale;
        float x = Vector3.Dot(c, right), y = Vector3.Dot(c, up), z = Vector3.Dot(c, forward);
        if (z < -r) return false;
        if (x * cosX - z * sinX > r || -x * cosX - z * sinX > r) return false;
        return !(y * cosY - z * sinY > r || -y * cosY - z * sinY > r);
    }

    /// <summary>A sphere in the mesh's own space that holds all of it.</summary>
    private static (Vector3 Centre, float Radius) Around(Mesh3D m)
    {
        switch (m.Kind)
        {
            case MeshKind.Sphere: return (Vector3.Zero, m.Radius);
            case MeshKind.Box: return (Vector3.Zero, m.Size.Length() / 2);
            case MeshKind.Cylinder: return (Vector3.Zero, MathF.Sqrt(m.Radius * m.Radius + m.Height * m.Height / 4));
            case MeshKind.Extrude:
            {
                if (m.Points.Length == 0) return (Vector3.Zero, 0);
                Vector2 min = m.Points[0], max = m.Points[0];
                for (var i = 1; i < m.Points.Length; i++) { min = Vector2.Min(min, m.Points[i]); max = Vector2.Max(max, m.Points[i]); }
                var half = new Vector3((max - min) / 2, m.Depth / 2);
                return (new Vector3((min + max) / 2, 0), half.Length());
            }
            default:
            {
                // A model: around the origin, out to its farthest part.
                var r = 0f;
                for (var i = 0; i < m.Parts.Count; i++)
                {
                    var p = m.Parts[i];
                    var size = MathF.Max(p.Size.Length() / 2, MathF.Max(p.Radius, p.Height / 2));
                    if (p.Kind == MeshKind.Extrude) for (var k = 0; k < p.Points.Length; k++) size = MathF.Max(size, p.Points[k].Length());
                    r = MathF.Max(r, p.Offset.Length() + size * MathF.Max(p.Scale.X, MathF.Max(p.Scale.Y, p.Scale.Z)));
                }
                return (Vector3.Zero, r);
            }
        }
    }
}
