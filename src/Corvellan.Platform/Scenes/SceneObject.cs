namespace Corvellan.Platform;

/// <summary>
/// A named object of a scene: a transform, children, an active flag and components. An object built
/// outside a live scene is inert until it is attached (by scene data, or by <see cref="Engine.Spawn"/>);
/// attaching creates its components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is not null) SetParent(parent, keepWorldPose: false);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;
    public SceneObject? Parent => Transform.Parent?.Owner;
    public IEnumerable<SceneObject> Children => Transform.Children.Select(t => t.Owner);

    /// <summary>The engine that runs this object, once attached to a live scene.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>True once destroyed (or its scene replaced).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept alive when the scene is replaced.</summary>
    public bool KeepAcrossScenes { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Turns the object on or off. Off stops its ticks, GUI, drawing and timed sequences.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (Engine is not null && wasActive != isActive) Engine.OnActiveChanged(this, isActive);
    }

    /// <summary>Adds a component. On a live object it is created and enabled at once.</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = Component.Construct<T>(this, Engine);
        _components.Add(c);
        configure?.Invoke(c);
        Engine?.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds an already constructed component (scene data that needs constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Engine?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>Components of this object and all its descendants, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T t) yield return t;
        }
    }

    public T? GetComponentInChildren<T>() where T : class => GetComponentsInChildren<T>().FirstOrDefault();

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.Owner.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Adds this object and its subtree to <paramref name="into"/>, in the order of <see cref="SelfAndDescendants"/>.</summary>
    internal void CollectSelfAndDescendants(List<SceneObject> into)
    {
        into.Add(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].Owner.CollectSelfAndDescendants(into);
    }

    /// <summary>Finds a direct child by name.</summary>
    public SceneObject? FindChild(string name) => Transform.Find(name)?.Owner;

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public SceneObject? FindPath(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o?.FindChild(part);
            if (o is null) return null;
        }
        return o;
    }

    /// <summary>Reparents; attaching an inert object under a live one brings it to life.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        Transform.SetParent(parent?.Transform, keepWorldPose);
        if (parent?.Engine is not null && Engine is null) parent.Engine.Spawn(this, parent);
    }

    /// <summary>Sends a message to every component of this object and its descendants.</summary>
    public void BroadcastMessage(string name, object? argument = null) =>
        Messages.Broadcast(this, name, argument, hasArgument: argument is not null);

    /// <summary>Sends a message to every component of this object and its ancestors.</summary>
    public void SendMessageUpwards(string name, object? argument = null) =>
        Messages.Upwards(this, name, argument, hasArgument: argument is not null);

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
