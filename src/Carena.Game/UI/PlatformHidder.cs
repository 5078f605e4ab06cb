using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Removes its object on platforms it is not meant for.</summary>
/// <remarks>
/// A phone build reads <see cref="showOnAndroid"/> or <see cref="showOnIOS"/>; the desktop build reads
/// <see cref="showOnWebGL"/>, the flag of the other keyboard-and-mouse platform. The scene is configured after its
/// objects are made, so the check runs before the first frame is drawn rather than inside the creating call.
/// </remarks>
public sealed class PlatformHidder : Component
{
    /// <summary>Keep the object on an iPhone.</summary>
    public bool showOnIOS = true;

    /// <summary>Keep the object on an Android phone.</summary>
    public bool showOnAndroid = true;

    /// <summary>Keep the object in a web browser, and on the desktop.</summary>
    public bool showOnWebGL = true;

    /// <summary>Whether the object stays on a platform.</summary>
    public bool ShowsOn(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhone => showOnIOS,
        RuntimePlatform.Android => showOnAndroid,
        _ => showOnWebGL,
    };

    /// <inheritdoc/>
    protected override void Start()
    {
        if (ShowsOn(PlatformInfo.Of(World).Platform))
            return;
        SceneObject.SetActive(false);
        SceneObject.Destroy();
    }
}
