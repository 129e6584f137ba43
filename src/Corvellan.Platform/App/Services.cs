namespace Corvellan.Platform;

/// <summary>The debug log. Lines are short; nothing in the game depends on them.</summary>
public interface ILog
{
    void Info(string line);
    void Warn(string line);
    void Error(string line);
}

/// <summary>
/// The persistent preference store: string keys to strings or 32-bit integers.
/// An absent string reads "", an absent integer reads 0. Every write is committed before it returns,
/// unless the disk refuses it: then the value is kept in memory (reads give it), <see cref="SaveProblem"/>
/// says why, and the store writes it later. No key is ever deleted.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    string GetString(string key);
    int GetInt(string key);
    void SetString(string key, string value);
    void SetInt(string key, int value);

    /// <summary>Writes several keys that belong together in one transaction: all of them or none.</summary>
    void Write(PreferenceBatch batch);

    /// <summary>What the key holds now: nothing, a string or an integer.</summary>
    PreferenceKind KindOf(string key);

    /// <summary>Why writes do not reach the disk now; <see cref="SaveProblem.None"/> while they do.</summary>
    SaveProblem SaveProblem { get; }
}

/// <summary>What a preference key holds.</summary>
public enum PreferenceKind
{
    Absent,
    String,
    Integer,
}

/// <summary>Why the preference store cannot write, in a word.</summary>
public enum SaveProblem
{
    /// <summary>Writes reach the disk.</summary>
    None,
    /// <summary>The disk is full.</summary>
    DiskFull,
    /// <summary>Another program holds the store's file.</summary>
    InUse,
    /// <summary>The file or its directory cannot be written (permissions, a read-only disk, an I/O error).</summary>
    NotWritable,
}

/// <summary>
/// Writes that belong together (a round's settlement): given to <see cref="IPreferences.Write"/> in one piece.
/// A store takes the values during the call and keeps nothing of the batch, so a caller may clear it and
/// fill it again for the next time; filling it again costs nothing once it has held as many writes.
/// </summary>
public sealed class PreferenceBatch
{
    private readonly List<PreferenceWrite> _writes = new();

    /// <summary>The writes in the order they were added.</summary>
    public IReadOnlyList<PreferenceWrite> Writes => _writes;

    public int Count => _writes.Count;

    /// <summary>The write at <paramref name="index"/> in the order they were added.</summary>
    public PreferenceWrite this[int index] => _writes[index];

    public PreferenceBatch SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _writes.Add(new(key, value, 0));
        return this;
    }

    public PreferenceBatch SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _writes.Add(new(key, null, value));
        return this;
    }

    /// <summary>Forgets the writes, keeping the room they took.</summary>
    public void Clear() => _writes.Clear();

    /// <summary>The value this batch gives <paramref name="key"/> (its last write), if it writes it.</summary>
    public bool TryGet(string key, out object value)
    {
        for (var i = _writes.Count - 1; i >= 0; i--)
        {
            if (_writes[i].Key == key)
            {
                value = _writes[i].Value;
                return true;
            }
        }
        value = null!;
        return false;
    }
}

/// <summary>One write of a <see cref="PreferenceBatch"/>: a key with a string or a 32-bit integer.</summary>
public readonly struct PreferenceWrite
{
    internal PreferenceWrite(string key, string? text, int number)
    {
        Key = key;
        Text = text;
        Number = number;
    }

    public string Key { get; }

    /// <summary>The string written; null when the write is an integer.</summary>
    public string? Text { get; }

    /// <summary>The integer written (0 when the write is a string).</summary>
    public int Number { get; }

    /// <summary>The value as a store of objects keeps it: the string, or the integer boxed.</summary>
    public object Value => Text ?? (object)Number;

    public void Deconstruct(out string key, out object value)
    {
        key = Key;
        value = Value;
    }
}

/// <summary>Uniform random numbers from one seeded source.</summary>
public interface IRandomSource
{
    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);
    /// <summary>An integer in [min, max) (max exclusive).</summary>
    int Range(int min, int max);
    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

/// <summary>The native alert: a modal panel with a title, a text and one button.</summary>
public interface IAlertService
{
    /// <summary>Shows the alert; ignored while another one is up.</summary>
    void Show(string title, string text, string button, Action? onClosed = null);
    bool IsShowing { get; }

    /// <summary>The alert that is up (title, text, button label), for the backend to draw; null when none is.</summary>
    (string Title, string Text, string Button)? Showing { get; }

    /// <summary>Closes the alert that is up (its button was pressed), then runs its onClosed.</summary>
    void Dismiss();
}

/// <summary>What the app knows about itself and its surroundings.</summary>
public interface IAppServices
{
    /// <summary>The app's version string, e.g. "0.1.0".</summary>
    string Version { get; }
    /// <summary>True when the internet is reachable as far as the platform can tell.</summary>
    bool IsInternetReachable { get; }
    /// <summary>Opens an http, https or mailto address in the user's browser or mail program.
    /// Anything else is refused and logged. Returns whether it was handed on.</summary>
    bool OpenUrl(string address);

    /// <summary>
    /// Opens the address as <see cref="OpenUrl"/> does; the task ends with false also when the program
    /// it was handed to said soon after that it could not open it (no browser, no mail program). It may
    /// end on another thread.
    /// </summary>
    Task<bool> OpenUrlAsync(string address) => Task.FromResult(OpenUrl(address));
}
