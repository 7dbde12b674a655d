/*
 * Drives a loaded level through the fixture and reads the zoom factor of the camera on the
 * CameraMove object. The starting factor depends on the screen width given to the fixture, so each
 * test picks a width whose start it can state as a number. The tests then move the ball into a
 * zoom zone, let the tween run for about a second and compare the factor reached. One test sends a
 * crate through the zones first, to show that a foreign body does not use them up.
 */
using Rollbound.Platform;

namespace Rollbound.Tests.Level;

/// <summary>The 2D camera's zoom: the screen-dependent start and the zones that change it.</summary>
[Collection("Level")]
public sealed class CameraTests
{
    private static float OutQuad(float t) => 1 - (1 - t) * (1 - t);

    private static WorldCamera Camera(LevelBFixture f) => f.Engine.Find("CameraMove")!.GetComponent<WorldCamera>()!;

    /// <summary>
    /// Between 960 and 2560 pixels the factor climbs from 0.8 to 2.5, or 1.7 over 1600 pixels. A
    /// width of 1760 lies halfway and gives 0.8 + 0.85 = 1.65. The rows at 500 and 3840 pin the
    /// clamping at both ends.
    /// </summary>
    [Theory]
    [InlineData(500, 0.8f)]
    [InlineData(960, 0.8f)]
    [InlineData(1760, 1.65f)]
    [InlineData(2560, 2.5f)]
    [InlineData(3840, 2.5f)]
    public void The_level_starts_at_a_zoom_linear_in_the_screen_width(int width, float zoom)
    {
        using var f = new LevelBFixture(screenWidth: width);
        f.Load("Level1VQM");
        Assert.Equal(zoom, Camera(f).ZoomFactor, 4);
    }

    [Fact]
    public void Zoom_out_reaches_half_in_a_second_and_zoom_back_adds_half_to_that()
    {
        using var f = new LevelBFixture(screenWidth: 1920);
        f.Load("Level1VQM");
        var cam = Camera(f);
        Assert.Equal(1.82f, cam.ZoomFactor, 4);

        f.MoveBallTo("ZoomOut", frames: 1);
        var t0 = f.Engine.Time.Time;
        f.Seconds(0.5f);
        var t = (float)(f.Engine.Time.Time - t0);
        // Within a frame of the eased curve, wherever inside that frame the tween began.
        Assert.InRange(cam.ZoomFactor, 1.82f + (0.5f - 1.82f) * OutQuad(t + 1 / 60f) - 1e-3f, 1.82f + (0.5f - 1.82f) * OutQuad(t - 1 / 60f) + 1e-3f);
        f.Seconds(0.55f);
        Assert.Equal(0.5f, cam.ZoomFactor, 4);
        Assert.False(f.Engine.Find("ZoomOutZone")!.GetComponent<Collider2D>()!.Enabled);

        // The zoom back adds to the factor it finds: 0.5 + 0.5 = 1.0, not a return to the starting
        // 1.82.
        f.MoveBallTo("ZoomBack", frames: 1);
        f.Seconds(1.05f);
        Assert.Equal(1.0f, cam.ZoomFactor, 4);
    }

    [Fact]
    public void Zoom_back_without_zoom_out_raises_the_current_factor_by_half()
    {
        using var f = new LevelBFixture(screenWidth: 1280);
        f.Load("Level1VQM");
        f.MoveBallTo("ZoomBack", frames: 1);
        f.Seconds(1.05f);
        Assert.Equal(1.14f + 0.5f, Camera(f).ZoomFactor, 4);
    }

    [Theory]
    [InlineData("ZoomOutZone", 50f, 0.5f)]
    [InlineData("ZoomDefaultZone", 55f, 1.64f)]
    public void A_zone_entered_by_another_body_stays_armed_for_the_ball(string zone, float x, float after)
    {
        using var f = new LevelBFixture(screenWidth: 1280);
        f.Load("Level1VQM");
        // The crate visits the zone first and gets longer than a tween needs, so an unchanged 1.14
        // means that no zoom was started. An enabled collider means the zone can still fire for
        // the ball.
        f.Engine.Find("Crate")!.Transform.Position = new System.Numerics.Vector3(x, 0.5f, 0);
        f.Seconds(1.1f);
        Assert.Equal(1.14f, Camera(f).ZoomFactor, 4);
        Assert.True(f.Engine.Find(zone)!.GetComponent<Collider2D>()!.Enabled);

        f.MoveBallTo(zone == "ZoomOutZone" ? "ZoomOut" : "ZoomBack", frames: 1);
        f.Seconds(1.05f);
        Assert.Equal(after, Camera(f).ZoomFactor, 4);
    }
}
