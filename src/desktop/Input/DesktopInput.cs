using System.Numerics;
using Raylib_cs;
using Rollbound.Platform;
using static Raylib_cs.Raylib;

namespace Rollbound.Desktop.Input;

/// <summary>What the devices say in one frame, before it is turned into the game's keys.</summary>
public struct RawInput
{
    public bool Left, Right, Up, Down, A, D, W, S, Space, Escape, Enter, P, R, M, F11, Tab, Shift;
    public bool PadLeft, PadRight, PadUp, PadDown, PadSouth, PadEast, PadStart;
    public Vector2 Stick;
    public Vector2 Mouse;
    public bool MouseLeft;
}

/// <summary>
/// Turns the keyboard, mouse and a gamepad into the game's input frame. The mouse is the
/// pointer: its left button held is the one touch the desktop has. Raylib's touch points on
/// the desktop only mirror the mouse, so they are not read, which keeps one press from counting twice.
/// </summary>
public static class DesktopInput
{
    /// <summary>Stick travel below this is the stick at rest: worn pads drift well past 0.2.</summary>
    public const float StickDeadzone = 0.35f;

    public static void Map(in RawInput raw, InputFrame next)
    {
        next.Clear();
        var stickLeft = raw.Stick.X < -StickDeadzone;
        var stickRight = raw.Stick.X > StickDeadzone;
        // Pads report y down, like the screen.
        var stickUp = raw.Stick.Y < -StickDeadzone;
        var stickDown = raw.Stick.Y > StickDeadzone;
        // Pad buttons go in as themselves; the core folds them onto the keys they stand for.
        next.SetHeld(Key.Left, raw.Left || raw.A || stickLeft);
        next.SetHeld(Key.Right, raw.Right || raw.D || stickRight);
        next.SetHeld(Key.Up, raw.Up || raw.W || raw.Space || stickUp);
        next.SetHeld(Key.Down, raw.Down || raw.S || stickDown);
        next.SetHeld(Key.PadLeft, raw.PadLeft);
        next.SetHeld(Key.PadRight, raw.PadRight);
        next.SetHeld(Key.PadUp, raw.PadUp);
        next.SetHeld(Key.PadDown, raw.PadDown);
        next.SetHeld(Key.PadSouth, raw.PadSouth);
        next.SetHeld(Key.PadEast, raw.PadEast);
        next.SetHeld(Key.PadStart, raw.PadStart);
        next.SetHeld(Key.Tab, raw.Tab);
        next.SetHeld(Key.Shift, raw.Shift);
        next.SetHeld(Key.A, raw.A);
        next.SetHeld(Key.D, raw.D);
        next.SetHeld(Key.W, raw.W);
        next.SetHeld(Key.S, raw.S);
        next.SetHeld(Key.Space, raw.Space);
        next.SetHeld(Key.Escape, raw.Escape);
        next.SetHeld(Key.Enter, raw.Enter);
        next.SetHeld(Key.P, raw.P);
        next.SetHeld(Key.R, raw.R);
        next.SetHeld(Key.M, raw.M);
        next.SetHeld(Key.F11, raw.F11);
        next.MousePosition = raw.Mouse;
        next.MouseLeftHeld = raw.MouseLeft;
    }

    /// <summary>Reads the devices through raylib (after the window is open).</summary>
    public static RawInput Sample()
    {
        var raw = new RawInput
        {
            Left = IsKeyDown(KeyboardKey.Left), Right = IsKeyDown(KeyboardKey.Right), Up = IsKeyDown(KeyboardKey.Up), Down = IsKeyDown(KeyboardKey.Down),
            A = IsKeyDown(KeyboardKey.A), D = IsKeyDown(KeyboardKey.D), W = IsKeyDown(KeyboardKey.W), S = IsKeyDown(KeyboardKey.S),
            Space = IsKeyDown(KeyboardKey.Space), Escape = IsKeyDown(KeyboardKey.Escape), Enter = IsKeyDown(KeyboardKey.Enter),
            P = IsKeyDown(KeyboardKey.P), R = IsKeyDown(KeyboardKey.R), M = IsKeyDown(KeyboardKey.M), F11 = IsKeyDown(KeyboardKey.F11),
            Tab = IsKeyDown(KeyboardKey.Tab), Shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift),
            Mouse = GetMousePosition(),
            MouseLeft = IsMouseButtonDown(MouseButton.Left),
        };
        for (var pad = 0; pad < 4; pad++)
        {
            if (!IsGamepadAvailable(pad)) continue;
            raw.PadLeft |= IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            raw.PadRight |= IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            raw.PadUp |= IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
            raw.PadDown |= IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);
            raw.PadSouth |= IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            raw.PadEast |= IsGamepadButtonDown(pad, GamepadButton.RightFaceRight);
            raw.PadStart |= IsGamepadButtonDown(pad, GamepadButton.MiddleRight);
            var stick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (stick.LengthSquared() > raw.Stick.LengthSquared()) raw.Stick = stick;
            break;
        }
        return raw;
    }
}
