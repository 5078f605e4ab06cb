namespace Carena.Engine.Services;

/// <summary>What a stored settings key holds: nothing, a whole number, a float or text.</summary>
public enum StoredValueKind
{
    /// <summary>The key is not stored.</summary>
    None,

    /// <summary>A 32-bit whole number.</summary>
    Int,

    /// <summary>A 32-bit float.</summary>
    Float,

    /// <summary>Text.</summary>
    String,
}
