using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollbound.Platform;

/// <summary>
/// Lets the keyboard and a gamepad drive a screen's buttons: arrows or the d-pad move the focus
/// to the nearest button in that direction, Tab (Shift+Tab back) walks them in reading order,
/// Enter, Space or the pad's south button press the focused one, and Escape or the pad's east
/// button press <see cref="Back"/>. A ring drawn around the focused button shows where it is.
/// Everything is read from the input state, so scripts and replays drive menus too.
/// <para>
/// A <see cref="Modal"/> navigator (a pause panel, say) walks only the buttons under its own
/// object, and while it is active the keys reach no other navigator or <see cref="KeyShortcut"/>.
/// A navigator that is not modal walks every button of the scene.
/// </para>
/// </summary>
public sealed class ButtonNavigator : Behaviour
{
    /// <summary>Keys stay inside this object's buttons while it is active.</summary>
    public bool Modal;

    /// <summary>Pressed by Escape or the pad's east button; none leaves those keys to others.</summary>
    public Button? Back;

    /// <summary>The keys the player bound to this action press <see cref="Back"/> too (the pause key closes the pause panel).</summary>
    public InputAction BackAction = InputAction.None;

    /// <summary>Focused when the screen opens; null is the first button in reading order.</summary>
    public Button? First;

    /// <summary>
    /// While set the navigator leaves every key alone (it stays in charge, so a modal one still
    /// holds the screen below): a prompt waiting for the player to press a key to bind.
    /// </summary>
    public bool KeysTaken;

    /// <summary>A modal panel that also takes the pointer: while it is active, presses on buttons outside it do nothing.</summary>
    public bool BlocksPointer;

    public Color RingColor = Color.FromBytes(255, 214, 64);

    /// <summary>Units between a button's touch area and the ring, and the ring's line width.</summary>
    public float RingPadding = 0.12f;
    public float RingWidth = 0.08f;

    // Rows closer than this (units of the button layer) read as one line for Tab order.
    private const float SameRow = 0.35f;

    private readonly List<Button> candidates = new();
    private GameObject? ring;
    private SpriteRenderer? ringSprite;
    private readonly SpriteRenderer?[] ringEdges = new SpriteRenderer?[4];

    public Button? Focused { get; private set; }

    protected internal override void Awake() => NavigatorRegistry.Of(Engine).Navigators.Add(this);

    protected internal override void OnDestroy() => NavigatorRegistry.Of(Engine).Navigators.Remove(this);

