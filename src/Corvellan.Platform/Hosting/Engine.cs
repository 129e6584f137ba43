using System.Collections.Concurrent;

namespace Corvellan.Platform;

/// <summary>What happens to an exception thrown by a hook or a sequence step.</summary>
public enum FaultPolicy
{
    /// <summary>Log it with its stack; the frame goes on (the game).</summary>
    LogAndContinue,
    /// <summary>Throw it out of the frame (the tests' host), so that no fault hides.</summary>
    Rethrow,
}

/// <summary>Everything an engine needs from its host.</summary>
public sealed class EngineServices
{
    public required Screen Screen { get; init; }
    public required IPreferences Preferences { get; init; }
    public required ILog Log { get; init; }
    public required IRandomSource Random { get; init; }
    public required IAppServices App { get; init; }
    public required IAlertService Alert { get; init; }
    public IAudioDevice Audio { get; init; } = new RecordingAudioDevice();
    public FaultPolicy Faults { get; init; } = FaultPolicy.LogAndContinue;
}

/// <summary>
/// The platform's frame loop and the home of the running scene. One frame:
/// scene change, first ticks, physics ticks (fixed 0.02 s with an accumulator), ticks, timed sequences,
/// completions of asynchronous work, the GUI pass, then removal of destroyed objects. The host polls
/// input before and renders after <see cref="RunFrame"/>.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _ambient;

    private readonly List<Component> _components = new();
    // Live components whose type has a frame tick, a physics tick or a GUI pass of its own, in creation
    // order: a hook a component does not override is not called at all.
    private readonly List<Component> _tickList = new();
    private readonly List<Component> _physicsTickList = new();
    private readonly List<Component> _guiList = new();
    private static readonly ConcurrentDictionary<Type, TickHooks> HooksByType = new();
    // Room for a scene's worth of components that wait for their first tick: the lists trade places
    // every frame, so each would otherwise grow on its own, now and then, rounds after the start.
    private List<Component> _pendingFirstTick = new(256);
    private List<Component> _firstTickBatch = new(256);
    private readonly List<SceneObject> _roots = new();
    private List<SceneObject> _toDestroy = new();
    private List<SceneObject> _destroyBatch = new();
    // What one destruction takes down; a destruction inside another (from an OnDestroyed) makes its own list.
    private List<SceneObject>? _destroyScratch = new();
    private List<SceneObject>? _activeScratch = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly Dictionary<Type, object> _services = new();
    private bool _componentsChanged = true;
    private double _accumulator;
    private int _order;
    private bool _paused;

    public Engine(EngineServices services)
    {
        Screen = services.Screen;
        Preferences = services.Preferences;
        Log = services.Log;
        Random = services.Random;
        App = services.App;
        Alert = services.Alert;
        Audio = services.Audio;
        Faults = services.Faults;
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Gui = new Gui(this);
        Ui = new UiSystem(this);
        Adverts = new AdvertOverlay(this);
    }

    /// <summary>The engine whose scene is being built on this thread (for constructors of components).</summary>
    public static Engine? Ambient => _ambient;

    public Screen Screen { get; }
    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public IPreferences Preferences { get; }
    public ILog Log { get; }
    public IRandomSource Random { get; }
    public IAppServices App { get; }
    public IAlertService Alert { get; }
    public IAudioDevice Audio { get; }
    public FaultPolicy Faults { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public Gui Gui { get; }
    /// <summary>The retained UI: rectangles, images, buttons, texts, and the alert's input.</summary>
    public UiSystem Ui { get; }
    /// <summary>The full-screen advert over everything; while one shows, it takes the input and the game gets none.</summary>
    public AdvertOverlay Adverts { get; }

    /// <summary>Root objects of the running scene (kept objects included).</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> Components => _components;

    public bool IsPaused => _paused;

    /// <summary>The exit code the game asked to end with (a quit button), or null while it runs on.</summary>
    public int? QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after this frame with <paramref name="exitCode"/>; the first request stands.</summary>
    public void RequestQuit(int exitCode = 0) => QuitRequested ??= exitCode;

    /// <summary>Watches the parts of each frame when set (a measurement); null in play.</summary>
    public IFrameProbe? Probe { get; set; }

    // Services of later platform kinds (web, remote settings, ads, video...) -------------------

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // Threads ---------------------------------------------------------------------------------

    /// <summary>Queues work to run on the main thread between ticks (step 7 of the frame). Thread-safe.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>Runs <paramref name="onDone"/> on the main thread once <paramref name="task"/> has finished.</summary>
    /// <remarks>The completion is queued by the thread that finishes the task, as it finishes it, so the
    /// first frame after that runs it.</remarks>
    public void WhenDone<T>(Task<T> task, Action<Task<T>> onDone) =>
        task.ContinueWith(t => Post(() => onDone(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    public void WhenDone(Task task, Action<Task> onDone) =>
        task.ContinueWith(t => Post(() => onDone(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    // Objects ---------------------------------------------------------------------------------

    /// <summary>Finds a live object by name anywhere in the running scene.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in _roots)
            foreach (var o in r.SelfAndDescendants())
                if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>The one live component of a type in the scene (the first, if there are several).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.Destroyed) yield return t;
    }

    /// <summary>Attaches a built object (and its subtree) to the running scene and creates its components.</summary>
    public SceneObject Spawn(SceneObject obj, SceneObject? parent = null)
    {
        if (obj.Engine is not null) return obj;
        if (parent is not null && obj.Parent != parent) obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        if (obj.Parent is null) _roots.Add(obj);
        var fresh = new List<Component>();
        foreach (var o in obj.SelfAndDescendants())
        {
            o.Engine = this;
            foreach (var c in o.Components)
            {
                c.BindEngine(this);
                fresh.Add(c);
            }
        }
        CreateAll(fresh);
        return obj;
    }

    /// <summary>Destroys an object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || _toDestroy.Contains(obj)) return;
        _toDestroy.Add(obj);
    }

    /// <summary>Keeps a root object alive when the scene is replaced.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        root.KeepAcrossScenes = true;
    }

    internal void OnComponentAdded(Component c)
    {
        c.BindEngine(this);
        CreateAll(new List<Component> { c });
    }

    private void CreateAll(List<Component> fresh)
    {
        var previous = _ambient;
        _ambient = this;
        try
        {
            foreach (var c in fresh)
            {
                c.Order = _order++;
                _components.Add(c);
                _componentsChanged = true;
            }
            foreach (var c in fresh) Call(c, "OnCreate", static c => { c.Created = true; c.OnCreate(); });
            foreach (var c in fresh)
            {
                if (c.IsActiveAndEnabled && !c.EnabledCalled) Call(c, "OnEnabled", static c => { c.EnabledCalled = true; c.OnEnabled(); });
                _pendingFirstTick.Add(c);
            }
        }
        finally { _ambient = previous; }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        if (!active) Scheduler.StopAllInactive();
        // A list kept for the purpose; a change inside another (from an OnEnabled) makes its own.
        var all = _activeScratch ?? new List<SceneObject>();
        _activeScratch = null;
        try
        {
            obj.CollectSelfAndDescendants(all);
            for (var k = 0; k < all.Count; k++)
            {
                var o = all[k];
                if (o != obj && !o.ActiveSelf) continue;
                var components = o.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (!c.Created || c.Destroyed || !c.Enabled) continue;
                    if (active && !c.EnabledCalled) Call(c, "OnEnabled", static c => { c.EnabledCalled = true; c.OnEnabled(); });
                    else if (!active && c.EnabledCalled) Call(c, "OnDisabled", static c => { c.EnabledCalled = false; c.OnDisabled(); });
                }
            }
        }
        finally
        {
            all.Clear();
            _activeScratch = all;
        }
        Physics.OnActiveChanged(obj);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsActiveAndEnabled && !c.EnabledCalled) Call(c, "OnEnabled", static c => { c.EnabledCalled = true; c.OnEnabled(); });
        else if (!c.IsActiveAndEnabled && c.EnabledCalled) Call(c, "OnDisabled", static c => { c.EnabledCalled = false; c.OnDisabled(); });
    }

    // Scenes ------------------------------------------------------------------------------------

    /// <summary>Builds a scene: runs the builder, attaches its objects, creates every component, then enables them.</summary>
    internal void BuildScene(Action<SceneBuilder> build)
    {
        var previous = _ambient;
        _ambient = this;
        var builder = new SceneBuilder(this);
        try { build(builder); }
        finally { _ambient = previous; }
        var fresh = new List<Component>();
        foreach (var root in builder.Roots)
        {
            _roots.Add(root);
            foreach (var o in root.SelfAndDescendants())
            {
                o.Engine = this;
                foreach (var c in o.Components) { c.BindEngine(this); fresh.Add(c); }
            }
        }
        CreateAll(fresh);
    }

    /// <summary>Destroys everything but the objects kept across scenes, at once.</summary>
    internal void TearDownScene()
    {
        Gui.DrawnLater.Clear();
        foreach (var root in _roots.ToArray())
            if (!root.KeepAcrossScenes) DestroyNow(root);
        _roots.RemoveAll(r => r.IsDestroyed);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = _destroyScratch ?? new List<SceneObject>();
        _destroyScratch = null;
        try { DestroyAll(obj, all); }
        finally
        {
            all.Clear();
            _destroyScratch = all;
        }
    }

    private void DestroyAll(SceneObject obj, List<SceneObject> all)
    {
        obj.CollectSelfAndDescendants(all);
        foreach (var o in all) o.IsDestroyed = true;
        Scheduler.StopAllInactive();
        foreach (var o in all)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Destroyed) continue;
                c.Destroyed = true;
                Scheduler.StopAll(c);
                if (c.Created) Call(c, "OnDestroyed", static c => c.OnDestroyed());
                _componentsChanged = true;
            }
            Physics.OnObjectDestroyed(o);
        }
        _components.RemoveAll(static c => c.Destroyed);
        _pendingFirstTick.RemoveAll(static c => c.Destroyed);
        obj.Transform.DetachFromParentList();
        _roots.Remove(obj);
    }

    // The frame ---------------------------------------------------------------------------------

    /// <summary>The longest step of game time one frame makes, however long the host's frame took.</summary>
    public const double LongestFrameSeconds = 0.25;

    /// <summary>
    /// The game time a frame of <paramref name="deltaSeconds"/> on the host's clock advances: never negative,
    /// and a long stall (a debugger, a minimised window, a slow screenshot) must not replay seconds of physics
    /// at once.
    /// </summary>
    public static double FrameLength(double deltaSeconds) => Math.Clamp(deltaSeconds, 0, LongestFrameSeconds);

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/>. The host has filled <see cref="Input"/> before.
    /// </summary>
    public void RunFrame(double deltaSeconds)
    {
        deltaSeconds = FrameLength(deltaSeconds);
        var previous = _ambient;
        _ambient = this;
        try
        {
            Time.FrameCount++;
            Time.Now += deltaSeconds;
            Time.DeltaTime = (float)deltaSeconds;
            Ui.Toast.Advance(deltaSeconds);

            var probe = Probe;
            // The alert, drawn over everything, takes the frame's input first; else a full-screen advert
            // does. The game sees none while either covers it (not its GUI, nor what reads touches and keys
            // itself, as the chip tray does).
            Input.Blocked = false;
            if (Alert.IsShowing)
            {
                try { Ui.RunAlertInput(); }
                catch (Exception e) { ReportFault("alert input", e); }
                // Also the frame whose tap or key closed it: that input was the alert's.
                Input.Blocked = true;
            }
            else
            {
                try { Input.Blocked = Adverts.RunInput(Input); }
                catch (Exception e) { Input.Blocked = Adverts.IsShowing; ReportFault("advert input", e); }
            }

            // 2. Scene change asked for last frame.
            probe?.Begin("scene change", null);
            Scenes.ApplyPending();
            probe?.End();

            // 3. First ticks.
            if (_pendingFirstTick.Count > 0)
            {
                probe?.Begin("first ticks", null);
                // The two lists trade places, so that components still inactive wait without a copy per frame.
                var batch = _pendingFirstTick;
                _firstTickBatch.Clear();
                _pendingFirstTick = _firstTickBatch;
                _firstTickBatch = batch;
                for (var i = 0; i < batch.Count; i++)
                {
                    var c = batch[i];
                    if (c.Destroyed || c.FirstTickDone) continue;
                    if (!c.IsActiveAndEnabled) { _pendingFirstTick.Add(c); continue; }
                    c.FirstTickDone = true;
                    Call(c, "OnFirstTick", static c => c.OnFirstTick());
                }
                probe?.End();
            }

            RefreshTickList();

            // 4. Physics.
            _accumulator += deltaSeconds;
            while (_accumulator >= Time.FixedStep - 1e-9)
            {
                _accumulator -= Time.FixedStep;
                foreach (var c in _physicsTickList)
                    if (c.FirstTickDone && c.IsActiveAndEnabled) Call(c, "OnPhysicsTick", static c => c.OnPhysicsTick());
                probe?.Begin("physics step", null);
                Physics.Step(Time.FixedStep);
                probe?.End();
                Time.PhysicsTickCount++;
                probe?.Begin("collisions", null);
                Physics.DispatchCollisions();
                probe?.End();
            }

            // 5. Ticks.
            foreach (var c in _tickList)
                if (c.FirstTickDone && c.IsActiveAndEnabled) Call(c, "OnTick", static c => c.OnTick());

            // 6. Timed sequences.
            probe?.Begin("sequences", null);
            Scheduler.ResumeDue();
            probe?.End();

            // 7. Completions of asynchronous work.
            probe?.Begin("completions", null);
            var n = _mainThread.Count;
            while (n-- > 0 && _mainThread.TryDequeue(out var work))
            {
                try { work(); }
                catch (Exception e) { ReportFault("asynchronous completion", e); }
            }
            // Writes the preference store refused are tried again on the game's clock.
            (Preferences as IFrameService)?.OnFrame(Time.Now);
            probe?.End();

            // 8. GUI.
            RefreshTickList();
            // An alert shown during this frame covers the rest of it.
            if (Alert.IsShowing) Input.Blocked = true;
            Gui.Blocked = Alert.IsShowing;
            probe?.Begin("gui pass", null);
            Gui.RunPass(_guiList);
            probe?.End();
            probe?.Begin("ui input", null);
            Ui.RunInput();
            probe?.End();

            // 10. Destroyed objects leave.
            probe?.Begin("destroy", null);
            FlushDestroyed();
            probe?.End();
        }
        finally
        {
            _ambient = previous;
            Input.Blocked = false;
        }
    }

    internal void FlushDestroyed()
    {
        if (_toDestroy.Count == 0) return;
        // The two lists trade places: objects destroyed meanwhile wait for the next flush, without a copy.
        var batch = _toDestroy;
        _toDestroy = _destroyBatch;
        _destroyBatch = batch;
        try
        {
            for (var i = 0; i < batch.Count; i++) DestroyNow(batch[i]);
        }
        finally { batch.Clear(); }
    }

    private void RefreshTickList()
    {
        if (!_componentsChanged) return;
        _componentsChanged = false;
        _tickList.Clear();
        _physicsTickList.Clear();
        _guiList.Clear();
        foreach (var c in _components)
        {
            if (c.Destroyed || !c.Created) continue;
            var hooks = HooksOf(c.GetType());
            if ((hooks & TickHooks.Tick) != 0) _tickList.Add(c);
            if ((hooks & TickHooks.PhysicsTick) != 0) _physicsTickList.Add(c);
            if ((hooks & TickHooks.Gui) != 0) _guiList.Add(c);
        }
    }

    [Flags]
    private enum TickHooks { None = 0, Tick = 1, PhysicsTick = 2, Gui = 4 }

    /// <summary>Which of the per-frame hooks a component type overrides (found once per type).</summary>
    private static TickHooks HooksOf(Type type) => HooksByType.GetOrAdd(type, static t =>
    {
        static bool Overrides(Type t, string name, Type[] parameters) =>
            t.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, parameters) is { } m && m.DeclaringType != typeof(Component);
        var hooks = TickHooks.None;
        if (Overrides(t, nameof(Component.OnTick), Type.EmptyTypes)) hooks |= TickHooks.Tick;
        if (Overrides(t, nameof(Component.OnPhysicsTick), Type.EmptyTypes)) hooks |= TickHooks.PhysicsTick;
        if (Overrides(t, nameof(Component.OnGui), [typeof(Gui)])) hooks |= TickHooks.Gui;
        return hooks;
    });

    /// <summary>The app lost or regained the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var c in _components.ToArray())
            if (!c.Destroyed && c.Created) Call(c, "OnPause", c => c.OnPause(paused));
    }

    internal void Call(Component c, string hook, Action<Component> call)
    {
        var probe = Probe;
        probe?.Begin(hook, c);
        try { call(c); }
        catch (Exception e) { ReportFault($"{hook} of {c}", e); }
        finally { probe?.End(); }
    }

    /// <summary>Logs a fault with its stack and goes on, or rethrows it, by <see cref="Faults"/>.</summary>
    public void ReportFault(string where, Exception e)
    {
        if (Faults == FaultPolicy.Rethrow)
            throw new EngineFaultException($"Fault in {where}: {e.Message}", e);
        Log.Error($"Fault in {where}: {e}");
    }
}

/// <summary>A fault thrown out of a frame by the tests' host.</summary>
public sealed class EngineFaultException(string message, Exception inner) : Exception(message, inner);
