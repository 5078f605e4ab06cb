namespace Carena.Engine.UI;

/// <summary>One laid-out line of a <see cref="Text"/>: its characters and width in canvas units.</summary>
/// <param name="Content">The characters of the line.</param>
/// <param name="Width">Its measured width in canvas units.</param>
public readonly record struct TextLine(string Content, float Width);