    protected internal override void Update()
    {
        // One key, one action: a panel that closed on this frame's key does not hand it on to the screen below.
        if (!InCharge() || KeysTaken || NavigatorRegistry.Of(Engine).HandledFrame == Time.FrameCount) return;
        var input = Input;
        Gather();
        if (Focused == null || !candidates.Contains(Focused)) Focused = First is { } f && candidates.Contains(f) ? f : FirstInReadingOrder();

        if ((input.WasPressed(Key.Escape) || input.WasPressed(BackAction)) && Back is { } back && back.CanBePressed)
        {
            Handled(Key.Escape);
            back.Click();
            return;
        }
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(Key.PadSouth))
        {
            Handled(Key.Enter);
            Focused?.Click();
            return;
        }
        if (input.WasPressed(Key.Tab)) { Focused = Step(input.IsHeld(Key.Shift) ? -1 : 1); return; }
        // Space and the south button also hold Up (they jump in a level): then it is a press, not a move.
        var jumpHeld = input.IsHeld(Key.Space) || input.IsHeld(Key.PadSouth);
        if (input.WasPressed(Key.Up) && !jumpHeld) Move(new Vector2(0, 1));
        else if (input.WasPressed(Key.Down)) Move(new Vector2(0, -1));
        else if (input.WasPressed(Key.Left)) MoveOrAdjust(-1);
        else if (input.WasPressed(Key.Right)) MoveOrAdjust(1);
    }

    // A focused slider takes Left and Right as its own; Up and Down still leave it.
    private void MoveOrAdjust(int direction)
    {
        if (Focused?.GameObject.GetComponent<IAdjustable>() is { } adjustable) adjustable.Adjust(direction);
        else Move(new Vector2(direction, 0));
    }

    protected internal override void LateUpdate()
    {
        var show = InCharge() && Focused is { } f && f.CanBePressed;
        if (!show)
        {
            if (ring != null && !ring.IsDestroyed) ring.SetActive(false);
            return;
        }
        PlaceRing(Focused!);
    }

    /// <summary>Active, and no active modal navigator elsewhere holds the keys.</summary>
    public bool InCharge()
    {
        if (!IsActiveAndEnabled) return false;
        foreach (var n in NavigatorRegistry.Of(Engine).Navigators)
        {
            if (n == this || !n.Modal || !n.IsActiveAndEnabled) continue;
            if (!IsUnder(GameObject, n.GameObject)) return false;
        }
        return true;
    }

    /// <summary>Whether a key press on <paramref name="obj"/>'s shortcut must be left alone: a navigator took the key this frame, or a modal one holds the keys elsewhere.</summary>
    public static bool KeysBlockedFor(GameObject obj, Key key)
    {
        var registry = NavigatorRegistry.Of(obj.Engine);
        if (registry.HandledFrame == obj.Engine.Time.FrameCount && registry.HandledKey == key) return true;
        foreach (var n in registry.Navigators)
            if (n.Modal && n.IsActiveAndEnabled && !IsUnder(obj, n.GameObject)) return true;
        return false;
    }

    /// <summary>Whether a press on <paramref name="button"/> is kept from it by an active modal panel elsewhere that takes the pointer.</summary>
    internal static bool PointerBlockedFor(Button button)
    {
        foreach (var n in NavigatorRegistry.Of(button.Engine).Navigators)
            if (n.BlocksPointer && n.Modal && n.IsActiveAndEnabled && !IsUnder(button.GameObject, n.GameObject)) return true;
        return false;
    }

    private void Handled(Key key) => MarkKeyHandled(Engine, key);

    /// <summary>Records that a key did its one action this frame, so no navigator or shortcut acts on it again.</summary>
    public static void MarkKeyHandled(Engine engine, Key key)
    {
        var registry = NavigatorRegistry.Of(engine);
        registry.HandledFrame = engine.Time.FrameCount;
        registry.HandledKey = key;
    }

    private static bool IsUnder(GameObject obj, GameObject root)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private void Gather()
    {
        candidates.Clear();
        foreach (var b in ButtonRegistry.Of(Engine).Buttons)
        {
            if (!b.CanBePressed) continue;
            if (Modal && !IsUnder(b.GameObject, GameObject)) continue;
            if (!Modal && KeysBlockedElsewhere(b)) continue;
            candidates.Add(b);
        }
    }

    // A scene-wide navigator skips the buttons of a modal panel that is not in charge (there is none while one is).
    private bool KeysBlockedElsewhere(Button b)
    {
        foreach (var n in NavigatorRegistry.Of(Engine).Navigators)
            if (n != this && n.Modal && IsUnder(b.GameObject, n.GameObject)) return true;
        return false;
    }

    private static Vector2 CentreOf(Button b) => b.TryGetArea(out var a) ? new Vector2(a.Center.X, a.Center.Y) : Vector2.Zero;

    private int ReadingCompare(Button a, Button b)
    {
        Vector2 pa = CentreOf(a), pb = CentreOf(b);
        if (MathF.Abs(pa.Y - pb.Y) > SameRow) return pb.Y.CompareTo(pa.Y); // higher on screen first
        return pa.X.CompareTo(pb.X);
    }

    private Button? FirstInReadingOrder()
    {
        Button? best = null;
        foreach (var b in candidates)
            if (best == null || ReadingCompare(b, best) < 0) best = b;
        return best;
    }

    private Button? Step(int direction)
    {
        if (candidates.Count == 0) return null;
        candidates.Sort(ReadingCompare);
        var i = Focused != null ? candidates.IndexOf(Focused) : -1;
        if (i < 0) return candidates[0];
        return candidates[(i + direction + candidates.Count) % candidates.Count];
    }

    /// <summary>
    /// The nearest button whose centre lies within 60° of the direction, distance along it
    /// weighted less than distance across, so a move goes to the neighbour the eye expects.
    /// </summary>
    private void Move(Vector2 dir)
    {
        if (Focused == null) { Focused = FirstInReadingOrder(); return; }
        var from = CentreOf(Focused);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == Focused) continue;
            var d = CentreOf(b) - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.01f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across > along * 1.75f) continue;
            var score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Focused = best;
    }

    private void PlaceRing(Button focused)
    {
        if (!focused.TryGetArea(out var area)) return;
        if (ring == null || ring.IsDestroyed)
        {
            // Four bars rather than an outlined sprite: an outline is drawn at its fill's opacity, and the ring has no fill.
            ring = Engine.CreateObject("FocusRing", Transform);
            for (var i = 0; i < ringEdges.Length; i++)
            {
                var edge = Engine.CreateObject("Edge" + i, ring.Transform).AddComponent<SpriteRenderer>();
                edge.Layer = RenderLayer.Screen;
                edge.Shape = SpriteShape.Box;
                ringEdges[i] = edge;
            }
            ringSprite = ringEdges[0];
        }
        ring.SetActive(true);
        // The ring lives under this object, whose scale may fit the screen: undo it so sizes are in layer units.
        var scale = Transform.LossyScale;
        var sx = scale.X == 0 ? 1 : MathF.Abs(scale.X);
        var sy = scale.Y == 0 ? 1 : MathF.Abs(scale.Y);
        var half = new Vector2(area.Size.X / 2 + RingPadding, area.Size.Y / 2 + RingPadding);
        var w = RingWidth;
        var order = focused.DrawOrder() + 5;
        ring.Transform.Position = new Vector3(area.Center.X, area.Center.Y, 0);
        Span<(Vector2 At, Vector2 Size)> bars =
        [
            (new(0, half.Y), new(2 * half.X + w, w)), (new(0, -half.Y), new(2 * half.X + w, w)),
            (new(-half.X, 0), new(w, 2 * half.Y + w)), (new(half.X, 0), new(w, 2 * half.Y + w)),
        ];
        for (var i = 0; i < ringEdges.Length; i++)
        {
            var edge = ringEdges[i]!;
            edge.Enabled = true;
            edge.Color = RingColor;
            edge.SortingOrder = order;
            edge.Transform.LocalPosition = new Vector3(bars[i].At.X / sx, bars[i].At.Y / sy, 0);
            edge.Size = new Vector2(bars[i].Size.X / sx, bars[i].Size.Y / sy);
        }
    }

    /// <summary>Where the focus ring stands and how big it is, in the button layer (for tests and the host's eyes).</summary>
    public bool TryGetRing(out Vector3 centre, out Vector2 size)
    {
        centre = default;
        size = default;
        if (ring == null || !ring.ActiveInHierarchy || ringSprite is not { Enabled: true }) return false;
        centre = ring.Transform.Position;
        var top = ringEdges[0]!;
        var left = ringEdges[2]!;
        var scale = Transform.LossyScale;
        size = new Vector2(top.Size.X * MathF.Abs(scale.X == 0 ? 1 : scale.X), left.Size.Y * MathF.Abs(scale.Y == 0 ? 1 : scale.Y));
        return true;
    }

    /// <summary>The drawing order the ring is drawn at: above the focused button.</summary>
    public int RingOrder => ringSprite?.SortingOrder ?? 0;
}

/// <summary>The navigators of one engine and the key one of them took this frame.</summary>
internal sealed class NavigatorRegistry
{
    private static readonly ConditionalWeakTable<Engine, NavigatorRegistry> registries = new();

    public static NavigatorRegistry Of(Engine engine) => registries.GetValue(engine, static _ => new NavigatorRegistry());

    public List<ButtonNavigator> Navigators { get; } = new();
    public long HandledFrame = -1;
    public Key HandledKey;
}
