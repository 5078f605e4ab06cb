using System.Numerics;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Korrin.Tools.Engine;

/// <summary>Asks for more content when its scroll view is scrolled to its loading end: raises <see cref="OnLazy"/>.</summary>
/// <remarks>
/// The scroll view's direction decides the position read: vertical when it scrolls vertically, else horizontal.
/// Without <see cref="beginLazy"/> the loading end is the bottom of a vertical list (position 0) or the left end
/// of a horizontal one; with it, the top (1) or the right end. The event is raised on every move of the
/// view that leaves it at that end, so a listener must ignore calls while it is already loading.
/// </remarks>
public sealed class LazyLoadingScroll : Component
{
    private ScrollView? _bound;

    /// <summary>The scroll view watched (the one on this object unless set).</summary>
    public ScrollView? scrollView;

    /// <summary>The loading end is the start of the positions (the top, or the right end) rather than their end.</summary>
    public bool beginLazy;

    /// <summary>Which end is the loading end: true for the top (or right end), false for the bottom (or left end).</summary>
    public bool BeginLazy
    {
        get => beginLazy;
        set => beginLazy = value;
    }

    /// <summary>Listeners called when the view reaches its loading end.</summary>
    public UIEvent OnLazy { get; } = new();

    /// <inheritdoc/>
    protected override void Start()
    {
        scrollView ??= GetComponent<ScrollView>();
        if (scrollView is null)
        {
            World.Log.Warning($"'{Name}' has no scroll view to watch: it never asks for more.");
            return;
        }
        _bound = scrollView;
        _bound.OnValueChanged.AddListener(OnValueChanged);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _bound?.OnValueChanged.RemoveListener(OnValueChanged);

    /// <summary>Raises <see cref="OnLazy"/> when the position along the view's direction is at the loading end.</summary>
    public void OnValueChanged(Vector2 position)
    {
        if (_bound is not { } view)
            return;
        float at;
        if (view.Vertical)
            at = position.Y;
        else if (view.Horizontal)
            at = position.X;
        else
            return;
        if (beginLazy ? at >= 1f : at <= 0f)
            OnLazy.Invoke();
    }
}
