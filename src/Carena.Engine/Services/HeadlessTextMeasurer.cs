namespace Carena.Engine.Services;

/// <summary>A fixed-pitch measure (every character 0.5 of the font size wide, 0.6 in bold; lines 1.2 apart) for headless runs.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    /// <summary>The one shared instance.</summary>
    public static readonly HeadlessTextMeasurer Instance = new();

    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? 0.6f : 0.5f);

    /// <inheritdoc/>
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
