using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Shows "v" and the application's version in the text label on its object.</summary>
public sealed class VersionDisplayer : Component
{
    /// <inheritdoc/>
    protected override void Start()
    {
        if (GetComponent<Text>() is { } label)
            label.Content = "v" + PlatformInfo.VersionOf(World);
    }
}
