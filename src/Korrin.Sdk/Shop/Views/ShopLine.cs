using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Module.ShopOnline;
using Korrin.Promises;

namespace Korrin.Tools.Shop.Views;

/// <summary>The base of a shop line: a game derives it to draw its product and to act when the line is tapped.</summary>
/// <remarks>
/// A tap while the last one's action is still running is ignored, so two quick taps run the action once. A rejected
/// action leaves the line ignoring taps from then on: a game's action reports its failures by resolving.
/// </remarks>
public class ShopLine : Component
{
    /// <summary>A tap is being handled.</summary>
    public bool alreadyClicked;

    /// <summary>The button on the line's object that takes its taps (added when missing).</summary>
    public Button? LineButton { get; private set; }

    /// <summary>Draws one product.</summary>
    /// <exception cref="NotImplementedException">In the base: a game's line type supplies it.</exception>
    public virtual void Init(Product product) => throw new NotImplementedException();

    /// <summary>The tap's action; resolves when done.</summary>
    /// <exception cref="NotImplementedException">In the base: a game's line type supplies it.</exception>
    public virtual IPromise<bool> CallbackOnClick() => throw new NotImplementedException();

    /// <inheritdoc/>
    protected override void Start()
    {
        LineButton = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        LineButton.OnClick.AddListener(OnClick);
    }

    /// <summary>Runs the action unless one is running; taps are taken again once it has resolved.</summary>
    public void OnClick()
    {
        if (alreadyClicked)
            return;
        alreadyClicked = true;
        CallbackOnClick().Done(_ => alreadyClicked = false, _ => { });
    }
}
