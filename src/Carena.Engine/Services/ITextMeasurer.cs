namespace Carena.Engine.Services;

/// <summary>Measures text in the font the screen draws with, so the UI can align and wrap it headless.</summary>
/// <remarks>
/// Sizes are in the caller's units: a font size of 24 canvas units gives widths in canvas units. A window backend
/// installs one that asks its real font; without one the UI uses <see cref="HeadlessTextMeasurer"/>.
/// </remarks>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at a font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next line's top at a font size.</summary>
    float LineHeight(float fontSize);
}
