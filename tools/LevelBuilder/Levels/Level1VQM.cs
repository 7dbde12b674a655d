/*
 * Lays out the whole level as literal coordinates: Build creates one scene, adds to it ground,
 * pits, zoom points, checkpoints, flag and scenery, and returns it. Only matching numbers hold the
 * pieces together. A pit's two x values repeat the end of one ground and the start of the next,
 * and things that stand on level ground repeat its height as their y. Moving a stretch of ground
 * therefore means moving its neighbours, its pit and what stands on it.
 */
using static Rollbound.LevelBuilder.Obj;

namespace Rollbound.LevelBuilder;

/// <summary>
/// Level 1, green hills: rolling and jumping taught over a run of gaps and slopes, a step up,
/// a plank over a dip, rolling hills and a bumpy stretch to the flag; a zoom-out where the long
/// downhill jump needs the room.
/// </summary>
public sealed class Level1VQM : ILevelDesign
{
    public LevelScene Build()
    {
        var s = new LevelScene("Level1VQM", levelNumber: 1, Theme.GreenHills);
        s.Walls(-4, 164, yTop: 5);
        s.Hill("Ground1", (-4, 0), (14, 0), (22, 2.14), (27, 2.14));
        s.Hill("Ground2", (28.3, 2.14), (36, 2.14), (44, 0), (48, 0));
        // Starts at x 48, where Ground2 ends, but 0.3 higher: that difference is the step SignStep
        // announces just before it.
        s.Hill("Ground3", (48, 0.3), (53, 0.3), (61, -2.2), (64, -2.2));
        s.Hill("Ground4", (69.8, -2.2), (75, -2.2), (85, 0.3), (88, 0.3), (90, 0.9), (92, 0.3), (97, 0.3));
        s.Hill("Ground5", (98.3, 0.3), (104, 0.3), (110, 1.8), (116, 1.8), (124, 0), (126, 0), (128, 0.45), (130, 0), (132, 0.45), (134, 0), (136, 0.45), (138, 0), (140, 0));
        s.Hill("Ground6", (141.3, 0), (144, 0), (152, 1.4), (164, 1.4));
        // Its top is level with both banks at -2.2, and it splits the 5.8 wide gap into two jumps
        // of 1.2: 64 to 65.2 and 68.6 to 69.8.
        s.Block("Platform1", 65.2, -2.7, 68.6, -2.2);
        s.Pit("Pit1", 27, 28.3);
        s.Pit("Pit2", 64, 69.8);
        s.Pit("Pit3", 97, 98.3);
        s.Pit("Pit4", 140, 141.3);
        // Placed just after the downhill begins at x 53, so the view is wide before the jumps over
        // Pit2; ZoomBack comes on the climb beyond them.
        s.ZoomOut(54.5, 0);
        s.ZoomBack(86, 1);
        s.Checkpoint(1, 0, 0);
        s.Checkpoint(2, 45.5, 0);
        s.Checkpoint(3, 72, -2.2);
        s.Checkpoint(4, 100.5, 0.3);
        s.Checkpoint(5, 125, 0);
        s.Flag(158, 1.4);

        // The far hills of the green valley, as the level was first drawn.
        s.Add(Named("Hill1", Polygon([(-10, -14), (20, -14), (16.25, 0.531), (12.5, 1.828), (8.75, 2.696), (5, 3), (1.25, 2.696), (-2.5, 1.828), (-6.25, 0.531)], s.Theme.FarNear, -20)));
        // Each hill is 30 wide and overlaps the one before, here from x 15 to 20, so the row has
        // no gaps.
        s.Add(Named("Hill2", Polygon([(15, -14), (45, -14), (41.25, 1.105), (37.5, 2.889), (33.75, 4.081), (30, 4.5), (26.25, 4.081), (22.5, 2.889), (18.75, 1.105)], s.Theme.FarNear, -20)));
        s.Add(Named("Hill3", Polygon([(43, -14), (73, -14), (69.25, 0.339), (65.5, 1.475), (61.75, 2.234), (58, 2.5), (54.25, 2.234), (50.5, 1.475), (46.75, 0.339)], s.Theme.FarNear, -20)));
        s.Add(Named("Hill4", Polygon([(69, -14), (99, -14), (95.25, 0.913), (91.5, 2.536), (87.75, 3.619), (84, 4), (80.25, 3.619), (76.5, 2.536), (72.75, 0.913)], s.Theme.FarNear, -20)));
        s.Add(Named("Hill5", Polygon([(97, -14), (127, -14), (123.25, 0.722), (119.5, 2.182), (115.75, 3.157), (112, 3.5), (108.25, 3.157), (104.5, 2.182), (100.75, 0.722)], s.Theme.FarNear, -20)));
        s.Add(Named("Hill6", Polygon([(123, -14), (153, -14), (149.25, 0.913), (145.5, 2.536), (141.75, 3.619), (138, 4), (134.25, 3.619), (130.5, 2.536), (126.75, 0.913)], s.Theme.FarNear, -20)));
        s.Add(Named("Hill7", Polygon([(145, -14), (175, -14), (171.25, 0.531), (167.5, 1.828), (163.75, 2.696), (160, 3), (156.25, 2.696), (152.5, 1.828), (148.75, 0.531)], s.Theme.FarNear, -20)));
        s.Tree(-2.5, 0);
        s.Tree(8, 0);
        s.Tree(24.5, 2.14);
        s.Tree(34, 2.14);
        s.Tree(50.5, 0.3);
        s.Tree(73.5, -2.2);
        s.Tree(94.5, 0.3);
        s.Tree(102.5, 0.3);
        s.Tree(114, 1.8);
        s.Tree(127, 0);
        s.Tree(146, 0.6);
        s.Tree(155, 1.4);
        s.Tree(161, 1.4);
        s.Sign("SignStart", 2.5, 0, "Roll right!");
        s.Sign("SignJump", 24, 2.14, "Jump the gap");
        s.Sign("SignStep", 46.8, 0, "Hop up");
        s.Sign("SignFinish", 154.5, 1.4, "Almost there!");
        foreach (var (x, y) in new[] { (11.0, 0.0), (62.5, -2.2), (102.0, 0.3), (113.0, 1.8) }) s.Bush(x, y);
        // Nine clouds, at x 2 to 162, each at a random height from 3.1 to 4.0 in steps of 0.1.
        for (var x = 2.0; x < 176; x += 20) s.Clouds(x, 3.1 + s.Random.Next(0, 10) / 10.0);
        return s;
    }
}
