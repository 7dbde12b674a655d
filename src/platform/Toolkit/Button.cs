using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rollbound.Platform;

/// <summary>
/// Marks a string member as the name of a method on the behaviours of the object that another
/// member (a <see cref="GameObject"/>) names; the scene loader checks such a method exists.
/// An unset target means the member's own object.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HandlerNameAttribute(string targetMember) : Attribute
{
    public string TargetMember { get; } = targetMember;
}

/// <summary>
/// An interface button. A press of the mouse or a new touch inside its touch area calls
/// <see cref="Handler"/> on <see cref="Target"/>. It works in Update, which runs at time scale 0
/// too, so pause menus answer. The touch area is the world box of the enabled
/// <see cref="BoxBounds3D"/> or <see cref="SphereBounds3D"/> on the object, else — only when the
/// object has no touch box at all — its sprite's rectangle, in the button layer seen through
/// <see cref="Camera"/> or the scene's first <see cref="ScreenCamera"/>. A button whose boxes are
/// all disabled is locked. Where buttons overlap, the nearest alone takes the press: the one seen
/// through the camera of greater <see cref="ScreenCamera.Depth"/>, then the one drawn on top.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>Public method taking nothing or the pressed button's object, looked up on the behaviours of <see cref="Target"/>.</summary>
    [HandlerName(nameof(Target))]
    public string Handler = "";

    /// <summary>The object whose behaviour holds the handler; null is this button's own object.</summary>
    public GameObject? Target;

    public ScreenCamera? Camera;

    public bool Interactable = true;

    /// <summary>After the handler, for code that listens without a method name.</summary>
    public event Action<Button>? Clicked;

    private Behaviour? handlerOwner;
    private MethodInfo? handlerMethod;
    private object?[]? handlerArgs;
    private string boundHandler = "";
    private GameObject? boundTarget;

    protected internal override void OnAttached() => ButtonRegistry.Of(Engine).Buttons.Add(this);
    protected internal override void OnRemoved() => ButtonRegistry.Of(Engine).Buttons.Remove(this);

    /// <summary>Interactable, enabled, on an active object, with a touch area: a press or a key can reach it.</summary>
    public bool CanBePressed => Interactable && IsActiveAndEnabled && TryGetArea(out _);

    protected internal override void Update()
    {
        if (!Interactable) return;
        var input = Input;
        if (!input.MouseLeftPressed && input.TouchCount == 0) return;
        if (ButtonNavigator.PointerBlockedFor(this)) return;
        var registry = ButtonRegistry.Of(Engine);
        if (input.MouseLeftPressed && Hit(input.MousePosition) && registry.TopAt(input.MousePosition) == this) { Click(); return; }
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began && Hit(touches[i].Position) && registry.TopAt(touches[i].Position) == this) { Click(); return; }
    }

    /// <summary>As if pressed: calls the handler unless the button is not interactable.</summary>
    public void Click()
    {
        if (!Interactable) return;
        Bind();
        if (handlerMethod != null && handlerOwner is { IsRemoved: false }) handlerMethod.Invoke(handlerOwner, handlerArgs);
        else if (Handler.Length > 0) Engine.Log.Info($"{GameObject}: no handler \"{Handler}\" on {(Target ?? GameObject)}.");
        Clicked?.Invoke(this);
    }

    /// <summary>Whether a screen pixel lies on the button's touch area.</summary>
    public bool Hit(Vector2 screenPixel)
    {
        var cam = Camera ??= FindScreenCamera();
        if (cam == null || !TryGetArea(out var area)) return false;
        var p = cam.ScreenToWorld(new Vector3(screenPixel, 0));
        return area.ContainsXY(new Vector2(p.X, p.Y));
    }

    /// <summary>The screen camera the button is seen through (its own, else the scene's first).</summary>
    public ScreenCamera? ViewCamera => Camera ??= FindScreenCamera();

    /// <summary>The touch area in the button layer's world; false when there is none (a locked button).</summary>
    public bool TryGetArea(out Bounds3D area)
    {
        var comps = GameObject.Components;
        var hasBox = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IHasBounds b || comps[i].IsRemoved) continue;
            hasBox = true;
            if (comps[i].Enabled) { area = b.Bounds; return true; }
        }
        area = default;
        // Touch boxes that are all switched off lock the button; the sprite is no stand-in for them.
        if (hasBox) return false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IOutline2D shape || !shape.TryGetOutline(out var o)) continue;
            var h = o.Size / 2;
            Span<Vector3> corners =
            [
                Transform.TransformPoint(new Vector3(o.Offset - h, 0)),
                Transform.TransformPoint(new Vector3(o.Offset + h, 0)),
                Transform.TransformPoint(new Vector3(o.Offset.X - h.X, o.Offset.Y + h.Y, 0)),
                Transform.TransformPoint(new Vector3(o.Offset.X + h.X, o.Offset.Y - h.Y, 0)),
            ];
            area = Bounds3D.Around(corners);
            return true;
        }
        return false;
    }

    /// <summary>The highest drawing order among the renderers on the button's object, or its children's when it has none.</summary>
    internal int DrawOrder()
    {
        var best = int.MinValue;
        foreach (var c in GameObject.Components)
            if (c is Renderer r && r.Enabled && !r.IsRemoved) best = Math.Max(best, r.SortingOrder);
        if (best != int.MinValue) return best;
        foreach (var child in GameObject.Transform.Children)
            foreach (var c in child.GameObject.Components)
                if (c is Renderer r && r.Enabled && !r.IsRemoved) best = Math.Max(best, r.SortingOrder);
        return best;
    }

    private ScreenCamera? FindScreenCamera()
    {
        foreach (var o in Engine.AllObjects())
            if (o.GetComponent<ScreenCamera>() is { } c) return c;
        return null;
    }

    private void Bind()
    {
        var target = Target ?? GameObject;
        if (handlerMethod != null && boundTarget == target && boundHandler == Handler) return;
        boundTarget = target;
        boundHandler = Handler;
        (handlerOwner, handlerMethod) = FindHandler(target, Handler);
        handlerArgs = handlerMethod?.GetParameters().Length == 1 ? [GameObject] : null;
    }

    /// <summary>The first behaviour of <paramref name="target"/> with a handler of that name (see <see cref="FindHandlerMethod"/>).</summary>
    public static (Behaviour? Owner, MethodInfo? Method) FindHandler(GameObject target, string name)
    {
        if (name.Length == 0) return (null, null);
        foreach (var c in target.Components)
        {
            if (c is not Behaviour b || c.IsRemoved) continue;
            var m = FindHandlerMethod(b.GetType(), name);
            if (m != null) return (b, m);
        }
        return (null, null);
    }

    /// <summary>A public instance method of that name taking no parameters, else one taking the pressed button's <see cref="GameObject"/>.</summary>
    public static MethodInfo? FindHandlerMethod(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
        ?? type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, [typeof(GameObject)]);

    /// <summary>For a load error: the parameter lists of public methods of that name that are not handlers, or null when there are none.</summary>
    public static string? WrongHandlerShapes(Type type, string name)
    {
        var shapes = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name)
            .Select(m => "(" + string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name)) + ")")
            .ToList();
        return shapes.Count == 0 ? null : string.Join(", ", shapes);
    }
}

