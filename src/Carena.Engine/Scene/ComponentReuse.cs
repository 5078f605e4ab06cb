using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Carena.Engine.Scene;

/// <summary>How the state of a component type is put back from a snapshot when its tree is reused; worked out once per type.</summary>
/// <remarks>
/// Every instance field declared below <see cref="Component"/> is copied from the snapshot taken right after the
/// template's builder ran, except readonly fields (they cannot have changed) and the buffers an engine type keeps.
/// Engine types take part only when they are marked <see cref="ReusableComponentAttribute"/>; a game type only when
/// each of its fields holds a value, an immutable object or a reference to an engine object, since a copied
/// reference to a list would bring back the list as it was left, not as it was built.
/// </remarks>
internal sealed class ComponentReuse
{
    private static readonly ConcurrentDictionary<Type, ComponentReuse> Plans = new();
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    private readonly Action<Component, Component>? _copy;

    private ComponentReuse(Action<Component, Component>? copy, string? refusal)
    {
        _copy = copy;
        Refusal = refusal;
    }

    /// <summary>Why the type cannot be reused, or null when it can.</summary>
    public string? Refusal { get; }

    public static ComponentReuse For(Type type) => Plans.GetOrAdd(type, Analyse);

    /// <summary>Copies the restorable fields of a snapshot into a component of the same type.</summary>
    public void Restore(Component target, Component snapshot) => _copy?.Invoke(target, snapshot);

    private static ComponentReuse Analyse(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != typeof(Component) && t is not null; t = t.BaseType)
        {
            bool engine = t.Assembly == EngineAssembly;
            if (engine && !t.IsDefined(typeof(ReusableComponentAttribute), inherit: false))
                return new ComponentReuse(null, $"{t.Name} keeps state the engine does not put back");
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                          BindingFlags.DeclaredOnly))
            {
                if (!engine && !HoldsNoSharedState(f.FieldType, 0))
                    return new ComponentReuse(null, $"the field {t.Name}.{f.Name} holds a {f.FieldType.Name}, which a snapshot cannot put back");
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(KeptOnReuseAttribute)))
                    continue;
                fields.Add(f);
            }
        }
        if (fields.Count == 0)
            return new ComponentReuse(null, null);
        var target = Expression.Parameter(typeof(Component), "target");
        var snapshot = Expression.Parameter(typeof(Component), "snapshot");
        var typedTarget = Expression.Variable(type, "t");
        var typedSnapshot = Expression.Variable(type, "s");
        var body = new List<Expression>
        {
            Expression.Assign(typedTarget, Expression.Convert(target, type)),
            Expression.Assign(typedSnapshot, Expression.Convert(snapshot, type)),
        };
        foreach (var f in fields)
            body.Add(Expression.Assign(Expression.Field(typedTarget, f), Expression.Field(typedSnapshot, f)));
        var lambda = Expression.Lambda<Action<Component, Component>>(
            Expression.Block([typedTarget, typedSnapshot], body), target, snapshot);
        return new ComponentReuse(lambda.Compile(), null);
    }

    // Values, immutable objects and references to engine objects: copying the reference gives back exactly what the
    // builder set. Anything else (lists, arrays, dictionaries, plain mutable classes) may have been changed in place.
    private static bool HoldsNoSharedState(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type))
            return true;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) ||
            t == typeof(Transform) || t == typeof(Template) || t == typeof(Rendering.Sprite))
            return true;
        if (!t.IsValueType || t.IsPointer || depth > 8)
            return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!HoldsNoSharedState(f.FieldType, depth + 1))
                return false;
        return true;
    }
}
