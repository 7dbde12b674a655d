using System.Text.Json;

namespace Rollbound.Platform;

/// <summary>What the player can bind a key to. None is "no action" (a shortcut that answers to a key only).</summary>
public enum InputAction { None, Left, Right, Jump, Pause }

public enum InputDevice { Keyboard, Gamepad }

/// <summary>Why a key was not bound.</summary>
public enum BindRefusal { None, Reserved, OtherDevice, TakenByOtherAction }

/// <summary>
/// Which device keys steer, jump and pause: for each action a set of keyboard keys and a set of pad
/// buttons (the stick counts as buttons, one per direction). The defaults are the keys the game has
/// always answered to, so a replay recorded before bindings existed plays as it did. Binding a key
/// makes it the action's only key on that device. Escape, F11 and the pad's east and start buttons
/// are never bound: they always go back, pause and switch full screen, so no binding can lock the
/// player out of the menus.
/// </summary>
public sealed class KeyBindings
{
    public static readonly InputAction[] Actions = [InputAction.Left, InputAction.Right, InputAction.Jump, InputAction.Pause];

    private readonly ulong[] keyboard = new ulong[Actions.Length + 1];
    private readonly ulong[] pad = new ulong[Actions.Length + 1];

    public static KeyBindings Defaults()
    {
        var b = new KeyBindings();
        b.keyboard[(int)InputAction.Left] = Mask(Key.Left, Key.A);
        b.keyboard[(int)InputAction.Right] = Mask(Key.Right, Key.D);
        b.keyboard[(int)InputAction.Jump] = Mask(Key.Up, Key.W, Key.Space);
        b.keyboard[(int)InputAction.Pause] = Mask(Key.P);
        b.pad[(int)InputAction.Left] = Mask(Key.PadLeft, Key.StickLeft);
        b.pad[(int)InputAction.Right] = Mask(Key.PadRight, Key.StickRight);
        b.pad[(int)InputAction.Jump] = Mask(Key.PadSouth, Key.PadUp, Key.StickUp);
        b.pad[(int)InputAction.Pause] = Mask(Key.PadSelect);
        return b;
    }

    public static ulong Mask(params Key[] keys)
    {
        ulong m = 0;
        foreach (var k in keys) m |= InputState.Bit(k);
        return m;
    }

    /// <summary>Every key of either device bound to the action; 0 for <see cref="InputAction.None"/>.</summary>
    public ulong MaskOf(InputAction action) => action == InputAction.None ? 0 : keyboard[(int)action] | pad[(int)action];

    public ulong KeysOf(InputAction action, InputDevice device) => action == InputAction.None ? 0 : (device == InputDevice.Keyboard ? keyboard : pad)[(int)action];

    /// <summary>The pad's buttons and the stick; everything else is the keyboard.</summary>
    public static InputDevice DeviceOf(Key key) =>
        key is >= Key.PadLeft and <= Key.PadStart or >= Key.PadWest and <= Key.StickDown ? InputDevice.Gamepad : InputDevice.Keyboard;

    /// <summary>Why a key can never be bound, or null when it can.</summary>
    public static string? ReservedFor(Key key) => key switch
    {
        Key.Escape => "Escape always goes back and pauses",
        Key.PadEast => "The pad's east button always goes back and pauses",
        Key.PadStart => "The pad's start button always pauses",
        Key.F11 => "F11 switches full screen",
        _ => null,
    };

