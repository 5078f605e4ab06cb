using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Points the video player on its object at the tutorial video in the streaming-assets folder when enabled.</summary>
public sealed class VideoLoader : Component
{
    /// <summary>The tutorial video's file name.</summary>
    public const string TutorialFile = "Tuto.mp4";

    /// <inheritdoc/>
    protected override void OnEnable() => Point();

    /// <summary>Points the video player on this object at the tutorial video.</summary>
    public void Point()
    {
        if (GetComponent<VideoPlayer>() is not { } player)
            return;
        string folder = PlatformInfo.Of(World).StreamingAssetsFolder ?? "";
        player.url = Path.Combine(folder, TutorialFile);
    }
}
