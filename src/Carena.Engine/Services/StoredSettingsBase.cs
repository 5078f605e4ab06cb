using System.Diagnostics.CodeAnalysis;

namespace Carena.Engine.Services;

/// <summary>The in-memory table of typed values shared by the stored settings implementations.</summary>
/// <remarks>
/// Keys and text are kept as well-formed Unicode: an unpaired surrogate (text cut in the middle of an emoji)
/// becomes U+FFFD when it is stored or looked up, so what is read during the run is what is read after a restart.
/// </remarks>
public abstract class StoredSettingsBase : IStoredSettings
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private long _changes;

    private protected StoredSettingsBase()
    {
    }

    /// <summary>The lock every access to the table takes.</summary>
    private protected object SyncRoot { get; } = new();

    /// <summary>How many changes the table has seen; a save compares it with the count it last wrote.</summary>
    private protected long ChangeCount
    {
        get
        {
            lock (SyncRoot)
                return _changes;
        }
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        key = Clean(key);
        lock (SyncRoot)
            return _values.ContainsKey(key);
    }

    /// <inheritdoc/>
    public StoredValueKind GetKind(string key)
    {
        key = Clean(key);
        lock (SyncRoot)
            return _values.TryGetValue(key, out var v) ? v.Kind : StoredValueKind.None;
    }

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoredValueKind.Int, out var v) ? v.Int : defaultValue;

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredValueKind.Float, out var v) ? v.Float : defaultValue;

    /// <inheritdoc/>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue = null) =>
        TryGet(key, StoredValueKind.String, out var v) ? v.Text! : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => Put(key, StoredValue.Of(value));

    /// <inheritdoc/>
    public void SetFloat(string key, float value) => Put(key, StoredValue.Of(value));

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, StoredValue.Of(Clean(value)));
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        key = Clean(key);
        lock (SyncRoot)
        {
            if (_values.Remove(key))
                _changes++;
        }
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        lock (SyncRoot)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            _changes++;
        }
    }

    /// <inheritdoc/>
    public abstract bool Save();

    /// <inheritdoc/>
    public IReadOnlyList<string> Keys() => Snapshot().ConvertAll(static e => e.Key);

    /// <summary>A copy of every entry, ordered by key so the stored form does not depend on write order.</summary>
    private protected List<KeyValuePair<string, StoredValue>> Snapshot()
    {
        List<KeyValuePair<string, StoredValue>> list;
        lock (SyncRoot)
            list = [.. _values];
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Replaces the whole table with loaded entries.</summary>
    private protected void ReplaceAll(Dictionary<string, StoredValue> values)
    {
        lock (SyncRoot)
        {
            _values.Clear();
            foreach (var (key, value) in values)
                _values[Clean(key)] = value.Text is null ? value : value with { Text = Clean(value.Text) };
            _changes++;
        }
    }

    private bool TryGet(string key, StoredValueKind kind, out StoredValue value)
    {
        key = Clean(key);
        lock (SyncRoot)
            return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Put(string key, StoredValue value)
    {
        key = Clean(key);
        lock (SyncRoot)
        {
            _values[key] = value;
            _changes++;
        }
    }

    /// <summary>The text itself when well-formed, otherwise a copy with U+FFFD for each unpaired surrogate.</summary>
    internal static string Clean(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = FirstUnpaired(text, 0);
        if (i < 0)
            return text;
        var chars = text.ToCharArray();
        while (i >= 0)
        {
            chars[i] = '\uFFFD';
            i = FirstUnpaired(text, i + 1);
        }
        return new string(chars);
    }

    private static int FirstUnpaired(string text, int start)
    {
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    continue;
                }
                return i;
            }
            if (char.IsLowSurrogate(c))
                return i;
        }
        return -1;
    }
}
