using Korrin.Libs.JSON;

namespace Korrin.Tools.Extensions;

/// <summary>Operations over several JSON objects.</summary>
public static class JSONExtensions
{
    /// <summary>A new object holding every member of the objects in order; a later member replaces an earlier one.</summary>
    /// <remarks>Members go through object add, so null-like values and empty strings are left out.</remarks>
    public static JsonValue Fuse(this IEnumerable<JsonValue?> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var fused = JsonValue.NewObject();
        foreach (var o in objects)
        {
            if (o is null || !o.IsObject)
                continue;
            var keys = o.Keys;
            var values = o.Children;
            for (int i = 0; i < keys.Count; i++)
                fused.Add(keys[i], values[i]);
        }
        return fused;
    }
}
