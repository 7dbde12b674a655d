using System.Numerics;
using Rollbound.Desktop.Host;

namespace Rollbound.Tests.Desktop;

/// <summary>Touching ground pieces drawn as one surface: shared edges cancel, what is left is one outline.</summary>
public class TerrainOutlineTests
{
    private static Vector2[] Box(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    public static TheoryData<string, Vector2[][], int, float> Cases => new()
    {
        // name, pieces, loops expected, area of the loops together
        { "two boxes side by side", [Box(0, -3, 4, 0), Box(4, -3, 6, 0)], 1, 18f },
        { "flat then a ramp, as authored in the levels", [Box(-4, -14, 14, 0), [new(14, -14), new(22, -14), new(22, 2.14f), new(14, 0)]], 1, 18 * 14 + 8 * 14 + 8 * 2.14f / 2 },
        // The short box stands on part of the long one's top: the long top is split and half cancels.
        { "a step on part of an edge", [Box(0, -2, 6, 0), Box(1, 0, 3, 1)], 1, 14f },
        { "apart by a gap", [Box(0, -2, 2, 0), Box(3, -2, 5, 0)], 2, 8f },
        { "corners touching only", [Box(0, 0, 1, 1), Box(1, 1, 2, 2)], 2, 2f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Touching_pieces_merge_into_outlines_that_keep_the_solid_to_their_left(string name, Vector2[][] pieces, int loops, float area)
    {
        var merged = TerrainOutlines.Merge(pieces.Select(p => (IReadOnlyList<Vector2>)p).ToList());

        Assert.True(loops == merged.Count, $"{name}: {merged.Count} loops");
        // Counter-clockwise loops of the right total area: nothing lost, nothing doubled, the inside still inside.
        Assert.Equal(area, merged.Sum(Geometry.SignedArea), 2);
        Assert.All(merged, l => Assert.True(Geometry.SignedArea(l) > 0, $"{name}: a loop runs clockwise"));
        // No corner of the merged outline lies inside the earth where two pieces met.
        if (name == "two boxes side by side") Assert.DoesNotContain(merged[0], p => p.X == 4 && p.Y > -3 && p.Y < 0);
    }
}
