using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Korrin.Libs.JSON;
using Korrin.Tools.Engine;
using Korrin.Tools.NET;
using StbImageSharp;

namespace Korrin.Tools.Extensions;

/// <summary>Looks assets of a downloaded bundle up by name and reads them as the type a caller wants.</summary>
/// <remarks>
/// An asset reads as its bytes (<c>byte[]</c>), its UTF-8 text (<c>string</c>), a JSON document
/// (<see cref="JsonValue"/>), or a PNG or JPEG picture (<see cref="Texture2D"/>, or a <see cref="Sprite"/> of the whole
/// picture pivoted at its lower-left corner). An asset that cannot be read as the type asked for gives nothing.
/// </remarks>
public static class AssetBundleExtensions
{
    /// <summary>When the bundle holds <paramref name="name"/>: reads it now as <typeparamref name="T"/> (nothing when it
    /// is not one) and answers true; otherwise gives nothing and answers false.</summary>
    public static bool TryGetObject<T>(this AssetBundle bundle, string name, out T? asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (name is null || !bundle.Contains(name))
        {
            asset = null;
            return false;
        }
        asset = Read(bundle, name, typeof(T)) as T;
        return true;
    }

    /// <summary>When the bundle holds <paramref name="name"/>: starts reading it off the main thread as
    /// <typeparamref name="T"/> and answers true; otherwise gives nothing and answers false.</summary>
    /// <remarks>Needs a running world: the request settles on its main thread.</remarks>
    public static bool TryGetObjectAsync<T>(this AssetBundle bundle, string name, out AssetBundleRequest? request) where T : class
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (name is null || !bundle.Contains(name))
        {
            request = null;
            return false;
        }
        var r = new AssetBundleRequest(name);
        var box = new StrongBox<object?>();
        var reading = Task.Run(() => box.Value = Read(bundle, name, typeof(T)) as T);
        MainThreadExecutor.executeCoroutine(Settle(reading, box, r));
        request = r;
        return true;
    }

    /// <summary>As <see cref="TryGetObjectAsync{T}"/>, reading the asset as its bytes.</summary>
    public static bool TryGetObjectAsync(this AssetBundle bundle, string name, out AssetBundleRequest? request) =>
        TryGetObjectAsync<byte[]>(bundle, name, out request);

    // The reading thread has written the box before its task completes.
    private static IEnumerator Settle(Task reading, StrongBox<object?> box, AssetBundleRequest request)
    {
        while (!reading.IsCompleted)
            yield return null;
        request.Finish(reading.IsCompletedSuccessfully ? box.Value : null);
    }

    private static object? Read(AssetBundle bundle, string name, Type type)
    {
        byte[]? bytes = bundle.LoadBytes(name);
        if (bytes is null)
            return null;
        if (type == typeof(byte[]) || type == typeof(object))
            return bytes;
        if (type == typeof(string))
            return bundle.LoadText(name);
        try
        {
            if (type == typeof(JsonValue))
                return JsonValue.Parse(bundle.LoadText(name));
            if (type == typeof(Texture2D) || type == typeof(Sprite))
            {
                var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                var texture = new Texture2D(image.Width, image.Height, image.Data);
                return type == typeof(Texture2D)
                    ? texture
                    : Sprite.Create(texture, new Bounds2D(Vector2.Zero, new Vector2(image.Width, image.Height)), Vector2.Zero);
            }
        }
        catch (Exception e) when (e is JsonParseException or InvalidOperationException or ArgumentException or InvalidDataException or IndexOutOfRangeException)
        {
            // Not a document or a picture: it is not of the type asked for.
        }
        return null;
    }
}
