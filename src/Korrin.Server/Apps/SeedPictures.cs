using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Http;

namespace Korrin.Server.Apps;

/// <summary>
/// The seeded apps' pictures (icons, banners, pop-ups, feature pictures): files of the seed folder's "pictures"
/// folder served at "/pictures/...", so the hub shows icons without any outside address. App records name them
/// with a path from the server's root ("/pictures/orbit-hop/icon.png"); answers turn those into absolute addresses
/// of the server the caller reached.
/// </summary>
internal sealed class SeedPictures
{
    /// <summary>The route prefix of the pictures.</summary>
    public const string RoutePrefix = "/pictures/";

    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
    };

    private readonly string _root;

    public SeedPictures(string seedDirectory) => _root = Path.GetFullPath(Path.Combine(seedDirectory, "pictures"));

    public static void MapSeedPictures(IEndpointRouteBuilder routes) =>
        routes.MapGet(RoutePrefix + "{**path}", (string? path, SeedPictures pictures) => pictures.Serve(path));

    /// <summary>The picture at a path under the pictures folder, or a 404 in the answer format.</summary>
    /// <remarks>Only plain names lead to a file: no "..", no hidden names, no link on the way, PNG or JPEG only.</remarks>
    public IResult Serve(string? path)
    {
        string? file = Resolve(path);
        if (file is null || !ContentTypes.TryGetValue(Path.GetExtension(file), out string? type))
        {
            return Answer.Fail(ERROR_STATUS.PAGE_NOT_FOUND, "No such picture.", StatusCodes.Status404NotFound);
        }
        return Results.File(file, type);
    }

    /// <summary>The file of a path inside the pictures folder, or null when the path is not a plain one or leads out.</summary>
    public string? Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 256 || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path))
        {
            return null;
        }
        string current = _root;
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment.StartsWith('.') || segment.Contains(':'))
            {
                return null;
            }
            current = Path.Combine(current, segment);
            // A link could lead anywhere: none is followed.
            if (new FileInfo(current).LinkTarget is not null)
            {
                return null;
            }
        }
        string full = Path.GetFullPath(current);
        bool inside = full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full) ? full : null;
    }

    /// <summary>
    /// What picture addresses of the seed ("/pictures/...") start with in answers: the configured public address
    /// (Server:PublicUrl) without its last slash, or "" to leave them relative to the server's root (the kit
    /// resolves those against the server it called). The request's Host header is the caller's to choose, so it
    /// never goes into an answer.
    /// </summary>
    public static string Origin(HttpContext http) =>
        http.RequestServices.GetRequiredService<ServerSettings>().PublicUrl?.AbsoluteUri.TrimEnd('/') ?? "";

    /// <summary>An app record with every picture address that starts with "/" put under <see cref="Origin"/>.</summary>
    public static JsonObject WithAbsoluteAddresses(JsonObject description, HttpContext http)
    {
        var copy = (JsonObject)description.DeepClone();
        string origin = Origin(http);
        if (origin.Length == 0)
        {
            return copy;
        }
        Absolute(copy, "icon_url", origin);
        if (copy["cross_promotion"]?["medias"] is JsonObject medias)
        {
            foreach ((string _, JsonNode? media) in medias)
            {
                if (media is JsonObject picture)
                {
                    Absolute(picture, "url", origin);
                }
            }
        }
        return copy;
    }

    private static void Absolute(JsonObject record, string key, string origin)
    {
        if (record[key] is JsonValue value && value.TryGetValue(out string? address) && address.StartsWith('/')
            && !address.StartsWith("//", StringComparison.Ordinal))
        {
            record[key] = origin + address;
        }
    }
}
