using System.Numerics;
using Rollbound.Desktop.Host;

namespace Rollbound.Tests.Desktop;

public class MeshDataTests
{
    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "box", [new(-1, -0.5f), new(1, -0.5f), new(1, 0.5f), new(-1, 0.5f)] },
        { "clockwise ramp", [new(0, 0), new(3, 1.2f), new(3, 0)] },
        { "notched ramp", [new(0, 0), new(4, 0), new(4, 2), new(3, 2), new(3, 1), new(0, 1)] },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Extrusion_faces_are_front_facing_only_once_flipped_into_the_drawing_space(string name, Vector2[] outline)
    {
        var mesh = MeshData.Extrude(outline, 1.5f);
        var caps = 2 * (outline.Length - 2);
        Assert.Equal(caps + 2 * outline.Length, mesh.TriangleCount);
        // Left-handed as built; counter-clockwise seen from outside after z is flipped, so raylib's culling keeps them.
        Assert.True(mesh.WindingMatchesNormals(rightHanded: false), $"{name}: winding in the core's space");
        Assert.True(mesh.ToRightHanded().WindingMatchesNormals(rightHanded: true), $"{name}: winding after the flip");
    }

    [Fact]
    public void Extrusion_normals_point_away_from_the_solid_and_the_front_cap_faces_the_camera()
    {
        // A convex box, so "outside" is simply away from the centre.
        var mesh = MeshData.Extrude([new(-1, -0.5f), new(1, -0.5f), new(1, 0.5f), new(-1, 0.5f)], 2f);
        for (var i = 0; i < mesh.Vertices.Count; i += 3)
        {
            var centre = (mesh.Vertices[i] + mesh.Vertices[i + 1] + mesh.Vertices[i + 2]) / 3;
            Assert.True(Vector3.Dot(centre, mesh.Normals[i]) > 0, $"triangle {i / 3} faces inward");
        }
        // The core's camera looks along +z, so the face it sees is the one at −depth/2 facing −z.
        Assert.Contains(mesh.Normals, n => n == -Vector3.UnitZ);
        Assert.All(mesh.Vertices.Where((_, i) => mesh.Normals[i] == -Vector3.UnitZ), v => Assert.Equal(-1f, v.Z));
    }

    [Fact]
    public void An_outline_of_fewer_than_three_points_makes_no_mesh() =>
        Assert.Equal(0, MeshData.Extrude([new(0, 0), new(1, 0)], 1).TriangleCount);
}