    /// <summary>The action other than <paramref name="except"/> that <paramref name="key"/> is bound to, or None.</summary>
    public InputAction HolderOf(Key key, InputAction except = InputAction.None)
    {
        foreach (var a in Actions)
            if (a != except && (MaskOf(a) & InputState.Bit(key)) != 0) return a;
        return InputAction.None;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the action's one key on <paramref name="device"/>, unless it is
    /// reserved, belongs to the other device, or is bound to another action (then nothing changes
    /// and <paramref name="holder"/> names that action).
    /// </summary>
    public BindRefusal TryBind(InputAction action, InputDevice device, Key key, out InputAction holder)
    {
        holder = InputAction.None;
        if (action == InputAction.None) throw new ArgumentException("no action to bind", nameof(action));
        if (ReservedFor(key) != null) return BindRefusal.Reserved;
        if (DeviceOf(key) != device) return BindRefusal.OtherDevice;
        holder = HolderOf(key, except: action);
        if (holder != InputAction.None) return BindRefusal.TakenByOtherAction;
        (device == InputDevice.Keyboard ? keyboard : pad)[(int)action] = InputState.Bit(key);
        return BindRefusal.None;
    }

    public KeyBindings Copy()
    {
        var b = new KeyBindings();
        keyboard.CopyTo(b.keyboard, 0);
        pad.CopyTo(b.pad, 0);
        return b;
    }

    public bool SameAs(KeyBindings other) => keyboard.AsSpan().SequenceEqual(other.keyboard) && pad.AsSpan().SequenceEqual(other.pad);

    public bool IsDefault => SameAs(Defaults());

    // ------------------------------------------------------------ stored form

    /// <summary>
    /// As JSON: <c>{"left": {"keys": ["Left", "A"], "pad": ["PadLeft", "StickLeft"]}, …}</c>, key
    /// names as scripts spell them, so a person can read and mend it.
    /// </summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var a in Actions)
        {
            w.WriteStartObject(a.ToString().ToLowerInvariant());
            WriteKeys(w, "keys", keyboard[(int)a]);
            WriteKeys(w, "pad", pad[(int)a]);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void WriteKeys(Utf8JsonWriter w, string name, ulong mask)
    {
        w.WriteStartArray(name);
        foreach (var k in Enum.GetValues<Key>())
            if ((mask & InputState.Bit(k)) != 0) w.WriteStringValue(k.ToString());
        w.WriteEndArray();
    }

    /// <summary>
    /// Reads <see cref="Write"/>'s form. An action or device it lacks keeps its default; an unknown
    /// key name, a key of the wrong device, a reserved key or one key on two actions is damage
    /// (<see cref="InvalidDataException"/>), for bindings like that never came from the game.
    /// </summary>
    public static KeyBindings Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the bindings are not an object");
        var b = Defaults();
        foreach (var a in Actions)
        {
            if (!e.TryGetProperty(a.ToString().ToLowerInvariant(), out var entry)) continue;
            if (entry.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the bindings of {a} are not an object");
            if (entry.TryGetProperty("keys", out var keys)) b.keyboard[(int)a] = ReadKeys(keys, a, InputDevice.Keyboard);
            if (entry.TryGetProperty("pad", out var buttons)) b.pad[(int)a] = ReadKeys(buttons, a, InputDevice.Gamepad);
        }
        foreach (var a in Actions)
            foreach (var other in Actions)
                if (a < other && (b.MaskOf(a) & b.MaskOf(other)) != 0) throw new InvalidDataException($"{a} and {other} share a key");
        return b;
    }

    private static ulong ReadKeys(JsonElement list, InputAction action, InputDevice device)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"the keys of {action} are not a list");
        ulong mask = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !InputState.TryParseKey(item.GetString()!, out var key) || char.IsDigit(item.GetString()![0]))
                throw new InvalidDataException($"{action}: \"{item}\" is not a key");
            if (DeviceOf(key) != device || ReservedFor(key) != null) throw new InvalidDataException($"{action}: {key} cannot be bound there");
            mask |= InputState.Bit(key);
        }
        return mask;
    }

    // ------------------------------------------------------------ names for the screen

    /// <summary>How the settings screen writes a key.</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.PadLeft => "D-pad left",
        Key.PadRight => "D-pad right",
        Key.PadUp => "D-pad up",
        Key.PadDown => "D-pad down",
        Key.PadSouth => "Pad south",
        Key.PadEast => "Pad east",
        Key.PadWest => "Pad west",
        Key.PadNorth => "Pad north",
        Key.PadStart => "Start",
        Key.PadSelect => "Select",
        Key.PadLeftShoulder => "L bumper",
        Key.PadRightShoulder => "R bumper",
        Key.PadLeftTrigger => "L trigger",
        Key.PadRightTrigger => "R trigger",
        Key.StickLeft => "Stick left",
        Key.StickRight => "Stick right",
        Key.StickUp => "Stick up",
        Key.StickDown => "Stick down",
        _ => key.ToString(),
    };

    /// <summary>The keys of a mask as the screen lists them ("Left arrow / A"), or "none".</summary>
    public static string NamesOf(ulong mask)
    {
        var names = new List<string>(4);
        foreach (var k in Enum.GetValues<Key>())
            if ((mask & InputState.Bit(k)) != 0) names.Add(NameOf(k));
        return names.Count == 0 ? "none" : string.Join(" / ", names);
    }
}
