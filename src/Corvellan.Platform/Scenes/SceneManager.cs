namespace Corvellan.Platform;

/// <summary>
/// Scene data: C# that builds a scene's objects and sets their components' public fields.
/// Objects created through the builder become the scene's roots (or children of the parent given).
/// </summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> _roots = new();

    internal SceneBuilder(Engine engine) => Engine = engine;

    public Engine Engine { get; }
    public Screen Screen => Engine.Screen;
    internal IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object; without a parent it is a root of the scene.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        if (parent is null) _roots.Add(o);
        return o;
    }

    /// <summary>Adds an object built elsewhere as a root of the scene.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Parent is null && !_roots.Contains(root)) _roots.Add(root);
        return root;
    }

    /// <summary>Finds an object already built in this scene (or kept from the last one).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
            foreach (var o in r.SelfAndDescendants())
                if (o.Name == name) return o;
        return Engine.FindObject(name);
    }
}

/// <summary>
/// Scenes by name. Loading replaces the current scene at the start of the next frame; objects kept
/// across scenes survive. An unknown or empty name is logged and the current scene stays.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<SceneBuilder>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>The name of the running scene ("" before the first).</summary>
    public string Current { get; private set; } = "";

    /// <summary>How many scenes have been loaded so far.</summary>
    public int LoadCount { get; private set; }

    public IEnumerable<string> Names => _builders.Keys;

    public void Register(string name, Action<SceneBuilder> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        _builders[name] = build;
    }

    public bool Exists(string? name) => !string.IsNullOrEmpty(name) && _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces the current one at the next frame. Returns false (and logs) for an unknown name.</summary>
    public bool Load(string? name)
    {
        if (!Exists(name))
        {
            _engine.Log.Error(string.IsNullOrEmpty(name)
                ? "A scene was asked for with an empty name; the current scene stays."
                : $"There is no scene named \"{name}\"; the current scene stays.");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Builds a scene at once (the host's first scene, and tests).</summary>
    public void LoadNow(string name)
    {
        if (!Load(name)) return;
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        _engine.TearDownScene();
        Current = name;
        LoadCount++;
        _engine.Log.Info($"Scene \"{name}\" opens.");
        _engine.BuildScene(_builders[name]);
    }
}
