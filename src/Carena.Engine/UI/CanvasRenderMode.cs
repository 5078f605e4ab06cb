namespace Carena.Engine.UI;

/// <summary>Where a canvas lays out its elements.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, in canvas units scaled from the reference resolution.</summary>
    ScreenSpace,

    /// <summary>On a rectangle placed in the world and seen through a camera.</summary>
    WorldSpace,
}
