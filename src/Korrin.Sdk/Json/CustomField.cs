namespace Korrin.Tools.Class;

/// <summary>A plain name and value pair.</summary>
public sealed class CustomField<T>
{
    /// <summary>The name.</summary>
    public string? key;

    /// <summary>The value.</summary>
    public T? value;
}
