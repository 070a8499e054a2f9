namespace Quorvel.Engine.Storage;

/// <summary>
/// Integers and strings by case-sensitive key. A key holds one kind at a time: setting an integer
/// replaces a string under the same key and the other way round. Reads of the other kind give the default.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>True when something changed since the last <see cref="Save"/> that wrote.</summary>
    bool IsDirty { get; }

    /// <summary>
    /// Commits the changes to permanent storage, when the store has any. Does nothing when nothing
    /// changed; after a failed write the store may wait before it tries again, and stays dirty meanwhile.
    /// </summary>
    void Save();

    /// <summary>
    /// The last save, at exit: like <see cref="Save"/>, but tried now even while a failed write has the
    /// store waiting, since there is no later. True when nothing is left unsaved.
    /// </summary>
    bool SaveNow()
    {
        Save();
        return !IsDirty;
    }
}

/// <summary>The in-memory store; the file store builds on it.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    public bool IsDirty { get; protected set; }

    public bool HasKey(string key) => Ints.ContainsKey(key) || Strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Ints.TryGetValue(key, out var old) && old == value)
            return;
        Strings.Remove(key);
        Ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (Strings.TryGetValue(key, out var old) && old == value)
            return;
        Ints.Remove(key);
        Strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (Ints.Remove(key) | Strings.Remove(key))
            IsDirty = true;
    }

    public void Save() => Commit(now: false);

    public bool SaveNow() => Commit(now: true);

    private bool Commit(bool now)
    {
        // Rewriting an unchanged save gains nothing and, with two copies of the game, would put one
        // copy's old state over the other's.
        if (!IsDirty)
            return true;
        if (now ? WriteNow() : Write())
        {
            IsDirty = false;
        }
        return !IsDirty;
    }

    /// <summary>Writes the contents out; false when the write failed (or was put off) and should be tried again.</summary>
    protected virtual bool Write() => true;

    /// <summary>Writes the contents out at once, never put off: what <see cref="Write"/> does when nothing holds it back.</summary>
    protected virtual bool WriteNow() => Write();
}
