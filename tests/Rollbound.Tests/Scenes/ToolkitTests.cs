/*
 * Runs small parts of the engine end to end: buttons, the two cameras, sprite clips, colour
 * parsing and collider bounds. The button and clip tests write a JSON scene into a temporary
 * content folder, start an engine on it and step it by hand with Frame, so time passes only as the
 * test says. Input goes into Input.Next before the frame that is to read it. The camera and bounds
 * tests build their objects in code and compare against pixel or unit values worked out by hand,
 * within the tolerance of AssertNear.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Scenes;

public sealed class ToolkitTests
{
    // The screen camera spans 10 units of height over 720 pixels: 72 pixels per unit. The pause
    // button's 1 × 1 touch box at (2, 1) covers pixels x 748…820 and y 252…324 of a 1280 × 720 window.
    private const string Buttons = """
        { "objects": [
            { "name": "Controller", "components": [ { "type": "ClickTarget" } ] },
            { "name": "ButtonsCamera", "components": [ { "type": "ScreenCamera", "orthographicSize": 5 } ] },
            { "name": "Pause", "position": [2, 1], "components": [
                { "type": "SpriteRenderer", "layer": "Screen", "size": [1, 1] },
                { "type": "BoxBounds3D", "size": [1, 1, 1] },
                { "type": "Button", "handler": "OnPauseClick", "target": "Controller" } ] }
        ] }
        """;

    /// <summary>
    /// Each row has a label, a change to the next input frame and the clicks expected after two
    /// frames. The button's centre is at x = 640 + 2 × 72 = 784 and y = 360 − 1 × 72 = 288, since
    /// screen y runs down. So 750 lies two pixels inside the left edge at 748, and 745 three pixels
    /// outside it. A touch counts only in its Began phase, so a finger already resting there gives
    /// 0.
    /// </summary>
    public static TheoryData<string, Action<InputFrame>, int> Pointers => new()
    {
        { "mouse pressed on the button", f => { f.MousePosition = new(784, 288); f.MouseLeftHeld = true; }, 1 },
        { "mouse pressed near the box edge, inside", f => { f.MousePosition = new(750, 254); f.MouseLeftHeld = true; }, 1 },
        { "mouse pressed just outside", f => { f.MousePosition = new(745, 288); f.MouseLeftHeld = true; }, 0 },
        { "mouse over it but not pressed", f => f.MousePosition = new(784, 288), 0 },
        { "new touch on the button", f => f.Touches.Add(new Touch(1, new(790, 300), TouchPhase.Began)), 1 },
        { "held touch on the button", f => f.Touches.Add(new Touch(1, new(790, 300), TouchPhase.Stationary)), 0 },
        { "new touch elsewhere", f => f.Touches.Add(new Touch(1, new(100, 100), TouchPhase.Began)), 0 },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void A_press_inside_the_touch_area_calls_the_handler_even_while_paused(string pointer, Action<InputFrame> press, int clicks)
    {
        using var content = new ContentFolder().Scene("Ui", Buttons);
        var engine = content.Start("Ui");
        // With game time stopped the click must still arrive, as a pause menu has to be usable
        // while the game stands still.
        engine.Time.TimeScale = 0;

        press(engine.Input.Next);
        engine.Frame(1 / 60f);
        // Still held on the next frame: a press counts once.
        var touches = engine.Input.Next.Touches;
        // The touch is written back by index because `with` makes a changed copy. Left as Began,
        // it would read as a second new touch on the next frame.
        for (var i = 0; i < touches.Count; i++) touches[i] = touches[i] with { Phase = TouchPhase.Stationary };
        engine.Frame(1 / 60f);

        Assert.True(clicks == engine.Find("Controller")!.GetComponent<ClickTarget>()!.pauseClicks, pointer);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_has_its_touch_box_disabled_ignores_presses()
    {
        using var content = new ContentFolder().Scene("Ui", Buttons);
        var engine = content.Start("Ui");
        var button = engine.Find("Pause")!.GetComponent<Button>()!;
        var target = engine.Find("Controller")!.GetComponent<ClickTarget>()!;
        // One full press and release at (810, 288), inside the 748…820 touch box, so only the
        // button's own state can stop it. The second frame, with the mouse up, is needed for the
        // next call to count as a new press and not as a continued hold.
        void Press()
        {
            engine.Input.Next.MousePosition = new(810, 288);
            engine.Input.Next.MouseLeftHeld = true;
            engine.Frame(1 / 60f);
            engine.Input.Next.MouseLeftHeld = false;
            engine.Frame(1 / 60f);
        }

        button.Interactable = false;
        Press();
        // Interactable also gates a click made from code, not just one from the pointer.
        button.Click();
        Assert.Equal(0, target.pauseClicks);

        button.Interactable = true;
        engine.Find("Pause")!.GetComponent<BoxBounds3D>()!.Enabled = false;
        Press(); // a locked button: its sprite under the pointer is no stand-in for the disabled box
        Assert.Equal(0, target.pauseClicks);

        // The disabled box blocks only the pointer: a click from code still reaches the handler.
        // The count goes to exactly 1 because none of the earlier attempts got through.
        button.Click();
        Assert.Equal(1, target.pauseClicks);
    }

    /// <summary>
    /// At zoom 1 a unit is 100 pixels, so (11, 3) is one unit right of and above the camera: 640 +
    /// 100 = 740 and 360 − 100 = 260. Zoom 0.5 halves that to 50 pixels, giving (690, 310), and
    /// zoom 2 doubles it to 200, giving (440, 260) for one unit left and half a unit up. The last
    /// row also shows that z passes through unscaled.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> WorldPoints => new()
    {
        // zoom, world point, screen pixel (camera at (10, 2), window 1280 × 720, y down on screen)
        { 1f, new(10, 2, 0), new(640, 360, 0) },
        { 1f, new(11, 3, 0), new(740, 260, 0) },
        { 1f, new(3.6f, -1.6f, 0), new(0, 720, 0) },
        { 0.5f, new(11, 3, 0), new(690, 310, 0) },
        { 2f, new(9, 2.5f, 5), new(440, 260, 5) },
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void The_world_camera_maps_units_to_pixels_by_its_zoom(float zoom, Vector3 world, Vector3 screen)
    {
        var engine = new Engine();
        var camera = engine.CreateObject("CameraMove", x: 10, y: 2).AddComponent<WorldCamera>();
        camera.ZoomFactor = zoom;

        // Both directions are checked on the same pair, so the two mappings must stay exact
        // inverses of each other.
        AssertNear(screen, camera.WorldToScreen(world));
        AssertNear(world, camera.ScreenToWorld(screen));
    }

    /// <summary>
    /// The window's height always spans 10 units, so a unit is height / 10 pixels: 72, 108 or 60 in
    /// these rows. The width only decides how much is seen to the sides: at 800 × 600 the right
    /// edge is 400 / 60 ≈ 6.67 units from the centre.
    /// </summary>
    public static TheoryData<int, int, Vector3, Vector3> ScreenPoints => new()
    {
        // window, screen pixel, point of the button layer (camera at (0, 0), half height 5)
        { 1280, 720, new(640, 360, 0), new(0, 0, 0) },
        { 1280, 720, new(0, 0, 0), new(-640 / 72f, 5, 0) },
        { 1280, 720, new(1280, 720, 0), new(640 / 72f, -5, 0) },
        { 1920, 1080, new(960, 0, 0), new(0, 5, 0) },
        { 800, 600, new(800, 300, 0), new(400 / 60f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void The_screen_camera_keeps_the_button_layer_a_fixed_height(int width, int height, Vector3 screen, Vector3 world)
    {
        var engine = new Engine(new EngineOptions { Platform = new PlatformInfo { ScreenWidth = width, ScreenHeight = height } });
        var camera = engine.CreateObject("ButtonsCamera").AddComponent<ScreenCamera>();

        AssertNear(world, camera.ScreenToWorld(screen));
        AssertNear(screen, camera.WorldToScreen(world));
    }

    /// <summary>
    /// Jump has no "loop" entry and so plays once: three frames at 10 fps take 0.3 s. Running
    /// repeats every 0.2 s.
    /// </summary>
    private const string Horse = """
        { "objects": [ { "name": "Horse", "components": [ { "type": "AnimatedSprite", "defaultClip": "Running", "clips": [
            { "name": "Running", "fps": 10, "loop": true, "frames": [ { "image": "run0" }, { "image": "run1" } ] },
            { "name": "Jump", "fps": 10, "frames": [ { "image": "jump0" }, { "image": "jump1", "scale": 1.2 }, { "image": "jump2" } ] }
        ] } ] } ] }
        """;

    [Fact]
    public void A_clip_that_does_not_loop_completes_once_on_game_time_and_looping_clips_never_do()
    {
        using var content = new ContentFolder().Scene("Ranch", Horse);
        var engine = content.Start("Ranch");
        var sprite = engine.Find("Horse")!.GetComponent<AnimatedSprite>()!;
        var completed = new List<(string Clip, long Frame)>();
        // The handler starts another clip from inside the completion event, so the sprite must
        // allow Play to be called while it is raising it.
        sprite.ClipCompleted += (s, clip) =>
        {
            completed.Add((clip, engine.Time.FrameCount));
            if (clip == "Jump") s.Play("Running");
        };

        // One second is five rounds of the looping clip, and none of them may count as a
        // completion.
        for (var i = 0; i < 60; i++) engine.Frame(1 / 60f);
        Assert.Equal("Running", sprite.CurrentClip!.Name);
        Assert.Empty(completed);

        sprite.Play("Jump");
        // Two frames are 0.033 s, less than the 0.1 s of one clip frame, so the sprite is still on
        // frame 0 when time stops. The 100 stopped frames raise FrameCount but not the clip's
        // time, which is why they appear separately in the expected frame number.
        var start = engine.Time.FrameCount;
        engine.Frame(1 / 60f);
        engine.Frame(1 / 60f);
        engine.Time.TimeScale = 0;
        for (var i = 0; i < 100; i++) engine.Frame(1 / 60f);
        Assert.Equal(("Jump", 0), (sprite.CurrentClip!.Name, sprite.CurrentFrame));
        engine.Time.TimeScale = 1;
        // Only 16 of these frames are needed to finish the Jump (2 + 16 = 18). The rest would show
        // up a second completion.
        for (var i = 0; i < 60; i++) engine.Frame(1 / 60f);

        // Three frames at 10 fps: 0.3 s of game time, the 18th frame of play after the Jump began.
        Assert.Equal([("Jump", start + 100 + 18)], completed);
        Assert.Equal("Running", sprite.CurrentClip!.Name);
    }

    /// <summary>
    /// Six digits mean an opaque colour, and a seventh and eighth give alpha last: DC is 220.
    /// Digits may be in either case, and the bytes must survive the way into a Color and back.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff7f", 0, 255, 127, 255)]
    [InlineData("#FFFFFFDC", 255, 255, 255, 220)]
    public void Colours_parse_from_hex(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParse(text, out var c));
        Assert.Equal(Color.FromBytes(r, g, b, a), c);
        Assert.Equal((r, g, b, a), c.ToBytes());
    }

    /// <summary>
    /// Refused are a missing #, a wrong number of digits, a letter beyond F, and null, which
    /// returns false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("FF0000")]
    [InlineData("#FF00")]
    [InlineData("#GG0000")]
    [InlineData(null)]
    public void Colours_that_are_not_hex_are_refused(string? text) => Assert.False(Color.TryParse(text, out _));

    [Fact]
    public void Bounds_enclose_the_turned_and_scaled_shape_in_world_space()
    {
        var engine = new Engine();
        var parent = engine.CreateObject("Buttons", x: 1, y: 1);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var left = engine.CreateObject("Left", parent.Transform, x: 1);
        left.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var box = left.AddComponent<BoxBounds3D>();
        box.Size = new Vector3(2, 1, 1);
        // The sphere keeps its default size. Its centre is (1, 1 + 2 × 1) = (1, 3), and the
        // expected bounds reach 1 unit each way, which is a local radius of 0.5 doubled by the
        // parent.
        var jump = engine.CreateObject("Jump", parent.Transform, y: 1).AddComponent<SphereBounds3D>();

        // Turned a quarter, the 2 × 1 box stands 1 wide and 2 tall, then doubles: centre (3, 1).
        AssertNear(new Vector3(2, -1, -1), box.Bounds.Min);
        AssertNear(new Vector3(4, 3, 1), box.Bounds.Max);
        AssertNear(new Vector3(0, 2, -1), jump.Bounds.Min);
        AssertNear(new Vector3(2, 4, 1), jump.Bounds.Max);
    }

    /// <summary>
    /// Compares by distance, since division and rotation leave small rounding errors in floats. The
    /// message carries both vectors because a failed Assert.True would not show them.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
