namespace Carena.Engine.UI;

/// <summary>What one entry of the UI draw list is.</summary>
public enum UIDrawKind
{
    /// <summary>An image: a sprite or a flat rectangle, possibly partly filled.</summary>
    Image,

    /// <summary>One line of a text.</summary>
    TextLine,

    /// <summary>The text cursor of a focused input field: a flat rectangle.</summary>
    Caret,
}
