using System.Diagnostics.CodeAnalysis;

namespace Carena.Game;

/// <summary>What the game's static <c>Instance</c> fronts throw when the current world lacks their object.</summary>
/// <remarks>
/// A front that must exist fails loudly, naming the type and the call, rather than handing back null to be
/// stepped over; each such front has an <c>InstanceOrNull</c> form for the few readers that expect absence.
/// </remarks>
internal static class Fronts
{
    /// <summary>The error of <c>TypeName.Instance</c> read in a world without that object.</summary>
    public static InvalidOperationException NotInstalled(string typeName) =>
        new($"{typeName} is not installed in this world ({typeName}.Instance).");

    /// <summary>Throws <see cref="NotInstalled"/>; kept out of the fronts so that they stay small enough to inline.</summary>
    [DoesNotReturn]
    public static T Missing<T>(string typeName) => throw NotInstalled(typeName);
}
