using System.Collections;

namespace Rollbound.Platform;

/// <summary>Anything attached to an object: engine parts (bodies, colliders, sprites) and game behaviours.</summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;

    /// <summary>True once the owning object has been destroyed and the component's OnDestroy has run.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject == null || !GameObject.IsBuilt) return;
            OnEnabledChanged(value);
            if (this is Behaviour b) Engine.Refresh(b);
        }
    }

    /// <summary>Enabled and on an object active in hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsRemoved && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => GameObject = owner;

    /// <summary>Engine parts hook these to join or leave their subsystem (physics, drawing).</summary>
    protected internal virtual void OnAttached() { }
    protected internal virtual void OnRemoved() { }
    protected internal virtual void OnEnabledChanged(bool value) { }
    protected internal virtual void OnActiveChanged(bool activeInHierarchy) { }

    internal void OnActiveChangedInternal(bool now)
    {
        OnActiveChanged(now);
        if (this is not Behaviour b || !GameObject.IsBuilt) return;
        if (now && !Awoken) Engine.AwakeBehaviour(b);
        else Engine.Refresh(b);
    }

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

/// <summary>
/// Base of the game's components. Each lifecycle method is called only when a subclass
/// overrides it, in the frame order the engine documents.
/// </summary>
public abstract class Behaviour : Component
{
    internal Calls Mask;

    /// <summary>When it joined the world: frame calls go out in this order.</summary>
    internal long Order;

    /// <summary>Waiting in the engine's queue for its Start.</summary>
    internal bool QueuedToStart;

    /// <summary>In the engine's lists of frame calls.</summary>
    internal bool Dispatched;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerStay(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }
    protected internal virtual void OnCollisionEnter(Collision2D collision) { }
    protected internal virtual void OnCollisionStay(Collision2D collision) { }
    protected internal virtual void OnCollisionExit(Collision2D collision) { }

    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected GameRandom Random => Engine.Random;

    /// <summary>Active object by name or path ("A/B", "/A" anchored at the top level).</summary>
    protected GameObject? Find(string nameOrPath) => Engine.Find(nameOrPath);

    protected GameObject Instantiate(Template template, Transform? parent = null) => Engine.Instantiate(template, parent);

    protected void Destroy(GameObject target) => Engine.Destroy(target);

    /// <summary>Runs <paramref name="action"/> (a method of this component) after <paramref name="delay"/> game seconds.</summary>
    protected void Invoke(Action action, float delay) => Engine.Scheduler.Schedule(this, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> every <paramref name="period"/> game seconds, first after <paramref name="delay"/>.</summary>
    protected void InvokeRepeating(Action action, float delay, float period) => Engine.Scheduler.Schedule(this, action, delay, period);

    protected void CancelInvoke(Action action) => Engine.Scheduler.Cancel(this, action);
    protected void CancelInvoke() => Engine.Scheduler.CancelAll(this);
    protected bool IsInvoking(Action action) => Engine.Scheduler.IsScheduled(this, action);

    protected Coroutine StartCoroutine(IEnumerator routine) => Engine.Coroutines.Start(this, routine);
    protected void StopCoroutine(Coroutine routine) => Engine.Coroutines.Stop(routine);

    protected void Log(string line) => Engine.Log.Info(line);
}
