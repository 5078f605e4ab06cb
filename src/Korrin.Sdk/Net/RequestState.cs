using Carena.Engine.Scene;

namespace Korrin.API;

/// <summary>The request layer's state in one world: the API server's address, the settings and session calls use, the score-encryption key and letters.</summary>
/// <remarks>Made on first use from the world's kit, whose options give the first server address.</remarks>
internal sealed class RequestState
{
    private RequestState(KorrinKit kit)
    {
        Kit = kit;
        ServerUrl = kit.Options.Offline ? null : kit.Options.ServerUrl;
    }

    /// <summary>The kit of the world (options and HTTP client).</summary>
    public KorrinKit Kit { get; }

    /// <summary>The API server's base address without a trailing slash, or null before the settings are loaded or when offline.</summary>
    public string? ServerUrl;

    /// <summary>The settings given to <c>Request.Initialize</c>.</summary>
    public SDKSettings? Settings;

    /// <summary>The session given to <c>Request.Initialize</c>.</summary>
    public IRequestSession? Session;

    /// <summary>The score-encryption key and letters.</summary>
    public string? EncryptionKey, IvLetters;

    /// <summary>The request layer's state of a world, made on first use.</summary>
    /// <exception cref="InvalidOperationException">The kit is not installed in that world.</exception>
    public static RequestState Of(World world) => world.Services.GetOrAdd(static w => new RequestState(KorrinKit.Of(w, nameof(Request))));

    /// <summary>The request layer's state of the current world.</summary>
    /// <exception cref="InvalidOperationException">No world is running on this thread, or its kit is not installed.</exception>
    public static RequestState Current => Of(World.Current);
}
