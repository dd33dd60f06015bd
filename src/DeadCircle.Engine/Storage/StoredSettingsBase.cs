// The typed get/set rules shared by the file-backed and the in-memory store.
namespace DeadCircle.Engine.Storage;

/// <summary>
/// Locked so a save from a shutdown handler cannot tear a write from the main thread; game code itself only ever
/// touches the store from the main thread.
/// </summary>
public abstract class StoredSettingsBase : IStoredSettings
{
    protected readonly object Gate = new();
    readonly Dictionary<string, StoredValue> values;
    string? pendingNotice;

    protected StoredSettingsBase(IEnumerable<KeyValuePair<string, StoredValue>>? initial = null)
    {
        values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (initial is not null)
            foreach (var (key, value) in initial)
                values[key] = value;
    }

    /// <summary>True when the values differ from what was last written out.</summary>
    protected bool Dirty { get; set; }

    public abstract bool IsPersistent { get; }

    public string? PendingNotice
    {
        get { lock (Gate) return pendingNotice; }
    }

    public void AcknowledgeNotice()
    {
        lock (Gate) pendingNotice = null;
    }

    /// <summary>Offers a message to the player; a newer problem replaces one not yet shown.</summary>
    protected void RaiseNotice(string message)
    {
        lock (Gate) pendingNotice = message;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoredKind.Int, out var v) ? v.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredKind.Float, out var v) ? v.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoredKind.String, out var v) ? v.StringValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));
    public void SetString(string key, string value) => Set(key, StoredValue.Of(TextSafety.Clean(value)));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return values.ContainsKey(TextSafety.Clean(key));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            if (values.Remove(TextSafety.Clean(key)))
                Dirty = true;
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            Dirty = true;
        }
    }

    public abstract void Save();

    /// <summary>Without a writer of its own a store saves at once.</summary>
    public virtual void SaveInBackground() => Save();

    /// <summary>Copies every value into <paramref name="into"/> (cleared first) and marks them written out, all under
    /// the store's lock; false, with nothing copied, when nothing changed since the last copy or write.</summary>
    protected bool TakeChanges(List<KeyValuePair<string, StoredValue>> into)
    {
        lock (Gate)
        {
            if (!Dirty) return false;
            into.Clear();
            foreach (var pair in values) into.Add(pair);
            Dirty = false;
            return true;
        }
    }

    protected void ReplaceAll(IEnumerable<KeyValuePair<string, StoredValue>> loaded)
    {
        lock (Gate)
        {
            values.Clear();
            foreach (var (key, value) in loaded)
                values[key] = value;
        }
    }

    readonly HashSet<string> wrongTypeKept = new(StringComparer.Ordinal);

    bool TryGet(string key, StoredKind kind, out StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = TextSafety.Clean(key);
        lock (Gate)
        {
            if (!values.TryGetValue(key, out value)) return false;
            if (value.Kind == kind) return true;
            if (!wrongTypeKept.Add(key)) return false;
        }
        // The reader gets its default and will likely write over the value: it is kept first, and told once.
        KeepWrongType(key, value, kind);
        return false;
    }

    /// <summary>A stored value of another type than its reader's was found; called once per key.</summary>
    protected virtual void KeepWrongType(string key, StoredValue value, StoredKind asked) { }

    void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = TextSafety.Clean(key);
        lock (Gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            Dirty = true;
        }
    }
}

/// <summary>
/// Text that cannot be written as UTF-8 (a lone surrogate) would make every later save fail, so it is mended on
/// the way in, in memory and on disk alike.
/// </summary>
static class TextSafety
{
    public static string Clean(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return Mend(text);
        }
        return text;
    }

    static string Mend(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (!char.IsSurrogate(chars[i])) continue;
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                i++;
                continue;
            }
            chars[i] = '\uFFFD';
        }
        return new string(chars);
    }
}
