namespace Corvellan.Platform;

/// <summary>
/// Readies a scene before it opens, while the screen before it stands (a loading screen): the host
/// reads the pictures the scene's first frame draws, makes its text's atlases and compiles its code, a
/// piece a frame, so that the scene's first frame finds them ready. What was readied and is not used
/// is let go once another scene opens (or the scene opened is not the one readied). A service of the
/// engine (<see cref="Engine.GetService{T}"/>); a host that reads nothing ahead has none.
/// </summary>
public interface ISceneReadAhead
{
    /// <summary>Starts readying <paramref name="scene"/>, the scene the running one opens next. Call on the main thread; a second call for another scene replaces the first.</summary>
    void Begin(string scene);
}

/// <summary>
/// Preferences that read what <paramref name="under"/> holds and keep their own writes to themselves:
/// for an engine that builds a scene nobody sees (a scene read ahead), which must find the player's
/// values and must not change them. Reads are as thread-safe as <paramref name="under"/>'s; the writes
/// kept here are for one thread.
/// </summary>
public sealed class ReadThroughPreferences(IPreferences under) : IPreferences
{
    private readonly MemoryPreferences _written = new();

    public bool HasKey(string key) => _written.HasKey(key) || under.HasKey(key);
    public string GetString(string key) => _written.HasKey(key) ? _written.GetString(key) : under.GetString(key);
    public int GetInt(string key) => _written.HasKey(key) ? _written.GetInt(key) : under.GetInt(key);
    public void SetString(string key, string value) => _written.SetString(key, value);
    public void SetInt(string key, int value) => _written.SetInt(key, value);
    public void Write(PreferenceBatch batch) => _written.Write(batch);
    public PreferenceKind KindOf(string key) => _written.HasKey(key) ? _written.KindOf(key) : under.KindOf(key);
    public SaveProblem SaveProblem => under.SaveProblem;
}
