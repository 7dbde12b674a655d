using System.Numerics;
using Raylib_cs;
using Rollbound.Platform;
using static Raylib_cs.Raylib;

namespace Rollbound.Desktop.Input;

/// <summary>What the devices say in one frame, before it is turned into the game's keys.</summary>
public struct RawInput
{
    /// <summary>The keyboard keys and pad buttons held, one bit per <see cref="Key"/> (the stick apart).</summary>
    public ulong Keys;
    public Vector2 Stick;
    public Vector2 Mouse;
    public bool MouseLeft;

    public static RawInput Of(params Key[] keys) => new() { Keys = KeyBindings.Mask(keys) };
}

/// <summary>
/// Turns the keyboard, mouse and a gamepad into the game's input frame: every key and button as
/// itself, the stick as four directions. What they mean (steering, the menus) is the core's
/// business, so scripts, replays and bindings all see the same thing. The mouse is the pointer:
/// its left button held is the one touch the desktop has. Raylib's touch points on the desktop
/// only mirror the mouse, so they are not read, which keeps one press from counting twice.
/// </summary>
public static class DesktopInput
{
    /// <summary>Stick travel below this is the stick at rest: worn pads drift well past 0.2.</summary>
    public const float StickDeadzone = 0.35f;

    public static void Map(in RawInput raw, InputFrame next)
    {
        next.Clear();
        var held = raw.Keys;
        // Pads report y down, like the screen.
        if (raw.Stick.X < -StickDeadzone) held |= InputState.Bit(Key.StickLeft);
        if (raw.Stick.X > StickDeadzone) held |= InputState.Bit(Key.StickRight);
        if (raw.Stick.Y < -StickDeadzone) held |= InputState.Bit(Key.StickUp);
        if (raw.Stick.Y > StickDeadzone) held |= InputState.Bit(Key.StickDown);
        next.Held = held;
        next.MousePosition = raw.Mouse;
        next.MouseLeftHeld = raw.MouseLeft;
    }

    private static readonly (KeyboardKey Device, Key As)[] KeyboardKeys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Ctrl), (KeyboardKey.RightControl, Key.Ctrl),
        (KeyboardKey.LeftAlt, Key.Alt), (KeyboardKey.RightAlt, Key.Alt),
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D), (KeyboardKey.E, Key.E),
        (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O),
        (KeyboardKey.P, Key.P), (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z),
    ];

    private static readonly (GamepadButton Device, Key As)[] PadButtons =
    [
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.RightFaceDown, Key.PadSouth), (GamepadButton.RightFaceRight, Key.PadEast),
        (GamepadButton.RightFaceLeft, Key.PadWest), (GamepadButton.RightFaceUp, Key.PadNorth),
        (GamepadButton.MiddleRight, Key.PadStart), (GamepadButton.MiddleLeft, Key.PadSelect),
        (GamepadButton.LeftTrigger1, Key.PadLeftShoulder), (GamepadButton.RightTrigger1, Key.PadRightShoulder),
        (GamepadButton.LeftTrigger2, Key.PadLeftTrigger), (GamepadButton.RightTrigger2, Key.PadRightTrigger),
    ];

    /// <summary>Reads the devices through raylib (after the window is open).</summary>
    public static RawInput Sample()
    {
        var raw = new RawInput { Mouse = GetMousePosition(), MouseLeft = IsMouseButtonDown(MouseButton.Left) };
        foreach (var (device, key) in KeyboardKeys)
            if (IsKeyDown(device)) raw.Keys |= InputState.Bit(key);
        for (var pad = 0; pad < 4; pad++)
        {
            if (!IsGamepadAvailable(pad)) continue;
            foreach (var (device, key) in PadButtons)
                if (IsGamepadButtonDown(pad, device)) raw.Keys |= InputState.Bit(key);
            raw.Stick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            break;
        }
        return raw;
    }
}
