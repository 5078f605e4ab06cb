namespace Carena.Engine.Platform;

/// <summary>The remote settings service: values the studio changes after release, read by key with a default.</summary>
/// <remarks>
/// The service fetches its values once, after <see cref="Start"/>, and then raises <see cref="Updated"/> once.
/// Reads before that answer the caller's defaults. Main thread only.
/// </remarks>
public interface IRemoteSettings
{
    /// <summary>Raised once, on the main thread, when the service holds its values (fetched or fallen back to).</summary>
    event Action? Updated;

    /// <summary>True once the values are in (<see cref="Updated"/> has been raised).</summary>
    bool HasValues { get; }

    /// <summary>Starts the fetch; later calls do nothing.</summary>
    void Start();

    /// <summary>True when the values hold the key.</summary>
    bool HasKey(string key);

    /// <summary>The integer under the key, or the default when it is missing or not a whole number.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>The number under the key, or the default when it is missing or not a number.</summary>
    float GetFloat(string key, float defaultValue);

    /// <summary>The boolean under the key, or the default when it is missing or not a boolean.</summary>
    bool GetBool(string key, bool defaultValue);

    /// <summary>The text under the key (a number's or an object's JSON text as well), or the default when it is missing.</summary>
    string GetString(string key, string defaultValue);
}
