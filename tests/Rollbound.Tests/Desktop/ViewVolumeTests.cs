using System.Numerics;
using Rollbound.Desktop.Host;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

/// <summary>Which solids the 3D look leaves undrawn: only those wholly outside the camera's view.</summary>
public class ViewVolumeTests
{
    public static TheoryData<string, float, float, float, bool> Spheres => new()
    {
        // name, x, y, z of a sphere of radius 0.5 before a camera at the origin looking along +z (60° high, 16:9)
        { "straight ahead", 0, 0, 10, true },
        { "far to the right", 30, 0, 10, false },
        { "poking in past the right edge", 10.3f, 0, 10, true },
        { "just past the right edge", 11.2f, 0, 10, false },
        { "far above", 0, 12, 10, false },
        { "behind the camera", 0, 0, -3, false },
        { "around the camera", 0, 0, -0.2f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void A_solid_is_left_out_only_when_it_lies_wholly_outside_the_view(string name, float x, float y, float z, bool seen)
    {
        var engine = new Engine();
        var cam = engine.CreateObject("Camera").AddComponent<Camera3D>();
        cam.FieldOfView = 60;
        var mesh = engine.CreateObject("Ball").AddComponent<Mesh3D>();
        mesh.Kind = MeshKind.Sphere;
        mesh.Radius = 0.5f;

        var volume = ViewVolume.Of(cam, 16f / 9f);

        Assert.True(seen == volume.Sees(Matrix4x4.CreateTranslation(x, y, z), mesh), name);
    }
}
