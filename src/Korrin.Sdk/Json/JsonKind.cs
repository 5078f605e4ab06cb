namespace Korrin.Libs.JSON;

/// <summary>What a <see cref="JsonValue"/> node holds.</summary>
public enum JsonKind
{
    /// <summary>The placeholder read for a member an object lacks; it compares equal to null.</summary>
    Absent,

    /// <summary>JSON null.</summary>
    Null,

    /// <summary>An object: members in insertion order, names unique.</summary>
    Object,

    /// <summary>An array: elements in order.</summary>
    Array,

    /// <summary>A string.</summary>
    String,

    /// <summary>A number, held as a double.</summary>
    Number,

    /// <summary>A boolean.</summary>
    Bool,
}
