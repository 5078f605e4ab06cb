using System.Diagnostics.CodeAnalysis;

namespace Carena.Engine.Services;

/// <summary>The platform's persistent store of int, float and text values under text keys.</summary>
/// <remarks>
/// The three kinds are kept apart: reading a key as another kind than it holds gives the default, and setting a
/// key with another kind replaces its value. Changes apply in memory at once and reach the disk only on
/// <see cref="Save"/>. Every member may be called from any thread.
/// </remarks>
public interface IStoredSettings
{
    /// <summary>True when the key holds a value of any kind.</summary>
    bool HasKey(string key);

    /// <summary>The kind of value the key holds, or <see cref="StoredValueKind.None"/> when it holds none.</summary>
    StoredValueKind GetKind(string key);

    /// <summary>The key's whole number, or the default when the key holds none (absent, float or text).</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The key's float, or the default when the key holds none (absent, int or text).</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The key's text, or the default when the key holds none (absent, int or float).</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    string? GetString(string key, string? defaultValue = null);

    /// <summary>Stores a whole number under the key, replacing whatever it held.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float under the key, replacing whatever it held.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores text under the key, replacing whatever it held.</summary>
    void SetString(string key, string value);

    /// <summary>Removes the key and its value; nothing happens when it is absent.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Writes the current values to persistent storage.</summary>
    /// <returns>True when the values are safely stored; false when writing failed (they stay in memory).</returns>
    bool Save();

    /// <summary>Every key held, in ordinal order (a store that cannot list its keys gives none).</summary>
    IReadOnlyList<string> Keys() => [];
}
