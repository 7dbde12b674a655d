using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>
/// The touch areas and the pointer. Most cases lay the areas out on chosen screen pixels, so a
/// pointer can sit exactly on an edge: each edge is the button camera's own conversion of the
/// pixel, the same one the ball applies to the pointer.
/// </summary>
[Collection("Level")]
public class BallTouchTests
{
    // Screen pixels (y down): right 100…200, left 150…300 (overlapping right), jump 400…500,
    // all below the upper edge at y = 600.
    private const float TopEdgeY = 600f;

    private static void LayOutAreas(LevelWorld w)
    {
        var ball = w.Ball;
        float X(float sx) => w.ButtonsCamera.ScreenToWorld(new Vector3(sx, 650f, 0f)).X;
        (ball.rightTouchX0, ball.rightTouchX1) = (X(100), X(200));
        (ball.leftTouchX0, ball.leftTouchX1) = (X(150), X(300));
        (ball.jumpTouchX0, ball.jumpTouchX1) = (X(400), X(500));
        ball.touchY0 = w.ButtonsCamera.ScreenToWorld(new Vector3(450f, TopEdgeY, 0f)).Y;
    }

    private static string Pressed(LevelWorld w)
    {
        var b = w.Ball;
        var set = new List<string>();
        if (b.rightTouch) set.Add("right");
        if (b.leftTouch) set.Add("left");
        if (b.jumpTouch) set.Add("jump");
        return set.Count == 0 ? "none" : string.Join("+", set);
    }

    [Theory]
    [InlineData(120f, 650f, "right")]
    [InlineData(100f, 650f, "none")]     // on the right area's left edge
    [InlineData(175f, 650f, "right")]    // inside right and left: right is tested first
    [InlineData(200f, 650f, "left")]     // on the right area's right edge, inside left
    [InlineData(250f, 650f, "left")]
    [InlineData(300f, 650f, "none")]     // on the left area's right edge
    [InlineData(450f, 650f, "jump")]
    [InlineData(400f, 650f, "none")]
    [InlineData(500f, 650f, "none")]
    [InlineData(450f, 600f, "none")]     // at the upper edge
    [InlineData(450f, 599f, "none")]     // above it
    [InlineData(450f, 719f, "jump")]     // the areas have no lower edge
    [InlineData(700f, 650f, "none")]     // in no area
    public void A_held_mouse_presses_the_first_area_it_lies_strictly_inside(float sx, float sy, string expected)
    {
        using var w = LevelWorld.Start();
        w.Settle();
        LayOutAreas(w);
        w.Input.MousePosition = new Vector2(sx, sy);
        w.Input.MouseLeftHeld = true;

        w.Step();

        Assert.Equal(expected, Pressed(w));
    }

    [Fact]
    public void The_mouse_counts_only_while_its_button_is_held_and_only_on_the_desktop()
    {
        using (var w = LevelWorld.Start())
        {
            w.Settle();
            LayOutAreas(w);
            w.Input.MousePosition = new Vector2(120f, 650f);
            w.Step();
            Assert.Equal("none", Pressed(w));
        }
        using (var w = LevelWorld.Start(desktop: false))
        {
            w.Settle();
            LayOutAreas(w);
            w.Input.MousePosition = new Vector2(120f, 650f);
            w.Input.MouseLeftHeld = true;
            w.Step();
            Assert.Equal("none", Pressed(w));
        }
    }

    [Theory]
    [InlineData(TouchPhase.Began, true)]
    [InlineData(TouchPhase.Moved, true)]
    [InlineData(TouchPhase.Stationary, true)]
    [InlineData(TouchPhase.Ended, false)]
    [InlineData(TouchPhase.Canceled, false)]
    public void Touches_press_areas_while_they_are_down_and_each_can_press_its_own(TouchPhase phase, bool counts)
    {
        using var w = LevelWorld.Start(desktop: false);
        w.Settle();
        LayOutAreas(w);
        w.Input.Touches.Add(new Touch(1, new Vector2(250f, 650f), TouchPhase.Stationary));
        w.Input.Touches.Add(new Touch(2, new Vector2(450f, 700f), phase));

        w.Step();

        Assert.Equal(counts ? "left+jump" : "left", Pressed(w));
    }

    [Fact]
    public void A_pressed_area_moves_the_ball_and_lights_its_button_while_arrow_keys_light_nothing()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        LayOutAreas(w);
        byte Alpha(string button) => w.Engine.Find("Buttons/" + button)!.GetComponent<SpriteRenderer>()!.Color.ToBytes().A;

        w.Input.MousePosition = new Vector2(120f, 650f);
        w.Input.MouseLeftHeld = true;
        var vx = w.VelocityAfterStep().X;
        Assert.True(MathF.Abs(vx - 0.45f) < 1e-4f, $"vx {vx}");
        Assert.Equal(((byte)220, (byte)100, (byte)100), (Alpha("Right"), Alpha("Left"), Alpha("Jump")));

        w.Release();
        w.Hold(Key.Left);
        vx = w.VelocityAfterStep().X;
        Assert.True(MathF.Abs(vx) < 1e-4f, $"vx {vx}");
        Assert.Equal(((byte)100, (byte)100, (byte)100), (Alpha("Right"), Alpha("Left"), Alpha("Jump")));
    }

    [Fact]
    public void The_areas_come_from_the_template_buttons_and_a_press_on_a_button_works()
    {
        using var w = LevelWorld.Start();
        w.Settle();
        var ball = w.Ball;
        Bounds3D Box(string path) => w.Engine.Find(path)!.GetComponent<BoxBounds3D>()!.Bounds;
        var right = Box("Buttons/Right");
        var left = Box("Buttons/Left");
        var jump = w.Engine.Find("Buttons/Jump")!.GetComponent<SphereBounds3D>()!.Bounds;

        Assert.Equal((right.Min.X, right.Max.X), (ball.rightTouchX0, ball.rightTouchX1));
        Assert.Equal((left.Min.X, left.Max.X), (ball.leftTouchX0, ball.leftTouchX1));
        Assert.Equal((jump.Min.X, jump.Max.X), (ball.jumpTouchX0, ball.jumpTouchX1));
        Assert.Equal(right.Max.Y, ball.touchY0);

        // Press the middle of the on-screen jump button.
        var centre = w.ButtonsCamera.WorldToScreen((jump.Min + jump.Max) / 2f);
        w.Input.MousePosition = new Vector2(centre.X, centre.Y);
        w.Input.MouseLeftHeld = true;
        w.Step();
        Assert.Equal("jump", Pressed(w));
        Assert.Equal(150f, ball.force.Y);
    }
}
