using Carena.Engine.Input;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Turns the pages of the snapping scroll view on its object with the left and right arrow keys.</summary>
public sealed class ScrollingArrows : Component
{
    private SnapScrollView? _view;

    /// <inheritdoc/>
    protected override void Start() => _view = GetComponent<SnapScrollView>();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_view is null || UIRegistry.Of(World).EventSystem is { IsEditingText: true })
            return;
        var input = InputState.Of(World);
        if (input.GetKeyDown(Key.Left))
            _view.PreviousPage();
        else if (input.GetKeyDown(Key.Right))
            _view.NextPage();
    }
}
