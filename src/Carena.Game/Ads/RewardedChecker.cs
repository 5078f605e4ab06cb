using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Dims and disables the button on its parent while no rewarded video can be shown, and restores it after.</summary>
public sealed class RewardedChecker : Component
{
    /// <summary>The button on the parent object.</summary>
    public Button? b;

    /// <summary>This object's own image.</summary>
    public Image? img;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        b = Transform.Parent?.SceneObject.GetComponent<Button>();
        img = GetComponent<Image>();
    }

    /// <summary>Full opacity and an interactable button when <paramref name="active"/>, half opacity and a disabled button otherwise.</summary>
    public void setButtonAccordingly(bool active)
    {
        if (img is not null)
            img.Color = img.Color.WithAlpha(active ? 1f : 0.5f);
        if (b is not null)
            b.Interactable = active;
    }
}
