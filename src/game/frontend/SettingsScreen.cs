using System.Globalization;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;
using Rollbound.Game.Setup;
using Rollbound.Platform;

namespace Rollbound.Game.Frontend;

/// <summary>
/// The settings screen, one panel over the main menu or over a level's pause panel: music and
/// effects volume, full screen, the look, ghosts, game speed, and the keys. Every change is
/// stored in the player's options and put into effect at once, except the look inside a level,
/// which the level already built: that one takes effect with the next scene.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string ObjectName = "SettingsPanel";

    private const float VolumeStep = 0.1f;

    private GameObject? panel;
    private Slider? musicSlider, effectsSlider;
    private TextMesh? musicValue, effectsValue;
    private TextMesh? fullscreenLabel, lookLabel, ghostsLabel, speedLabel;
    private TextMesh? message;
    private AudioSource? clickSource;
    private ButtonNavigator? navigator;
    private readonly TextMesh?[] keyLabels = new TextMesh?[KeyBindings.Actions.Length * 2];

    // The cell waiting for the player to press the new key, if any.
    private (InputAction Action, InputDevice Device)? capture;
    // The press that opened the prompt (Enter, Space, the south button) is not its answer.
    private long captureFrame = -1;

    // The panel the screen was opened from, hidden while it is up: two modal panels at once would each leave the keys to the other.
    private GameObject? cover;
    private Action? onClose;
    private bool optionsDirty;
    private bool? lookForNextScene;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>The line under the rows: what the last choice did, or why a key was refused.</summary>
    public string Message => message?.Text ?? "";

    protected override void Awake()
    {
        clickSource = GetComponent<AudioSource>();
        panel = GameObject.FindChild("Panel");
        if (panel == null) return;
        musicSlider = SliderAt("MusicSlider", v => VolumeChanged(music: true, v));
        effectsSlider = SliderAt("EffectsSlider", v => VolumeChanged(music: false, v));
        musicValue = Text("MusicValue");
        effectsValue = Text("EffectsValue");
        fullscreenLabel = Wire("FullscreenButton", OnFullscreenClick);
        lookLabel = Wire("LookButton", OnLookClick);
        ghostsLabel = Wire("GhostsButton", OnGhostsClick);
        speedLabel = Wire("SpeedButton", OnSpeedClick);
        Wire("BackButton", OnBackClick);
        Wire("ResetKeysButton", OnResetKeysClick);
        foreach (var action in KeyBindings.Actions)
            foreach (var device in Devices)
            {
                var (a, d) = (action, device);
                keyLabels[Cell(a, d)] = Wire(CellName(a, d), () => StartCapture(a, d));
            }
        navigator = panel.GetComponent<ButtonNavigator>();
        message = Text("Message");
        panel.SetActive(false);
    }

    protected override void Update()
    {
        if (capture != null) Listen();
        // A drag writes once it ends, not on every frame it moves the slider.
        if (optionsDirty && !Input.MouseLeftHeld)
        {
            optionsDirty = false;
            Options.Save();
        }
    }

    protected override void OnDestroy()
    {
        if (optionsDirty) Options.Save();
        // The level being left was built in its look; the next scene is built in the chosen one.
        if (lookForNextScene is { } look) LevelController.is3d = look;
    }

    private GameOptions Options => GameOptions.Of(Engine);

    /// <summary>Shows the screen; <paramref name="from"/> (a pause panel) is hidden until it closes, and then <paramref name="closed"/> is called.</summary>
    public void Open(GameObject? from, Action? closed = null)
    {
        if (panel == null) return;
        cover = from;
        onClose = closed;
        from?.SetActive(false);
        if (clickSource != null) clickSource.Mute = !SoundSwitches.SoundOn(Engine);
        SetMessage("");
        panel.SetActive(true);
        ShowAll();
    }

    public void OnBackClick()
    {
        Click();
        if (panel == null) return;
        EndCapture();
        if (optionsDirty) { optionsDirty = false; Options.Save(); }
        panel.SetActive(false);
        cover?.SetActive(true);
        cover = null;
        var closed = onClose;
        onClose = null;
        closed?.Invoke();
    }

    public void OnFullscreenClick()
    {
        Click();
        var on = !Engine.Platform.Fullscreen;
        Engine.Platform.Fullscreen = on;
        Options.Fullscreen = on;
        Options.Save();
        ShowAll();
    }

    public void OnLookClick()
    {
        Click();
        var look3d = !(lookForNextScene ?? LevelController.is3d);
        Options.Look3d = look3d;
        Options.Save();
        if (InLevel())
        {
            lookForNextScene = look3d;
            SetMessage(look3d ? "The 3D look starts with the next restart or level" : "The 2D look starts with the next restart or level");
        }
        else LevelController.is3d = look3d;
        ShowAll();
    }

    public void OnGhostsClick()
    {
        Click();
        Options.GhostsOn = !Options.GhostsOn;
        Options.Save();
        ShowAll();
    }

    public void OnSpeedClick()
    {
        Click();
        var speeds = GameOptions.GameSpeeds;
        // From the speed the run plays at, which --speed may have set without storing it.
        var at = Array.IndexOf(speeds, AssistSpeed.Percent(Engine));
        Options.GameSpeedPercent = speeds[(at + 1) % speeds.Length];
        // The player has chosen: a speed the run was started with (--speed) gives way, even to a choice equal to the stored one.
        Engine.RunState.Get<RunStatics>().speedForRun = null;
        Options.Save();
        SetMessage(Options.GameSpeedPercent < 100 ? "Assist: runs below 100 % keep their own best times" : "");
        ShowAll();
    }

    public void OnResetKeysClick()
    {
        Click();
        Engine.Input.Bindings = KeyBindings.Defaults();
        StoreBindings();
        SetMessage("Keys and buttons are back to their defaults");
    }

    // ------------------------------------------------------------ rebinding

    private static readonly InputDevice[] Devices = [InputDevice.Keyboard, InputDevice.Gamepad];

    private static int Cell(InputAction action, InputDevice device) => ((int)action - 1) * 2 + (int)device;

    private static string CellName(InputAction action, InputDevice device) => action + (device == InputDevice.Keyboard ? "Keys" : "Pad");

    /// <summary>The cell of that action and device waits for the next key; the navigator leaves the keys to it meanwhile.</summary>
    public void StartCapture(InputAction action, InputDevice device)
    {
        Click();
        capture = (action, device);
        captureFrame = Time.FrameCount;
        if (navigator != null) navigator.KeysTaken = true;
        SetMessage(device == InputDevice.Keyboard
            ? $"Press the new key for {action} (Escape keeps it as it is)"
            : $"Press the new gamepad button for {action} (the east button keeps it as it is)");
        ShowAll();
    }

    private void Listen()
    {
        var pressed = Input.NewlyPressedKeys;
        if (pressed == 0 || Time.FrameCount == captureFrame) return;
        var key = (Key)System.Numerics.BitOperations.TrailingZeroCount(pressed);
        // This frame's key did its one thing here: no navigator presses or moves with it as well.
        ButtonNavigator.MarkKeyHandled(Engine, key);
        var (action, device) = capture!.Value;
        if (key is Key.Escape or Key.PadEast)
        {
            EndCapture();
            SetMessage($"{action} keeps its {(device == InputDevice.Keyboard ? "keys" : "buttons")}");
            return;
        }
        var refusal = Engine.Input.Bindings.TryBind(action, device, key, out var holder);
        switch (refusal)
        {
            case BindRefusal.None:
                EndCapture();
                StoreBindings();
                SetMessage($"{action}: {KeyBindings.NameOf(key)}");
                return;
            case BindRefusal.TakenByOtherAction:
                SetMessage($"{KeyBindings.NameOf(key)} is already bound to {holder}; press another");
                return;
            case BindRefusal.Reserved:
                SetMessage($"{KeyBindings.ReservedFor(key)}; press another");
                return;
            default:
                SetMessage(device == InputDevice.Keyboard ? $"That is a gamepad button; press a key for {action}" : $"That is a key; press a gamepad button for {action}");
                return;
        }
    }

    private void EndCapture()
    {
        capture = null;
        if (navigator != null) navigator.KeysTaken = false;
        ShowAll();
    }

    private void StoreBindings()
    {
        Options.Bindings = Engine.Input.Bindings.Copy();
        Options.Save();
        ShowAll();
    }

    /// <summary>Which cell is waiting for a key, if any (for tests and the host's eyes).</summary>
    public (InputAction Action, InputDevice Device)? Capturing => capture;

    private void VolumeChanged(bool music, float value)
    {
        if (music) Options.MusicVolume = value;
        else Options.EffectsVolume = value;
        OptionsApplied.Volumes(Engine, Options);
        optionsDirty = true;
        ShowAll();
    }

    private void ShowAll()
    {
        var o = Options;
        if (musicSlider != null) musicSlider.Value = o.MusicVolume;
        if (effectsSlider != null) effectsSlider.Value = o.EffectsVolume;
        SetText(musicValue, Percent(o.MusicVolume));
        SetText(effectsValue, Percent(o.EffectsVolume));
        SetText(fullscreenLabel, Engine.Platform.Fullscreen ? "Full screen: on" : "Full screen: off");
        SetText(lookLabel, (lookForNextScene ?? LevelController.is3d) ? "Look: 3D" : "Look: 2D");
        SetText(ghostsLabel, o.GhostsOn ? "Ghosts: on" : "Ghosts: off");
        SetText(speedLabel, "Game speed: " + AssistSpeed.Percent(Engine).ToString(CultureInfo.InvariantCulture) + " %");
        var bindings = Engine.Input.Bindings;
        foreach (var action in KeyBindings.Actions)
            foreach (var device in Devices)
                SetText(keyLabels[Cell(action, device)], capture == (action, device)
                    ? (device == InputDevice.Keyboard ? "press a key…" : "press a button…")
                    : KeyBindings.NamesOf(bindings.KeysOf(action, device)));
    }

    private static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    private void SetMessage(string text) => SetText(message, text);

    private static void SetText(TextMesh? mesh, string text)
    {
        if (mesh != null && mesh.Text != text) mesh.Text = text;
    }

    private bool InLevel() => Find(ObjectNames.LevelController) != null;

    private void Click() => clickSource?.Play();

    private TextMesh? Text(string name) => panel?.FindChild(name)?.GetComponent<TextMesh>();

    private Slider? SliderAt(string name, Action<float> changed)
    {
        var slider = panel?.FindChild(name)?.GetComponent<Slider>();
        if (slider == null) return null;
        slider.Step = VolumeStep;
        slider.Fill = slider.GameObject.FindChild("Fill")?.GetComponent<SpriteRenderer>();
        slider.Changed += changed;
        return slider;
    }

    // The buttons are the screen's own: wired here, so the template names no handler target.
    // Any press ends a key prompt first: the player has moved on.
    private TextMesh? Wire(string name, Action handler)
    {
        var obj = panel?.FindChild(name);
        var button = obj?.GetComponent<Button>();
        if (button != null) button.Clicked += _ =>
        {
            if (capture != null) EndCapture();
            handler();
        };
        return obj?.FindChild("Label")?.GetComponent<TextMesh>();
    }
}
