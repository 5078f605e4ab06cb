using Korrin.Libs.JSON;
using Korrin.Module.Cache;

namespace Korrin.Module.SaveModule;

/// <summary>Whether the player removed the ads with a purchase.</summary>
public sealed class IAPModule : SaveModule
{
    /// <summary>A module with no expiry, counted in seconds, not kept on logout; ads not removed.</summary>
    public IAPModule()
    {
        Delay = -1;
        TimeUnit = (long)TIME_UNIT.Seconds;
        KeepOnLogout = false;
        Reset();
    }

    /// <summary>True once the ads were removed by a purchase.</summary>
    public bool NoAds { get; set; }

    /// <inheritdoc/>
    public override void Reset() => NoAds = false;

    /// <summary>Reads "noads".</summary>
    public override void Init(JsonValue json) => NoAds = json is not null && json.Has("noads") && json["noads"].AsBool;

    /// <summary>{"noads": bool}.</summary>
    public override JsonValue ToJSON() => JsonValue.NewObject().Accumulate("noads", NoAds);
}