/// <summary>The buttons of one engine, and which of them a press at a point belongs to.</summary>
internal sealed class ButtonRegistry
{
    private static readonly ConditionalWeakTable<Engine, ButtonRegistry> registries = new();

    private readonly Engine engine;
    private long pressFrame = -1;
    private Vector2 pressPoint;
    private Button? pressWinner;

    private ButtonRegistry(Engine engine) => this.engine = engine;

    public static ButtonRegistry Of(Engine engine) => registries.GetValue(engine, static e => new ButtonRegistry(e));

    public List<Button> Buttons { get; } = new();

    /// <summary>The nearest button under a screen pixel this frame: camera depth, then drawing order, then the later in the tree.</summary>
    public Button? TopAt(Vector2 screenPixel)
    {
        if (pressFrame == engine.Time.FrameCount && pressPoint == screenPixel) return pressWinner;
        pressFrame = engine.Time.FrameCount;
        pressPoint = screenPixel;
        pressWinner = null;
        List<Button>? tied = null;
        int bestDepth = 0, bestOrder = 0;
        foreach (var b in Buttons)
        {
            if (!b.Interactable || !b.IsActiveAndEnabled || !b.Hit(screenPixel)) continue;
            var depth = b.ViewCamera?.Depth ?? 0;
            var order = b.DrawOrder();
            if (pressWinner == null || depth > bestDepth || (depth == bestDepth && order > bestOrder))
            {
                pressWinner = b;
                bestDepth = depth;
                bestOrder = order;
                tied?.Clear();
            }
            else if (depth == bestDepth && order == bestOrder) (tied ??= [pressWinner]).Add(b);
        }
        if (tied is { Count: > 1 }) pressWinner = LastInTree(tied);
        return pressWinner;
    }

    // Drawn last among equals is drawn on top: the later object of a depth-first walk.
    private Button LastInTree(List<Button> tied)
    {
        Button? last = null;
        foreach (var o in engine.AllObjects())
            foreach (var b in tied)
                if (b.GameObject == o) last = b;
        return last ?? tied[^1];
    }
}
