/*
 * Checks the flat shape helpers by area. Signed area is positive for a counter-clockwise loop, so
 * one number shows both the winding and the size of a result. The helpers write into lists that
 * the caller supplies.
 */
using System.Numerics;
using Rollbound.Desktop.Host;

namespace Rollbound.Tests.Desktop;

public class GeometryTests
{
    private static readonly Vector2[] Star =
    [
        new(0, 1), new(0.24f, 0.33f), new(0.95f, 0.31f), new(0.38f, -0.12f), new(0.59f, -0.81f),
        new(0, -0.4f), new(-0.59f, -0.81f), new(-0.38f, -0.12f), new(-0.95f, 0.31f), new(-0.24f, 0.33f),
    ];

    // A ramp with a lip: concave at the foot of the lip.
    private static readonly Vector2[] Notch = [new(0, 0), new(4, 0), new(4, 2), new(3, 2), new(3, 1), new(0, 1)];

    /// <summary>
    /// Beyond the plain triangle, the outlines have inward corners, where a simple fan of triangles
    /// can spill outside; the reversed notch also needs its winding turned first.
    /// </summary>
    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "triangle", [new(0, 0), new(3, 0), new(3, 1.2f)] },
        { "star", Star },
        { "notched ramp", Notch },
        { "clockwise notch", Notch.Reverse().ToArray() },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangulation_covers_the_outline_exactly_with_counter_clockwise_triangles(string name, Vector2[] outline)
    {
        var loop = outline.ToList();
        // Reorders the list in place and must come before Triangulate, as the indices refer to
        // this loop.
        Geometry.MakeCounterClockwise(loop);
        var tris = new List<int>();
        Geometry.Triangulate(loop, tris);

        // A simple outline of n points splits into n − 2 triangles: the ten-point star gives 8, so
        // 24 indices.
        Assert.Equal((loop.Count - 2) * 3, tris.Count);
        var covered = 0f;
        for (var i = 0; i < tris.Count; i += 3)
        {
            var a = Geometry.SignedArea([loop[tris[i]], loop[tris[i + 1]], loop[tris[i + 2]]]);
            Assert.True(a > 0, $"{name}: triangle {i / 3} is not counter-clockwise ({a})");
            covered += a;
        }
        // With every triangle positive, a sum equal to the outline's area leaves no room for a gap
        // or an overlap.
        Assert.Equal(Geometry.SignedArea(loop), covered, 4);
    }

    [Theory]
    [InlineData(2f, 1f, 0.25f, 0.25f)]
    [InlineData(2f, 1f, 5f, 0.5f)]   // capped at half the shorter side: a pill
    [InlineData(1f, 1f, 0f, 0f)]     // no radius: the plain box
    public void Rounded_box_has_the_area_of_a_box_less_its_cut_corners(float w, float h, float radius, float used)
    {
        var pts = new List<Vector2>();
        Geometry.RoundedBox(pts, new Vector2(w, h), radius, 32);
        // Each corner loses r² − πr²/4, so four lose (4 − π)r². The pill, 2 × 1 with r = 0.5,
        // keeps about 2 − 0.215 = 1.785.
        var expected = w * h - (4 - MathF.PI) * used * used;
        Assert.Equal(expected, Geometry.SignedArea(pts), 2);
        Assert.All(pts, p => Assert.True(MathF.Abs(p.X) <= w / 2 + 1e-5f && MathF.Abs(p.Y) <= h / 2 + 1e-5f));
    }

    [Fact]
    public void Inset_moves_every_edge_inward_by_the_outline_width()
    {
        var square = new List<Vector2>();
        Geometry.Box(square, new Vector2(2, 2));
        var inner = new List<Vector2>();
        Geometry.Inset(square, 0.1f, inner);
        // Both sides lose 0.1, so 2 becomes 1.8 and the corners sit at ±0.9.
        Assert.Equal(1.8f * 1.8f, Geometry.SignedArea(inner), 4);
        Assert.All(inner, p => Assert.Equal(0.9f, MathF.Abs(p.X), 4));
    }

    /// <summary>
    /// 12 is the floor and 96 the ceiling; between them the count follows the radius, as with 40 at
    /// 100 pixels.
    /// </summary>
    [Theory]
    [InlineData(0f, 12)]
    [InlineData(4f, 12)]
    [InlineData(100f, 40)]
    [InlineData(100000f, 96)]
    public void Circles_get_more_segments_as_they_grow_on_screen_within_bounds(float radiusPixels, int segments) =>
        Assert.Equal(segments, Geometry.CircleSegments(radiusPixels));
}
