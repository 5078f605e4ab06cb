using System.Numerics;

namespace Carena.Engine.Rendering;

/// <summary>Text drawn in the world at its object's position (a car's name above the car), vertically centred on it.</summary>
public sealed class TextMesh : TintedRenderer
{
    private string _text = "";
    private float _fontSize = 0.5f;

    /// <summary>The text shown; null reads back as empty.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of a line in world units, before the object's scale.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be a positive number.");
            _fontSize = value;
        }
    }

    /// <summary>Horizontal placement relative to the position.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Drawn in the bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Drawn with the soft drop shadow of the game's look.</summary>
    public bool Shadow { get; set; }
}
