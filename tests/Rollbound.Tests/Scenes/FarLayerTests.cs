using System.Text.Json.Nodes;
using Rollbound.LevelBuilder;

namespace Rollbound.Tests.Scenes;

/// <summary>The far layers a theme draws must be outlines the scene loader accepts.</summary>
public class FarLayerTests
{
    [Theory]
    [InlineData(FarLayer.Skyline)]
    [InlineData(FarLayer.Mountains)]
    [InlineData(FarLayer.Forest)]
    public void No_far_layer_outline_repeats_a_corner(FarLayer kind)
    {
        // A long level gives the random tower heights every chance to repeat side by side.
        var s = new LevelScene("Probe", 1, Theme.GreenHills with { FarLayer = kind });
        s.Scenery(0, 3000);
        var far = JsonNode.Parse(s.ToJson())!["objects"]!.AsArray()
            .Where(o => ((string?)o!["name"])!.StartsWith("Far", StringComparison.Ordinal))
            .ToList();
        Assert.NotEmpty(far);
        foreach (var piece in far)
        {
            var pts = piece!["components"]![0]!["points"]!.AsArray().Select(p => ((double)p![0]!, (double)p[1]!)).ToList();
            Assert.True(pts.Distinct().Count() == pts.Count, $"{piece["name"]}: a corner appears twice");
        }
    }
}
