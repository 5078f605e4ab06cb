/*
 * Finds by reflection which lifecycle methods a component type overrides and caches the answer as
 * bit flags; on a miss, Compute tests each name through Overrides.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Carena.Engine.Scene;

/// <summary>Which lifecycle calls a component type overrides, found once per type.</summary>
[Flags]
internal enum ComponentCalls
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    TriggerEnter = 8,
    TriggerExit = 16,
    ContactBegin = 32,
}

internal static class ComponentCallsCache
{
    private static readonly ConcurrentDictionary<Type, ComponentCalls> Cache = new();

    /// <summary>
    /// Racing threads may both run Compute for one type, which is harmless because the result
    /// depends only on the type.
    /// </summary>
    public static ComponentCalls For(Type t) => Cache.GetOrAdd(t, Compute);

    private static ComponentCalls Compute(Type t)
    {
        var calls = ComponentCalls.None;
        // Names are matched as text, so renaming a method on Component without changing its string
        // here silently leaves the flag unset.
        if (Overrides(t, "Update")) calls |= ComponentCalls.Update;
        if (Overrides(t, "LateUpdate")) calls |= ComponentCalls.LateUpdate;
        if (Overrides(t, "FixedUpdate")) calls |= ComponentCalls.FixedUpdate;
        if (Overrides(t, "OnTriggerEnter")) calls |= ComponentCalls.TriggerEnter;
        if (Overrides(t, "OnTriggerExit")) calls |= ComponentCalls.TriggerExit;
        if (Overrides(t, "OnContactBegin")) calls |= ComponentCalls.ContactBegin;
        return calls;
    }

    private static bool Overrides(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // An override inherited from an intermediate class counts; a same-named method that hides
        // or overloads Component's does not, as its base definition lies elsewhere.
        foreach (var m in t.GetMethods(flags))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                return true;
        return false;
    }
}
