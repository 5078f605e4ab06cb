using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Korrin.Hub;

/// <summary>One of the hub's tab buttons: selected and unselected colours for its back, its icon and its text.</summary>
public sealed class HUBButton : Component
{
    /// <summary>The back's colour when selected.</summary>
    public Color ButtonSelect;

    /// <summary>The back's colour when not selected.</summary>
    public Color ButtonUnSelect;

    /// <summary>The icon's (and text's) colour when selected.</summary>
    public Color IconSelect;

    /// <summary>The icon's (and text's) colour when not selected.</summary>
    public Color IconUnSelect;

    /// <summary>The icon (optional).</summary>
    public Image? icon;

    /// <summary>The back.</summary>
    public Image? button;

    /// <summary>The label (optional).</summary>
    public Text? text;

    /// <summary>Takes the selected or the unselected colours.</summary>
    public void SetValue(bool val)
    {
        var iconColor = val ? IconSelect : IconUnSelect;
        if (button is not null)
            button.Color = val ? ButtonSelect : ButtonUnSelect;
        if (icon is not null)
            icon.Color = iconColor;
        if (text is not null)
            text.Color = iconColor;
    }
}
