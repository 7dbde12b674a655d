/*
 * Checks that the level's HUD fits windows of several shapes and that the ball's touch areas keep
 * up when the shape changes. StartAt opens a level at a given size, and PixelBox turns a HUD
 * object into a window-pixel rectangle through the buttons camera. The layout test compares those
 * rectangles with the window and with each other, while the touch test presses their centres and
 * reads the ball's flags.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>The level's HUD on windows of every shape, and the ball's touch areas following it.</summary>
[Collection("Level")]
public class ScreenLayoutTests
{
    private static readonly string[] Hud =
        ["Buttons/Left", "Buttons/Right", "Buttons/Jump", "PauseButton", "RestartButton", "UI/ClockPlate"];

    /// <summary>
    /// The size is set through configure, so the level starts in that window instead of being
    /// resized into it.
    /// </summary>
    private static LevelWorld StartAt(int width, int height) => LevelWorld.Start(configure: e =>
    {
        e.Platform.ScreenWidth = width;
        e.Platform.ScreenHeight = height;
    });

    /// <summary>The object's box in window pixels, from its touch area or else its sprite.</summary>
    private static (Vector2 Min, Vector2 Max) PixelBox(LevelWorld w, string path)
    {
        var obj = w.Engine.Find(path) ?? throw new InvalidOperationException(path);
        Vector3 lo, hi;
        if (obj.Components.OfType<IHasBounds>().FirstOrDefault() is { } b) (lo, hi) = (b.Bounds.Min, b.Bounds.Max);
        else
        {
            var sprite = obj.GetComponent<SpriteRenderer>()!;
            // Half the drawn size: a 2 by 1 sprite at scale 0.5 reaches 0.5 and 0.25 from its
            // centre.
            var half = new Vector3(sprite.Size * new Vector2(obj.Transform.LossyScale.X, obj.Transform.LossyScale.Y) / 2, 0);
            (lo, hi) = (obj.Transform.Position - half, obj.Transform.Position + half);
        }
        var a = w.ButtonsCamera.WorldToScreen(lo);
        var c = w.ButtonsCamera.WorldToScreen(hi);
        // The corners are sorted again per axis, so the result stays a proper min and max even if
        // the projection flips one.
        return (new Vector2(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y)), new Vector2(MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void Every_hud_part_stays_inside_the_window_apart_and_big_enough(int width, int height)
    {
        using var w = StartAt(width, height);
        var shortSide = Math.Min(width, height);
        var boxes = Hud.Select(p => (Path: p, Box: PixelBox(w, p))).ToList();
        foreach (var (path, (min, max)) in boxes)
        {
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= width && max.Y <= height, $"{path} at {min}…{max} leaves the {width}×{height} window");
            // The limit follows the shorter side: 57.6 px at 1280×720, 86.4 px at 1080×1920.
            Assert.True(max.X - min.X >= 0.08f * shortSide, $"{path} is {max.X - min.X} px wide on a {width}×{height} window");
        }
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // Strict comparisons let two boxes share an edge without counting as overlapping.
                var overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{boxes[i].Path} and {boxes[j].Path} overlap on a {width}×{height} window");
            }
    }

    [Fact]
    public void The_touch_areas_follow_the_buttons_when_the_window_changes_shape_in_both_sets()
    {
        using var w = StartAt(1280, 720);
        w.Settle();

        w.Engine.Platform.ScreenWidth = 800;
        w.Engine.Platform.ScreenHeight = 600;
        // One step after the resize is all the layout and the touch areas get to catch up.
        w.Step();
        PressCentreOf(w, "Buttons/Right");
        Assert.True(w.Ball.rightTouch);

        // The swapped set was hidden through the change, and is in its place when shown.
        w.Release();
        // A step with the mouse up separates the two presses, so the jump below is not a drag from
        // the right button.
        w.Step();
        w.Controller.OnSwapControlsClick();
        PressCentreOf(w, "ButtonsSwap/Jump");
        Assert.True(w.Ball.jumpTouch);
    }

    /// <summary>
    /// Measures the box at the moment of the press, so it follows the current layout. The button
    /// stays held until the caller releases it.
    /// </summary>
    private static void PressCentreOf(LevelWorld w, string path)
    {
        var (min, max) = PixelBox(w, path);
        w.Input.MousePosition = (min + max) / 2;
        w.Input.MouseLeftHeld = true;
        w.Step();
    }
}
