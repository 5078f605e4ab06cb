namespace Carena.Engine.Rendering;

/// <summary>How an animation segment moves from one key to the next.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slow, speeds up (quadratic).</summary>
    InQuad,

    /// <summary>Starts fast, slows down (quadratic).</summary>
    OutQuad,

    /// <summary>Slow at both ends (quadratic).</summary>
    InOutQuad,

    /// <summary>Starts fast, slows down (cubic).</summary>
    OutCubic,

    /// <summary>Overshoots a little and settles back: a pop.</summary>
    OutBack,

    /// <summary>Holds the previous value and jumps at the key.</summary>
    Step,
}
