using Carena.Engine.Scene;
using Carena.Engine.Services;

namespace Carena.Engine.Platform;

/// <summary>The desktop's rate dialog, drawn in the window with the engine's UI; rating opens the store page in the browser.</summary>
/// <remarks>
/// The store page goes through the world's <see cref="IUrlOpener"/>, which hands over only http and https
/// addresses. The rate button answers <see cref="RateDialogAnswer.Rate"/> whether or not the browser could be
/// started (a failure is logged). The overlay is built on first use. Main thread only.
/// </remarks>
public sealed class RateDialog : IRateDialog
{
    private readonly World _world;
    private RateDialogView? _view;
    private string? _link;

    /// <summary>Creates the dialog of a world.</summary>
    public RateDialog(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    /// <summary>The overlay, created on first use.</summary>
    public RateDialogView View
    {
        get
        {
            if (_view is null || _view.IsDestroyed)
            {
                var o = new SceneObject(_world, RateDialogView.ObjectName) { SurvivesSceneLoads = true };
                _view = o.AddComponent<RateDialogView>();
                _view.RatePressed += OpenStore;
            }
            return _view;
        }
    }

    /// <inheritdoc/>
    public bool IsShowing => _view is { IsDestroyed: false, IsShowing: true };

    /// <inheritdoc/>
    public void Show(RateDialogRequest request, Action<int> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onAnswer);
        if (IsShowing)
            throw new InvalidOperationException("A rate dialog is already on screen.");
        _link = request.StoreLink;
        View.Show(request, onAnswer);
    }

    private void OpenStore()
    {
        if (_link is null)
            return;
        if (_world.Services.Find<IUrlOpener>() is { } opener)
            opener.Open(_link);
        else
            _world.Log.Error("The store page cannot be opened: no URL opener is installed.");
    }
}
