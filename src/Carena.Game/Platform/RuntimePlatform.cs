namespace Carena.Game;

/// <summary>The platform a build of the game runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>A desktop window with keyboard and mouse (this build).</summary>
    Desktop = 0,

    /// <summary>An Android phone.</summary>
    Android = 1,

    /// <summary>An iPhone.</summary>
    IPhone = 2,

    /// <summary>A web browser.</summary>
    WebGL = 3,
}
