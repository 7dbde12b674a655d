using System.Text.Json.Nodes;
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Sky garden, the first bonus level: a speed run between floating gardens over glass that
/// fades and springs that throw, laid out so a ball that keeps rolling meets every plank solid.
/// Bonus levels carry level number 0, so they never count as progress and their flag goes home.
/// </summary>
public sealed class LevelBonus1 : ILevelDesign
{
    private static readonly Theme SkyGarden = Theme.GreenHills with
    {
        SkyTop = "#5DB8F5",
        SkyBottom = "#FFE6F2",
        Earth = "#A897CF",
        EarthOutline = "#54477A",
        EarthTop = "#BBAAE0",
        EarthDeep = "#3D3160",
        Grass = "#8FE08A",
        FarNear = "#FFFFFF",
        FarBack = "#F1F0FF",
        FarLayer = FarLayer.Sea,
        CloudColor = "#FFFFFFF0",
        TreeCrown = "#FFB3D1",
        TreeCrownOutline = "#C46A93",
        Trunk = "#8A5A3C",
    };

    private const double End = 152;
    private const double GlassHalfHeight = 0.2;     // the "FadePlatform" template's plank is 0.4 thick

    public LevelScene Build()
    {
        var s = new LevelScene("LevelBonus1", levelNumber: 0, SkyGarden);
        s.Scenery(-4, End, horizon: -2);
        s.Walls(-4, End, yTop: 20);

        s.Ground("StartGarden", -4, 10, 0);
        s.Checkpoint(1, 0, 0);
        s.Tree(-2, 0);
        s.Sign("SignRun", 4, 0, "Keep rolling!");

        // A glass bridge that fades together: cross it while it shows.
        s.Chasm("Gap1", 10, 17.5, 0);
        Glass(s, "Glass1", 11.25, 0, 1);
        Glass(s, "Glass2", 13.75, 0, 1);
        Glass(s, "Glass3", 16.25, 0, 1);
        s.Ground("GardenB", 17.5, 24, 0);
        s.Bush(20.5, 0);

        // A pad on the lip throws the ball to the next garden.
        s.SpringPlatformAt("Pad1", 25.2, 0);
        s.Chasm("Gap2", 26.3, 35, 0);
        s.Ground("GardenC", 35, 45, 0);
        s.Checkpoint(2, 38, 0);

        // Hop along glass stepping stones.
        s.Chasm("Gap3", 45, 57, 0);
        Glass(s, "Glass4", 47.5, 0, 0.6);
        Glass(s, "Glass5", 51, 0, 0.6);
        Glass(s, "Glass6", 54.5, 0, 0.6);
        s.Ground("GardenD", 57, 66, 0);
        s.Checkpoint(3, 60, 0);
        s.Tree(64, 0);

        // Two pads over the widest gap, seen from above.
        s.ZoomOut(65, 0);
        s.Chasm("Gap4", 66, 86, 0);
        s.SpringPlatformAt("Pad2", 67.1, 0);
        s.SpringPlatformAt("Pad3", 77.6, 0);
        s.Ground("GardenE", 86, 100, 0);
        s.ZoomBack(88, 0);
        s.Checkpoint(4, 90, 0);
        s.Bush(96, 0);

        // Two glass bridges with a resting island between, fading in turn: a rolling ball
        // finds each one solid; a slower one waits on the island for the second.
        s.Chasm("Gap5", 100, 107.5, 0);
        for (var i = 0; i < 3; i++)
            Glass(s, $"Glass{7 + i}", 101.25 + 2.5 * i, 0, 0.08);
        s.Ground("Island", 107.5, 110, 0);
        s.Chasm("Gap6", 110, 115, 0);
        Glass(s, "Glass10", 111.25, 0, 0.71);
        Glass(s, "Glass11", 113.75, 0, 0.71);

        // The piston throws the ball across the last gap to the flag garden.
        // A hump before the piston: flat ground holds the ball to 3 u/s, and the piston throws only a
        // ball that is already over it when it fires, so the last slope sends the ball in faster.
        s.Hill("GardenF", (115, 0), (116.5, 0), (118, 0.5), (120, 0));
        s.Checkpoint(5, 116, 0);
        s.ZoomOut(117, 0);
        s.SpringPistonAt("Piston", 120.7, 0);
        s.Chasm("Gap7", 121.4, 134, 0);
        s.Ground("FlagGarden", 134, End, 0);
        s.ZoomBack(138, 0);
        s.Tree(143, 0);
        s.Flag(146, 0);
        s.Bush(149, 0);
        return s;
    }

    /// <summary>A fading glass plank (the "FadePlatform" template) with its top at <paramref name="top"/>.</summary>
    private static JsonObject Glass(LevelScene s, string name, double x, double top, double startAlpha) =>
        s.Add(FromTemplate(name, "FadePlatform", x, top - GlassHalfHeight, Component("FadePlat", ("startAlpha", startAlpha))));
}
