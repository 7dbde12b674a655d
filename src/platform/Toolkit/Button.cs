using System.Numerics;
using System.Reflection;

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
/// too, so pause menus answer. The touch area is the world box of a <see cref="BoxBounds3D"/> or
/// <see cref="SphereBounds3D"/> on the object (ignored while disabled), else its sprite's
/// rectangle, in the button layer seen through <see cref="Camera"/> or the scene's first
/// <see cref="ScreenCamera"/>.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>Public method without parameters, looked up on the behaviours of <see cref="Target"/>.</summary>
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
    private string boundHandler = "";
    private GameObject? boundTarget;

    protected internal override void Update()
    {
        if (!Interactable) return;
        var input = Input;
        if (input.MouseLeftPressed && Hit(input.MousePosition)) { Click(); return; }
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began && Hit(touches[i].Position)) { Click(); return; }
    }

    /// <summary>As if pressed: calls the handler unless the button is not interactable.</summary>
    public void Click()
    {
        if (!Interactable) return;
        Bind();
        if (handlerMethod != null && handlerOwner is { IsRemoved: false }) handlerMethod.Invoke(handlerOwner, null);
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

    /// <summary>The touch area in the button layer's world.</summary>
    public bool TryGetArea(out Bounds3D area)
    {
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IHasBounds b && comps[i].Enabled && !comps[i].IsRemoved) { area = b.Bounds; return true; }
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
        area = default;
        return false;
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
    }

    /// <summary>The first behaviour of <paramref name="target"/> with a public parameterless method of that name.</summary>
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

    public static MethodInfo? FindHandlerMethod(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
}
