using Carena.Engine.Rendering;

namespace Carena.Game;

/// <summary>One car of the catalogue as the content file describes it: its look, how it unlocks, and its condition.</summary>
public sealed class CatalogueEntry
{
    /// <summary>The car's identifier and shown name (the suffix of its stored keys).</summary>
    public string Name { get; init; } = "";

    /// <summary>The look it wears: a car style of the art, by name.</summary>
    public string Look { get; init; } = "";

    /// <summary>A body colour replacing the look's own (a shade), or null.</summary>
    public Color? BodyColor { get; init; }

    /// <summary>How it unlocks.</summary>
    public UnlockType Unlock { get; init; }

    /// <summary>The address a URL car opens.</summary>
    public string Url { get; init; } = "";

    /// <summary>Rewarded videos a rewarded car needs.</summary>
    public int RewardedCount { get; init; } = 1;

    /// <summary>The achievement of an achievement car (validated), or null.</summary>
    public Achievement? Achievement { get; init; }

    /// <summary>The purchase identifier of a premium car.</summary>
    public string PremiumBundleId { get; init; } = "";

    /// <summary>The style the car is drawn and built with: the look, renamed to the car, in its own colour when it has one.</summary>
    public CarStyle Style()
    {
        var look = CarArt.Find(Look) ?? CarArt.Styles[0];
        return look with { Name = Name, Color = BodyColor ?? look.Color };
    }

    /// <summary>A copy with a fresh achievement record, so two matches never share one.</summary>
    public CatalogueEntry Copy() => new()
    {
        Name = Name,
        Look = Look,
        BodyColor = BodyColor,
        Unlock = Unlock,
        Url = Url,
        RewardedCount = RewardedCount,
        PremiumBundleId = PremiumBundleId,
        Achievement = Achievement is { } a
            ? new Achievement { amount = a.amount, category = a.category, type = a.type, oneTimeAchievementKey = a.oneTimeAchievementKey }
            : null,
    };
}
