namespace Carena.Engine.Services;

/// <summary>Gives the texts the engine's own views show (pause panel, sponsor cards, rate dialog) in the player's language.</summary>
/// <remarks>
/// The kit's localisation installs one in the world's services; without one, views show the English text their
/// caller passes as the fallback.
/// </remarks>
public interface ITextLocalizer
{
    /// <summary>The text of a key in the player's language, or null when no text is known for it.</summary>
    string? Find(string key);

    /// <summary>The text of a key in the player's language, or <paramref name="fallback"/> when none is known.</summary>
    string Localize(string key, string fallback) => Find(key) ?? fallback;
}
