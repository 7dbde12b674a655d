using System.Numerics;
using Rollbound.Desktop.Input;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

public class DesktopInputTests
{
    // Each key and button as itself; the menus' fixed meanings (A is also Left, the pad's east is
    // also Escape) come from the core, the same for scripts and replays.
    public static TheoryData<string, RawInput, Key[]> Cases => new()
    {
        { "nothing", new RawInput(), [] },
        { "arrow right", RawInput.Of(Key.Right), [Key.Right] },
        { "A steers left", RawInput.Of(Key.A), [Key.Left, Key.A] },
        { "D steers right", RawInput.Of(Key.D), [Key.Right, Key.D] },
        { "W jumps", RawInput.Of(Key.W), [Key.Up, Key.W] },
        { "space jumps", RawInput.Of(Key.Space), [Key.Up, Key.Space] },
        { "d-pad left", RawInput.Of(Key.PadLeft), [Key.PadLeft, Key.Left] },
        { "south button jumps", RawInput.Of(Key.PadSouth), [Key.PadSouth, Key.Up] },
        { "east button is back like escape", RawInput.Of(Key.PadEast), [Key.PadEast, Key.Escape] },
        { "tab with shift", RawInput.Of(Key.Tab, Key.Shift), [Key.Tab, Key.Shift] },
        { "a letter only bindings use", RawInput.Of(Key.J), [Key.J] },
        { "stick just inside the deadzone", new RawInput { Stick = new Vector2(0.34f, -0.34f) }, [] },
        { "stick just past the deadzone", new RawInput { Stick = new Vector2(0.36f, -0.36f) }, [Key.StickRight, Key.StickUp, Key.Right, Key.Up] },
        { "stick left and down", new RawInput { Stick = new Vector2(-0.9f, 0.5f) }, [Key.StickLeft, Key.StickDown, Key.Left, Key.Down] },
        { "escape", RawInput.Of(Key.Escape), [Key.Escape] },
        { "pad start pauses like escape", RawInput.Of(Key.PadStart), [Key.PadStart, Key.Escape] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Devices_map_onto_the_games_keys(string name, RawInput raw, Key[] expected)
    {
        var frame = new InputFrame();
        frame.SetHeld(Key.R, true);   // last frame's keys never linger
        DesktopInput.Map(raw, frame);
        // What the game sees: the core folds the pad's buttons onto the keys they stand for.
        var e = new Engine();
        e.Input.Next.CopyFrom(frame);
        e.Frame(1f / 60f);
        var held = Enum.GetValues<Key>().Where(e.Input.IsHeld).ToArray();
        Assert.True(expected.Order().SequenceEqual(held.Order()), $"{name}: held {string.Join(",", held)}");
    }

    [Fact]
    public void The_mouse_is_the_pointer_and_reaches_the_game_as_its_button_and_position()
    {
        var e = new Engine();
        DesktopInput.Map(new RawInput { Mouse = new Vector2(300, 200), MouseLeft = true }, e.Input.Next);
        e.Frame(1f / 60f);
        Assert.True(e.Input.MouseLeftPressed);
        Assert.Equal(new Vector2(300, 200), e.Input.MousePosition);
        // Touch points on the desktop only mirror the mouse; none are passed on, so no press counts twice.
        Assert.Equal(0, e.Input.TouchCount);
    }
}
