using System.Numerics;
using Rollbound.Desktop.Input;
using Rollbound.Platform;

namespace Rollbound.Tests.Desktop;

public class DesktopInputTests
{
    public static TheoryData<string, RawInput, Key[]> Cases => new()
    {
        { "nothing", new RawInput(), [] },
        { "arrow right", new RawInput { Right = true }, [Key.Right] },
        { "A steers left", new RawInput { A = true }, [Key.Left, Key.A] },
        { "D steers right", new RawInput { D = true }, [Key.Right, Key.D] },
        { "W jumps", new RawInput { W = true }, [Key.Up, Key.W] },
        { "space jumps", new RawInput { Space = true }, [Key.Up, Key.Space] },
        { "d-pad left", new RawInput { PadLeft = true }, [Key.PadLeft, Key.Left] },
        { "south button jumps", new RawInput { PadSouth = true }, [Key.PadSouth, Key.Up] },
        { "east button is back like escape", new RawInput { PadEast = true }, [Key.PadEast, Key.Escape] },
        { "tab with shift", new RawInput { Tab = true, Shift = true }, [Key.Tab, Key.Shift] },
        { "stick just inside the deadzone", new RawInput { Stick = new Vector2(0.34f, -0.34f) }, [] },
        { "stick just past the deadzone", new RawInput { Stick = new Vector2(0.36f, -0.36f) }, [Key.Right, Key.Up] },
        { "stick left and down", new RawInput { Stick = new Vector2(-0.9f, 0.5f) }, [Key.Left, Key.Down] },
        { "escape", new RawInput { Escape = true }, [Key.Escape] },
        { "pad start pauses like escape", new RawInput { PadStart = true }, [Key.PadStart, Key.Escape] },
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
