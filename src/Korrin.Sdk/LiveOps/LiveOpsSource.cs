using Korrin.Libs.JSON;
using Korrin.Promises;

namespace Korrin.Module.LiveOps;

/// <summary>Where live-ops values come from: started once, then read by key with a default.</summary>
public abstract class LiveOpsSource
{
    /// <summary>Starts the source; the promise resolves once the source holds values.</summary>
    public abstract IPromise<bool> Init();

    /// <summary>The integer under the key, or the default.</summary>
    public abstract int GetInt(string key, int defaultValue);

    /// <summary>The number under the key, or the default.</summary>
    public abstract float GetFloat(string key, float defaultValue);

    /// <summary>The boolean under the key, or the default.</summary>
    public abstract bool GetBool(string key, bool defaultValue);

    /// <summary>The text under the key, or the default.</summary>
    public abstract string GetString(string key, string defaultValue);

    /// <summary>The JSON object held as text under the key, or null when there is none.</summary>
    public abstract JsonValue? GetJSON(string key);
}
