/*
 * Wraps an in-memory settings store and counts, per key, how often a value is set, so tests can
 * prove that something was written once or not at all. Reads, deletes and saves go straight to the
 * inner store and leave the counts alone.
 */
using System.Diagnostics.CodeAnalysis;
using Carena.Engine.Services;

namespace Carena.Game.Tests.Frontend;

/// <summary>Stored settings in memory that count the writes of each key.</summary>
internal sealed class CountingStore : IStoredSettings
{
    private readonly MemoryStoredSettings _inner = new();
    private readonly Dictionary<string, int> _writes = [];

    /// <summary>
    /// A key that was never set gives 0, which also lets Count start from nothing.
    /// </summary>
    public int Writes(string key) => _writes.TryGetValue(key, out int n) ? n : 0;

    /// <summary>
    /// Counts calls, not changes: setting the same value twice adds 2.
    /// </summary>
    private void Count(string key) => _writes[key] = Writes(key) + 1;

    public bool HasKey(string key) => _inner.HasKey(key);

    public StoredValueKind GetKind(string key) => _inner.GetKind(key);

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string key, string? defaultValue = null) => _inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Count(key);
        _inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Count(key);
        _inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Count(key);
        _inner.SetString(key, value);
    }

    /// <summary>
    /// The count survives a delete, so it covers the store's whole life.
    /// </summary>
    public void DeleteKey(string key) => _inner.DeleteKey(key);

    public void DeleteAll() => _inner.DeleteAll();

    public bool Save() => _inner.Save();
}
