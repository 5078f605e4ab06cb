using Carena.Engine.Scene;

namespace Carena.Engine.Hosting;

/// <summary>Code a host calls before every frame it runs (scripted input, an autopilot, a camera for benchmarks).</summary>
/// <remarks>The window host and the headless host both take one, so a script drives the game the same way in both.</remarks>
public interface IFrameHook
{
    /// <summary>Called before the world runs a frame of a given real duration.</summary>
    void BeforeFrame(World world, double frameDelta);
}
