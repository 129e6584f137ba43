using System.Collections;

namespace Corvellan.Platform;

/// <summary>
/// Base of every component. The platform calls, in this order of a component's life: the constructor
/// (the screen size may be read here), <see cref="OnCreate"/> (every component of a scene is created
/// before any ticks), <see cref="OnEnabled"/>, <see cref="OnFirstTick"/>, then every frame
/// <see cref="OnTick"/>, every physics tick <see cref="OnPhysicsTick"/>, every GUI pass
/// <see cref="OnGui"/>, and <see cref="OnCollision"/>, <see cref="OnPause"/>, <see cref="OnDestroyed"/>
/// as they happen.
/// </summary>
public abstract class Component
{
    [ThreadStatic] private static Engine? _constructingEngine;
    [ThreadStatic] private static SceneObject? _constructingOwner;

    private SceneObject? _owner;
    private Engine? _engine;
    private bool _enabled = true;

    protected Component()
    {
        _engine = _constructingEngine ?? Engine.Ambient;
        _owner = _constructingOwner;
    }

    internal static T Construct<T>(SceneObject owner, Engine? engine) where T : Component, new()
    {
        var prevE = _constructingEngine;
        var prevO = _constructingOwner;
        _constructingEngine = engine ?? Engine.Ambient;
        _constructingOwner = owner;
        try { return new T(); }
        finally { _constructingEngine = prevE; _constructingOwner = prevO; }
    }

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null && _owner != owner) throw new InvalidOperationException("A component belongs to one object.");
        _owner = owner;
        _engine ??= owner.Engine;
    }

    internal void BindEngine(Engine engine) => _engine = engine;

    /// <summary>The scene object this component sits on.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Component is not on an object.");
    public Transform Transform => Owner.Transform;
    public string Name => Owner.Name;

    /// <summary>The engine: services (input, store, log, random, screen, physics, audio...).</summary>
    public Engine Engine => _engine ?? throw new InvalidOperationException(
        $"{GetType().Name} has no engine: construct it through AddComponent while a scene is built.");

    internal bool HasEngine => _engine is not null;

    // Shortcuts to the services most components use.
    public Screen Screen => Engine.Screen;
    public Time Time => Engine.Time;
    public InputState Input => Engine.Input;
    public IPreferences Preferences => Engine.Preferences;
    public ILog Log => Engine.Log;
    public IRandomSource Random => Engine.Random;

    internal bool Created;
    internal bool FirstTickDone;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal int Order;
    /// <summary>GUI depth of this component's last GUI pass (lower is in front).</summary>
    internal int GuiDepth;

    /// <summary>A disabled component gets no ticks and no GUI pass.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_engine is not null && Created) _engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Active object and enabled component, not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _owner is not null && _owner.ActiveInHierarchy;

    public virtual void OnCreate() { }
    public virtual void OnEnabled() { }
    public virtual void OnDisabled() { }
    public virtual void OnFirstTick() { }
    public virtual void OnTick() { }
    public virtual void OnPhysicsTick() { }
    public virtual void OnGui(Gui gui) { }
    public virtual void OnCollision(Collision collision) { }
    public virtual void OnPause(bool paused) { }
    public virtual void OnDestroyed() { }

    // Collaborators ---------------------------------------------------------------------------

    /// <summary>The one component of type <typeparamref name="T"/> in the running scene (null if none).</summary>
    public T? FindComponent<T>() where T : class => Engine.FindComponent<T>();

    /// <summary>The component of type <typeparamref name="T"/> on the scene object named <paramref name="objectName"/>.</summary>
    public T? FindComponent<T>(string objectName) where T : class => Engine.FindObject(objectName)?.GetComponent<T>();

    /// <summary>The scene object with that name in the running scene (null if none).</summary>
    public SceneObject? FindObject(string name) => Engine.FindObject(name);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    // Timed sequences -------------------------------------------------------------------------

    /// <summary>Starts a timed sequence on this component; its first step runs before this returns.</summary>
    public Sequence StartSequence(IEnumerable<Wait> routine) => Engine.Scheduler.Start(this, routine);

    public Sequence StartSequence(IEnumerator<Wait> routine) => Engine.Scheduler.Start(this, routine);

    /// <summary>
    /// Starts a routine of numbered steps as a timed sequence, exactly as the other forms do; nobody
    /// holds this sequence, so its object is reused once it ends (stop it through the routine's component).
    /// </summary>
    public void StartSequence(Routine routine) => Engine.Scheduler.StartUnheld(this, routine);

    /// <summary>Stops one sequence of this component.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence running on this component.</summary>
    public void StopAllSequences() => Engine.Scheduler.StopAll(this);

    // Messages --------------------------------------------------------------------------------

    public void BroadcastMessage(string name) => Messages.Broadcast(Owner, name, null, false);
    public void BroadcastMessage(string name, object? argument) => Messages.Broadcast(Owner, name, argument, true);
    /// <summary>A message with true or false, sent without boxing it anew.</summary>
    public void BroadcastMessage(string name, bool argument) => Messages.Broadcast(Owner, name, argument ? BoxedTrue : BoxedFalse, true);
    public void SendMessageUpwards(string name) => Messages.Upwards(Owner, name, null, false);
    public void SendMessageUpwards(string name, object? argument) => Messages.Upwards(Owner, name, argument, true);
    public void SendMessageUpwards(string name, bool argument) => Messages.Upwards(Owner, name, argument ? BoxedTrue : BoxedFalse, true);

    private static readonly object BoxedTrue = true, BoxedFalse = false;

    // Objects ---------------------------------------------------------------------------------

    /// <summary>Destroys an object at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => Engine.Destroy(obj);

    /// <summary>Attaches a freshly built object (and its subtree) to the running scene.</summary>
    public SceneObject Spawn(SceneObject obj, SceneObject? parent = null) => Engine.Spawn(obj, parent);

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name}/{GetType().Name}";
}
