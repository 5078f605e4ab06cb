using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>Fades and locks a whole UI subtree at once: its alpha multiplies every graphic below it.</summary>
/// <remarks>Animations can drive its "Alpha", which is how panels fade in and out.</remarks>
public sealed class CanvasGroup : Component, IAnimationTarget
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplied into every graphic of the subtree, in [0, 1].</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Buttons and fields of the subtree react to the pointer and keys.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics of the subtree can be hit by the pointer (false lets the pointer through).</summary>
    public bool BlocksRaycasts
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            MarkUIChanged();
        }
    } = true;

    internal override bool AffectsUIHits => true;

    /// <inheritdoc/>
    public bool TryGetAnimatedValue(int property, out Vector4 value)
    {
        value = new Vector4(_alpha, 0f, 0f, 0f);
        return property == AnimatedProperty.Alpha;
    }

    /// <inheritdoc/>
    public bool TrySetAnimatedValue(int property, Vector4 value)
    {
        if (property != AnimatedProperty.Alpha)
            return false;
        Alpha = value.X;
        return true;
    }

    /// <summary>False when an enabled group on this object or an ancestor is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true, Interactable: false })
                    return false;
        }
        return true;
    }
}
