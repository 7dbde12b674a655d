using System.Numerics;
using Rollbound.Desktop.Host;
using Rollbound.Platform;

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

    private static List<SpriteRenderer> Ground(Engine engine, float secondX)
    {
        var pieces = new List<SpriteRenderer>();
        foreach (var x in new[] { 0f, secondX })
        {
            var obj = engine.CreateObject("Ground", null, x, 0);
            obj.AddComponent<BoxCollider2D>().Size = new Vector2(4, 2);
            var sprite = obj.AddComponent<SpriteRenderer>();
            sprite.Shape = SpriteShape.Box;
            sprite.Size = new Vector2(4, 2);
            sprite.OutlineWidth = 0.05f;
            pieces.Add(sprite);
        }
        return pieces;
    }

    private static void Gather(TerrainSurfaces surfaces, List<SpriteRenderer> pieces)
    {
        surfaces.BeginGather();
        foreach (var p in pieces) surfaces.Offer(p, Matrix3x2.CreateTranslation(p.Transform.Position.X, p.Transform.Position.Y));
        surfaces.EndGather();
    }

    [Fact]
    public void Ground_built_again_in_the_same_places_keeps_its_merged_outline_on_the_new_pieces()
    {
        var engine = new Engine();
        var surfaces = new TerrainSurfaces();
        var first = Ground(engine, 4);
        Gather(surfaces, first);
        var group = surfaces.GroupOf(first[0]);
        Assert.NotNull(group);
        Assert.Same(first[1], group.Last);

        // A restart: the same ground as new sprites. The outline is drawn after the new last piece.
        var again = Ground(engine, 4);
        Gather(surfaces, again);
        Assert.Same(group, surfaces.GroupOf(again[0]));
        Assert.Same(again[1], group.Last);
        Assert.Null(surfaces.GroupOf(first[0]));

        // Ground that differs is merged afresh: apart, the pieces keep their own outlines.
        Gather(surfaces, Ground(engine, 5));
        Assert.Equal(0, surfaces.MergedGroups);
    }
}
