using System.Numerics;

namespace Rollbound.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch point in screen pixels: origin top-left, y down, as windows report them.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Keys the game and the input scripts know by name, a gamepad's buttons (Pad…) and its left
/// stick pushed past the deadzone (Stick…): what the devices say, before any binding. The order is
/// the bit order of a replay's key mask, so new keys only ever go at the end.
/// </summary>
public enum Key
{
    Left, Right, Up, Down, Space, A, D, W, S, Escape, Enter, F11, P, R, M,
    Tab, Shift, PadLeft, PadRight, PadUp, PadDown, PadSouth, PadEast, PadStart,
    B, C, E, F, G, H, I, J, K, L, N, O, Q, T, U, V, X, Y, Z, Ctrl, Alt,
    PadWest, PadNorth, PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger, PadSelect,
    StickLeft, StickRight, StickUp, StickDown,
}

/// <summary>
/// Everything the game reads of the player's input in one frame. The host or a replay fills
/// <see cref="Next"/>; the engine makes it current when the frame begins, so every physics
/// step of a frame sees the same input.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new(8);
    private readonly List<int> takenTouches = new(8);
    private readonly List<Func<Vector2, bool>> overlays = new(2);
    private readonly List<Func<bool>> backHandlers = new(2);
    private readonly List<Func<bool>> keyOwners = new(2);
    private bool backTaken;
    private ulong rawHeld;
    private ulong keysOfOverlay;
    private ulong held;
    private ulong heldBefore;
    private ulong bound;
    private ulong boundBefore;
    private bool pointerDown;
    private bool pointerTaken;

    /// <summary>What the next frame will see; written by the host between frames.</summary>
    public InputFrame Next { get; } = new();

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Vector2 MousePosition { get; private set; }
    public bool MouseLeftHeld { get; private set; }
    public bool MouseLeftPressed { get; private set; }
    public bool MouseLeftReleased { get; private set; }

    /// <summary>
    /// The keys as the menus read them: every device key as itself, and the fixed ones it stands
    /// for besides (A, the d-pad and the stick are also Left; Space, W and the pad's south button
    /// also Up; the pad's east and start buttons also Escape). No binding changes these, so the
    /// menus always answer to the arrows, Enter and Escape.
    /// </summary>
    public bool IsHeld(Key key) => (held & Bit(key)) != 0;

    /// <summary>Held this frame and not the last one.</summary>
    public bool WasPressed(Key key) => IsHeld(key) && (heldBefore & Bit(key)) == 0;

    public ulong HeldMask => held;

    /// <summary>Which keys and pad buttons steer, jump and pause; a replay brings its own, a script speaks the defaults.</summary>
    public KeyBindings Bindings { get; set; } = KeyBindings.Defaults();

    /// <summary>Whether a key bound to the action is held: the game's steering reads this, never the keys themselves.</summary>
    public bool IsHeld(InputAction action) => (bound & Bindings.MaskOf(action)) != 0;

    /// <summary>A key bound to the action went down this frame while none of its keys was held the frame before.</summary>
    public bool WasPressed(InputAction action)
    {
        var mask = Bindings.MaskOf(action);
        return (bound & mask) != 0 && (boundBefore & mask) == 0;
    }

    /// <summary>The device keys that went down this frame, as themselves (no fold): what a key prompt listens to.</summary>
    public ulong NewlyPressedKeys => bound & ~boundBefore;

    public static ulong Bit(Key key) => 1ul << (int)key;

    /// <summary>
    /// Registers something drawn over the game (an ad, the leaderboard screen) that is offered every
    /// new press, at its pixel, before the game sees it. When it answers true the press is its own:
    /// the game sees the pointer up until the button is let go. The latest registered is asked first.
    /// </summary>
    public void AddOverlay(Func<Vector2, bool> takesPress) => overlays.Add(takesPress);

    public void RemoveOverlay(Func<Vector2, bool> takesPress) => overlays.Remove(takesPress);

    /// <summary>
    /// Registers an overlay's answer to "back" (Escape, the pad's east or start button): offered each
    /// new press first; when it answers true (it closed, or it is a full-screen ad that owns the keys)
    /// the game sees Escape up until it is let go, so a level behind it does not pause as well.
    /// </summary>
    public void AddBackHandler(Func<bool> takesBack) => backHandlers.Add(takesBack);

    public void RemoveBackHandler(Func<bool> takesBack) => backHandlers.Remove(takesBack);

    /// <summary>
    /// Registers an overlay that covers the game while it answers true (the leaderboard screen, a
    /// full-screen ad): meanwhile the game sees no key, and a key held then stays the overlay's until
    /// it is let go, so closing the overlay is no press on the menu below.
    /// </summary>
    public void AddKeyOwner(Func<bool> ownsKeys) => keyOwners.Add(ownsKeys);

    public void RemoveKeyOwner(Func<bool> ownsKeys) => keyOwners.Remove(ownsKeys);

    internal void BeginFrame()
    {
        heldBefore = held;
        boundBefore = bound;
        var rawBefore = rawHeld;
        rawHeld = WithPadFolded(Next.Held);
        held = rawHeld;
        // Asked before "back" can close it: keys pressed on the frame it closes are still its own.
        var covered = OverlayOwnsKeys();
        const ulong back = 1ul << (int)Key.Escape;
        if ((rawHeld & back) == 0) backTaken = false;
        else if ((rawBefore & back) == 0 && !backTaken && OverlayTakesBack()) backTaken = true;
        if (backTaken) held &= ~back;
        keysOfOverlay &= rawHeld;
        if (covered) keysOfOverlay |= rawHeld;
        held &= ~keysOfOverlay;
        // The bindings see each device key as itself: with the folds, a binding of jump to the
        // Left arrow would also fire for A, which only stands for Left in the menus.
        bound = Next.Held & held;
        MousePosition = Next.MousePosition;

        var wasDown = pointerDown;
        pointerDown = Next.MouseLeftHeld;
        if (!pointerDown) pointerTaken = false;
        else if (!wasDown && OverlayTakes(MousePosition)) pointerTaken = true;
        var gameWasDown = MouseLeftHeld;
        MouseLeftHeld = pointerDown && !pointerTaken;
        MouseLeftPressed = MouseLeftHeld && !gameWasDown;
        MouseLeftReleased = !MouseLeftHeld && gameWasDown;

        touches.Clear();
        for (var i = 0; i < Next.Touches.Count; i++)
        {
            var t = Next.Touches[i];
            if (t.Phase == TouchPhase.Began && OverlayTakes(t.Position)) takenTouches.Add(t.Id);
            if (takenTouches.Contains(t.Id))
            {
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) takenTouches.Remove(t.Id);
                continue;
            }
            touches.Add(t);
        }
    }

    /// <summary>
    /// A new scene is not the overlay's: keys an ad took while held are the new scene's from its
    /// first frame, so a player still holding right as the next level opens rolls on.
    /// </summary>
    internal void ReleaseOverlayKeys() => keysOfOverlay = 0;

    private bool OverlayOwnsKeys()
    {
        for (var i = 0; i < keyOwners.Count; i++)
            if (keyOwners[i]()) return true;
        return false;
    }

    private bool OverlayTakesBack()
    {
        for (var i = backHandlers.Count - 1; i >= 0; i--)
            if (backHandlers[i]()) return true;
        return false;
    }

    private bool OverlayTakes(Vector2 pixel)
    {
        for (var i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i](pixel)) return true;
        return false;
    }

    // The menus' fixed meanings: the pad and the stick move like the arrows, WASD and Space too,
    // and both the pad's east and start buttons mean "back" / pause like Escape. Folding here, not
    // in the host, gives scripts and replays the same meaning; replays recorded when the host
    // folded the keyboard already hold the arrows beside the letters, which folds to the same.
    private static readonly (Key From, Key As)[] MenuFolds =
    [
        (Key.PadLeft, Key.Left), (Key.PadRight, Key.Right), (Key.PadUp, Key.Up), (Key.PadDown, Key.Down),
        (Key.PadSouth, Key.Up), (Key.PadEast, Key.Escape), (Key.PadStart, Key.Escape),
        (Key.A, Key.Left), (Key.D, Key.Right), (Key.W, Key.Up), (Key.S, Key.Down), (Key.Space, Key.Up),
        (Key.StickLeft, Key.Left), (Key.StickRight, Key.Right), (Key.StickUp, Key.Up), (Key.StickDown, Key.Down),
    ];

    /// <summary>The held mask with every key also holding the fixed menu key it stands for.</summary>
    public static ulong WithPadFolded(ulong mask)
    {
        var folded = mask;
        foreach (var (from, key) in MenuFolds)
            if ((mask & Bit(from)) != 0) folded |= Bit(key);
        return folded;
    }

    public static bool TryParseKey(string name, out Key key) => Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key);
}

/// <summary>The raw input of one frame, as recorded in a replay.</summary>
public sealed class InputFrame
{
    /// <summary>The device keys held, one bit per <see cref="Key"/>.</summary>
    public ulong Held { get; set; }
    public Vector2 MousePosition { get; set; }
    public bool MouseLeftHeld { get; set; }
    public List<Touch> Touches { get; } = new(8);

    public void SetHeld(Key key, bool down)
    {
        if (down) Held |= InputState.Bit(key); else Held &= ~InputState.Bit(key);
    }

    public void Clear()
    {
        Held = 0;
        MouseLeftHeld = false;
        Touches.Clear();
    }

    public void CopyFrom(InputFrame other)
    {
        Held = other.Held;
        MousePosition = other.MousePosition;
        MouseLeftHeld = other.MouseLeftHeld;
        Touches.Clear();
        Touches.AddRange(other.Touches);
    }
}
