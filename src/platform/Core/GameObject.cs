namespace Rollbound.Platform;

/// <summary>A node of a scene: name, tag, active flag, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool lastActiveInHierarchy;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;
    // The contact walk reads this every step; the concrete list avoids interface calls.
    internal List<Component> ComponentList => components;

    /// <summary>Objects marked to survive are kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>Set by <see cref="Engine.Destroy"/>; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>False while a scene or template is being built, so no callbacks run half-way.</summary>
    internal bool IsBuilt { get; set; } = true;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        OnHierarchyChanged();
    }

    /// <summary>Tells every component in the subtree whose effective activity changed.</summary>
    internal void OnHierarchyChanged()
    {
        if (!IsBuilt) return;
        var now = ActiveInHierarchy;
        if (now != lastActiveInHierarchy)
        {
            lastActiveInHierarchy = now;
            for (var i = 0; i < components.Count; i++) components[i].OnActiveChangedInternal(now);
        }
        var kids = Transform.ChildList;
        for (var i = 0; i < kids.Count; i++) kids[i].GameObject.OnHierarchyChanged();
    }

    internal void SyncActiveState(bool value) => lastActiveInHierarchy = value;

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsRemoved) return components[i];
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.GameObject != null) throw new InvalidOperationException("A component belongs to one object.");
        component.Attach(this);
        components.Add(component);
        Engine.ComponentAdds++;
        if (IsBuilt) Engine.ComponentAdded(component);
        return component;
    }

    /// <summary>Child by name, active or not.</summary>
    public GameObject? FindChild(string name) => Transform.FindChild(name)?.GameObject;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Transform.Path;
}
