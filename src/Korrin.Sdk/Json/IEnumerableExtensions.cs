namespace Korrin.Tools.Extensions;

/// <summary>Small operations over sequences.</summary>
public static class IEnumerableExtensions
{
    /// <summary>A new sequence of the elements of <paramref name="bas"/> followed by <paramref name="newElem"/>; <paramref name="bas"/> is unchanged.</summary>
    public static IEnumerable<T> Add<T>(this IEnumerable<T> bas, T newElem)
    {
        ArgumentNullException.ThrowIfNull(bas);
        var list = new List<T>(bas) { newElem };
        return list;
    }
}
