using Carena.Engine.Hosting;
using Carena.Engine.Raylib;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Desktop;

/// <summary>Holds the camera far out for the drawing benchmark, so that the arena's cars, pellets and walls fill the frame.</summary>
/// <remarks>The menu camera keeps jumping between cars; only the zoom is held, before every frame.</remarks>
internal sealed class BenchCamera(IFrameHook? inner) : IFrameHook
{
    /// <summary>Half the height of the view, in world units.</summary>
    public const float Zoom = 60f;

    public void BeforeFrame(World world, double frameDelta)
    {
        inner?.BeforeFrame(world, frameDelta);
        if (RenderRegistry.Of(world).MainCamera is { } camera)
            camera.OrthographicSize = Zoom;
    }
}
