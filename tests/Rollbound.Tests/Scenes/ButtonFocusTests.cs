/*
 * Plays a small button screen through simulated mouse, keyboard and pad input, and checks which
 * button takes a press and where the focus goes. Start writes the scene's JSON to a content folder
 * and runs its first frame; Tap and ClickAt then set engine.Input.Next and run one frame with the
 * input held and one with it released. The buttons made by Btn call one handler on ClickTarget,
 * whose pressed list records their names in order, so the tests compare whole lists. Panel starts
 * inactive and must be switched on before its buttons count.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Tests.Scenes;

/// <summary>Which button a press belongs to, and the keyboard and pad walking a screen's buttons.</summary>
public sealed class ButtonFocusTests : IDisposable
{
    // A 2 × 2 grid (1 2 / 3 4) over a menu button, walked by a scene-wide navigator whose back
    // is the menu button; a hidden modal panel whose "Ok" lies right over button 1, drawn above
    // it; and a shortcut that presses "Pause" (no touch area) on Escape. 72 pixels per unit on 1280 × 720.
    private static string Scene(string extra = "") => $$"""
        { "objects": [
            { "name": "Controller", "components": [ { "type": "ClickTarget" } ] },
            { "name": "Cam", "components": [ { "type": "ScreenCamera", "orthographicSize": 5 } ] },
            { "name": "Nav", "components": [ { "type": "ButtonNavigator", "back": "Menu" } ] },
            {{Btn("1", -2, 1)}}, {{Btn("2", 2, 1)}}, {{Btn("3", -2, -1)}}, {{Btn("4", 2, -1)}}, {{Btn("Menu", 0, -3)}},
            { "name": "Pause", "components": [
                { "type": "Button", "target": "Controller", "handler": "OnPauseClick" },
                { "type": "KeyShortcut", "key": "Escape" } ] },
            { "name": "Panel", "active": false, "components": [ { "type": "ButtonNavigator", "modal": true, "back": "Panel/Cancel" } ],
              "children": [ {{Btn("Ok", -2, 1, order: 30)}}, {{Btn("Cancel", -2, -1, order: 30)}} ] }
            {{extra}}
        ] }
        """;

    /// <summary>
    /// The sprite and the touch bounds have the same size, so a button can be pressed where it is
    /// drawn. The sorting order decides between buttons that overlap: 10 for the grid, 30 for the
    /// panel.
    /// </summary>
    private static string Btn(string name, float x, float y, int order = 10) => $$"""
        { "name": "{{name}}", "position": [{{x}}, {{y}}], "components": [
            { "type": "SpriteRenderer", "layer": "Screen", "sortingOrder": {{order}}, "size": [1.5, 1] },
            { "type": "BoxBounds3D", "size": [1.5, 1, 1] },
            { "type": "Button", "target": "Controller", "handler": "OnPick" } ] }
        """;

    /// <summary>
    /// Folders opened by this test. xUnit makes a new instance for each test case and disposes it
    /// afterwards, so the list isn't shared between cases.
    /// </summary>
    private readonly List<ContentFolder> folders = new();

    /// <summary>
    /// The extra text is pasted in after the scene's last object, so it must be empty or begin with
    /// a comma.
    /// </summary>
    private (Engine Engine, ClickTarget Target) Start(string extra = "")
    {
        var content = new ContentFolder().Scene("Ui", Scene(extra));
        folders.Add(content);
        var engine = content.Start("Ui");
        engine.Frame(1 / 60f);
        return (engine, engine.Find("Controller")!.GetComponent<ClickTarget>()!);
    }

    public void Dispose()
    {
        foreach (var f in folders) f.Dispose();
    }

    /// <summary>
    /// Holds the keys down together for one frame, then runs a frame with nothing held, so the next
    /// Tap counts as a new press even of the same key. Clear also releases keys the caller set
    /// beforehand.
    /// </summary>
    private static void Tap(Engine engine, params Key[] keys)
    {
        foreach (var k in keys) engine.Input.Next.SetHeld(k, true);
        engine.Frame(1 / 60f);
        engine.Input.Next.Clear();
        engine.Frame(1 / 60f);
    }

    /// <summary>
    /// Presses at a point given in world units; button 1 at (-2, 1) becomes pixel (496, 288). The
    /// button is held for one frame and released in the next, which completes the click.
    /// </summary>
    private static void ClickAt(Engine engine, Vector2 world)
    {
        // World (x, y) of the button layer → window pixels: centre (640, 360), 72 px per unit, y down.
        engine.Input.Next.MousePosition = new Vector2(640 + world.X * 72, 360 - world.Y * 72);
        engine.Input.Next.MouseLeftHeld = true;
        engine.Frame(1 / 60f);
        engine.Input.Next.MouseLeftHeld = false;
        engine.Frame(1 / 60f);
    }

    /// <summary>
    /// Searches all objects because Find doesn't return inactive ones, and the panel starts
    /// inactive.
    /// </summary>
    private static GameObject Panel(Engine engine) => engine.AllObjects().First(o => o.Name == "Panel");

    /// <summary>
    /// Gives null when the navigator has no focus. The navigator itself must be active, or Find
    /// won't return it.
    /// </summary>
    private static string? Focused(Engine engine, string nav = "Nav") =>
        engine.Find(nav)!.GetComponent<ButtonNavigator>()!.Focused?.GameObject.Name;

    /// <summary>
    /// Every row has button 1 (order 10) and the panel's Ok (order 30) at the same spot. Late ties
    /// with Ok at 30 and wins by its later place; Front has order 0 and wins through its camera's
    /// depth of 1.
    /// </summary>
    public static TheoryData<string, string, string> Overlaps => new()
    {
        // case, extra objects, the one name expected to take the press at (-2, 1)
        { "the panel drawn above takes it alone", "", "Ok" },
        { "equal drawing order: the later in the tree", ", " + Btn("Late", -2, 1, order: 30), "Late" },
        {
            "a layer seen through a deeper camera is in front, whatever the drawing order",
            """
            , { "name": "FrontCam", "components": [ { "type": "ScreenCamera", "orthographicSize": 5, "depth": 1 } ] },
              { "name": "Front", "position": [-2, 1], "components": [
                { "type": "SpriteRenderer", "layer": "Screen", "sortingOrder": 0, "size": [1, 1] },
                { "type": "BoxBounds3D", "size": [1, 1, 1] },
                { "type": "Button", "target": "Controller", "handler": "OnPick", "camera": "FrontCam" } ] }
            """,
            "Front"
        },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlapping_buttons_give_a_press_to_the_nearest_alone(string overlap, string extra, string expected)
    {
        var (engine, target) = Start(extra);
        Panel(engine).SetActive(true);
        engine.Frame(1 / 60f);
        ClickAt(engine, new Vector2(-2, 1));
        // Compares the whole list, so a press that also reached a button underneath would fail.
        Assert.True(target.pressed.SequenceEqual([expected]), $"{overlap}: pressed {string.Join(",", target.pressed)}");
    }

    [Fact]
    public void A_handler_taking_an_object_gets_the_pressed_button_and_a_locked_button_takes_no_press()
    {
        var (engine, target) = Start();
        ClickAt(engine, new Vector2(2, -1));
        // Switching off the touch bounds is what locks a button.
        engine.Find("3")!.GetComponent<BoxBounds3D>()!.Enabled = false;
        ClickAt(engine, new Vector2(-2, -1));
        // The click on 4 went through with its name; the click on the locked 3 left no entry.
        Assert.Equal(["4"], target.pressed);
    }

    [Fact]
    public void Arrows_follow_the_layout_tab_reads_in_order_and_the_press_keys_press_the_focused_button()
    {
        var (engine, target) = Start();
        Assert.Equal("1", Focused(engine));
        // Each row starts from the focus the row before left. Menu at x = 0 lies midway below 3
        // and 4, and Up from it goes to 3. Tab runs 1, 2, 3, 4, Menu and wraps round, backwards
        // with Shift; arrows don't wrap, so Right on 4 stays there.
        var walk = new (Key[] Keys, string Focus)[]
        {
            ([Key.Right], "2"), ([Key.Down], "4"), ([Key.Left], "3"), ([Key.Down], "Menu"), ([Key.Up], "3"),
            ([Key.Tab], "4"), ([Key.Tab], "Menu"), ([Key.Tab], "1"), ([Key.Tab, Key.Shift], "Menu"),
            ([Key.PadUp], "3"), ([Key.PadRight], "4"), ([Key.Right], "4"),
        };
        foreach (var (keys, focus) in walk)
        {
            Tap(engine, keys);
            Assert.True(focus == Focused(engine), $"after {string.Join("+", keys)}: focus on {Focused(engine)}, not {focus}");
        }

        Tap(engine, Key.Enter);
        Tap(engine, Key.Space);    // on the desktop Space also holds Up: a press, never a move
        // Up is held along with Space. Had it counted as a move, the focus would have left 4 for
        // 2.
        engine.Input.Next.SetHeld(Key.Up, true);
        Tap(engine, Key.Space);
        Tap(engine, Key.PadSouth); // the pad's south button folds onto Up too
        // One press each for Enter, Space, Space with Up, and the pad's south button.
        Assert.Equal(["4", "4", "4", "4"], target.pressed);
        Assert.Equal("4", Focused(engine));

        // Escape and the pad's east button press the navigator's back button, wherever the focus
        // is.
        Tap(engine, Key.Escape);
        Tap(engine, Key.PadEast);
        Assert.Equal(["4", "4", "4", "4", "Menu", "Menu"], target.pressed);
    }

    [Fact]
    public void Focus_skips_locked_buttons_and_the_ring_shows_around_the_focused_one()
    {
        var (engine, _) = Start();
        engine.Find("2")!.GetComponent<BoxBounds3D>()!.Enabled = false;
        // With 2 locked, Right from 1 takes the next button on that side, 4, although it lies a
        // row lower.
        Tap(engine, Key.Right);
        Assert.Equal("4", Focused(engine));

        var nav = engine.Find("Nav")!.GetComponent<ButtonNavigator>()!;
        Assert.True(nav.TryGetRing(out var centre, out var size));
        // The ring is centred on the focused button, 4.
        Assert.Equal(new Vector3(2, -1, 0), centre);
        Assert.True(size.X > 1.5f && size.Y > 1f, "the ring lies outside the button");
        // 10 is the sorting order of the grid's buttons.
        Assert.True(nav.RingOrder > 10, "the ring is drawn over the button");
        Assert.True(engine.Find("Nav/FocusRing/Edge0")!.GetComponent<SpriteRenderer>()!.IsVisible);
    }

    [Fact]
    public void An_open_modal_panel_keeps_the_keys_and_closing_it_by_escape_fires_no_shortcut()
    {
        var (engine, target) = Start();
        Tap(engine, Key.Escape);   // back of the screen, and the shortcut's Escape: the navigator took it
        Assert.Equal(["Menu"], target.pressed);
        Assert.Equal(0, target.pauseClicks);

        Panel(engine).SetActive(true);
        engine.Frame(1 / 60f);
        // The panel has a navigator of its own, which starts on its first button.
        Assert.Equal("Ok", Focused(engine, "Panel"));
        Tap(engine, Key.Down);
        // Button 4 lies level with Cancel on its right, so this key would reach it if the grid
        // were still in play.
        Tap(engine, Key.Right);    // nothing of the grid behind is reachable
        Assert.Equal("Cancel", Focused(engine, "Panel"));
        // While the panel is open the screen's navigator shows no ring, so two focused buttons
        // never appear at once.
        Assert.False(engine.Find("Nav")!.GetComponent<ButtonNavigator>()!.TryGetRing(out _, out _));
        Assert.Null(engine.Find("Nav/FocusRing"));

        // Cancel's handler closes the panel as a pause panel's continue would.
        engine.Find("Panel/Cancel")!.GetComponent<Button>()!.Clicked += _ => engine.Find("Panel")!.SetActive(false);
        // This one key press closes the panel. It must not go on to the screen's own back button
        // or to the Pause shortcut, both of which also answer to Escape.
        Tap(engine, Key.Escape);
        Assert.Equal(["Menu", "Cancel"], target.pressed);
        // Null because the panel is inactive again, which shows that the added handler ran.
        Assert.Null(engine.Find("Panel/Cancel"));
        Assert.Equal(0, target.pauseClicks);

        Tap(engine, Key.Enter);    // the screen's navigator has the keys again
        // The focus is still on 1, since pressing Menu through Escape earlier didn't move it.
        Assert.Equal(["Menu", "Cancel", "1"], target.pressed);
    }
}
