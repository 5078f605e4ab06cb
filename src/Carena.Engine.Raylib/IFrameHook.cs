using Carena.Engine.Scene;

namespace Carena.Engine.Raylib;

/// <summary>Code the window host calls before every frame (scripted input, for instance).</summary>
public interface IFrameHook
{
    /// <summary>Called before the world runs a frame of a given real duration.</summary>
    void BeforeFrame(World world, double frameDelta);
}
