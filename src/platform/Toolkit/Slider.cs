using System.Numerics;

namespace Rollbound.Platform;

/// <summary>A control that the focused-button keys move by steps: Left and Right (or the d-pad) change it instead of moving the focus.</summary>
public interface IAdjustable
{
    void Adjust(int steps);
}

/// <summary>
/// A horizontal slider on a <see cref="Button"/>'s touch area: the mouse sets it where it presses
/// and drags it while held; Left and Right step it by <see cref="Step"/> while it has the focus.
/// <see cref="Fill"/> grows from the left edge of the object's sprite to show the value.
/// </summary>
public sealed class Slider : Behaviour, IAdjustable
{
    /// <summary>0 … 1.</summary>
    public float Value { get => value; set => Set(value, notify: false); }

    public float Step = 0.1f;

    /// <summary>The sprite that shows the value: as wide as the slider's own sprite at 1, anchored at its left edge.</summary>
    public SpriteRenderer? Fill;

    /// <summary>After every change the player makes; not raised for a value set by code.</summary>
    public event Action<float>? Changed;

    private float value = 1f;
    private bool dragging;

    public void Adjust(int steps)
    {
        // In whole percent, snapped to the steps, so what is stored reads back as the label shows it.
        var step = MathF.Round(Step * 100f);
        var percent = MathF.Round(MathF.Round(value * 100f) / step) * step + steps * step;
        Set(percent / 100f, notify: true);
    }

    protected internal override void Start() => ShowValue();

    protected internal override void Update()
    {
        var input = Input;
        var button = GetComponent<Button>();
        if (button == null) return;
        if (!input.MouseLeftHeld) { dragging = false; return; }
        if (input.MouseLeftPressed && !ButtonNavigator.PointerBlockedFor(button) && button.Hit(input.MousePosition) && ButtonRegistry.Of(Engine).TopAt(input.MousePosition) == button) dragging = true;
        if (!dragging || button.ViewCamera is not { } cam || !button.TryGetArea(out var area) || area.Size.X <= 0) return;
        var p = cam.ScreenToWorld(input.MousePosition);
        var at = Math.Clamp((p.X - area.Min.X) / area.Size.X, 0f, 1f);
        // Whole percent: what the label shows is what is stored.
        Set(MathF.Round(at * 100f) / 100f, notify: true);
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (MathF.Abs(v - value) < 1e-4f) { value = v; ShowValue(); return; }
        value = v;
        ShowValue();
        if (notify) Changed?.Invoke(value);
    }

    private void ShowValue()
    {
        if (Fill == null || GetComponent<SpriteRenderer>() is not { } track) return;
        var width = track.Size.X;
        Fill.Size = new Vector2(width * value, Fill.Size.Y);
        Fill.Enabled = value > 0;
        Fill.Transform.LocalPosition = new Vector3(-width / 2 + width * value / 2, Fill.Transform.LocalPosition.Y, Fill.Transform.LocalPosition.Z);
    }
}
