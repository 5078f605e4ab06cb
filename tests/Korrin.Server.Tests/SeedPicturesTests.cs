/*
 * Checks that the pictures named by the seeded app and product records can be downloaded from the
 * server, and that nothing else can be reached through the same route. The tests that speak HTTP
 * take a client from the shared fixture, which starts the Sqlite server on the first request and
 * reuses it for the class. They read addresses out of API answers and then fetch them with a plain
 * HttpClient. The last test needs no server: it builds SeedPictures over a temporary folder and
 * asks it to resolve names directly.
 */
using System.Net;
using System.Text.Json.Nodes;
using Korrin.API.NET;
using Korrin.Server.Apps;

namespace Korrin.Server.Tests;

/// <summary>The seeded apps' pictures: served by the server itself, named by the records, and never a file outside their folder.</summary>
public sealed class SeedPicturesTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the name differs per test. Only
    /// the name is made here; the folder exists once a test creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The HTTP tests never create the folder, and Directory.Delete throws on a missing path.
        // The recursive delete removes symbolic links themselves without entering them, which
        // matters because one link made below points back at this folder.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task Every_seeded_picture_of_the_hub_list_is_an_address_of_the_server_and_downloads_as_a_png()
    {
        ApiClient api = await fixture.ClientAsync(Providers.Sqlite);
        JsonArray apps = (await api.PostAsync("/application/get/hub", ("prefix", "Korrin"))).Ok()["applications"]!.AsArray();
        var addresses = new List<string>();
        foreach (JsonNode? app in apps)
        {
            addresses.Add(app!["icon_url"]!.GetValue<string>());
            foreach ((string _, JsonNode? media) in app["cross_promotion"]!["medias"]!.AsObject())
                addresses.Add(media!["url"]!.GetValue<string>());
        }
        // Five apps with four addresses each, an icon and three medias, less the missing banner:
        // 19. Without the count, an empty list would let the loop below pass with nothing checked.
        Assert.Equal(5 * 4 - 1, addresses.Count); // one app has no banner
        foreach (string address in addresses)
        {
            // Relative to the server's root (no public address is configured): taken on the server called.
            Assert.StartsWith("/pictures/", address);
            using HttpResponseMessage answer = await Http.GetAsync(new Uri(api.BaseAddress, address));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
            byte[] body = await answer.Content.ReadAsByteArrayAsync();
            // The first four bytes of the PNG signature, read from the body because the content
            // type is only what the server claims.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, body[..4]);
        }

        // The promotion route's pictures are the same addresses.
        JsonObject promoted = (await api.PostAsync("/public/cross_promotion/get", ("format", "hub_feature"))).Ok()["application"]!.AsObject();
        Assert.Contains(promoted["cross_promotion"]!["medias"]!["hub_feature"]!["url"]!.GetValue<string>(), addresses);
    }

    [Fact]
    public async Task Every_seeded_product_icon_is_an_address_of_the_server_and_downloads_as_a_png()
    {
        ApiClient api = await fixture.ClientAsync(Providers.Sqlite);
        JsonObject products = (await api.PostAsync("/shop/product/get/all")).Ok()["products"]!.AsObject();
        var addresses = products.SelectMany(c => c.Value!.AsArray()).Select(p => p!["icon_url"]!.GetValue<string>()).ToList();
        // Products come grouped by category, so the addresses were flattened first. The count
        // keeps the loop from passing on an empty list.
        Assert.Equal(5, addresses.Count);
        foreach (string address in addresses)
        {
            Assert.StartsWith("/pictures/carena/shop/", address);
            using HttpResponseMessage answer = await Http.GetAsync(new Uri(api.BaseAddress, address));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// The literal "../" is collapsed by Uri before sending, so the server is asked for /apps.json;
    /// the %2F forms reach it still encoded. The last two cases are a missing file in a picture
    /// folder and the folder itself. All must give the API's own error code together with HTTP 404.
    /// </summary>
    [Theory]
    [InlineData("pictures/../apps.json")]
    [InlineData("pictures/%2e%2e/apps.json")]
    [InlineData("pictures/%2E%2E%2Fapps.json")]
    [InlineData("pictures/orbit-hop/..%2F..%2Fapps.json")]
    [InlineData("pictures/orbit-hop/missing.png")]
    [InlineData("pictures/")]
    public async Task A_path_that_is_not_a_seeded_picture_is_not_found_in_the_answer_format(string path)
    {
        ApiClient api = await fixture.ClientAsync(Providers.Sqlite);
        ApiAnswer answer = await ApiClient.GetAsync(new Uri(api.BaseAddress.AbsoluteUri + path));
        answer.Fails(ERROR_STATUS.PAGE_NOT_FOUND, HttpStatusCode.NotFound);
    }

    [Fact]
    public void Only_plain_names_inside_the_folder_lead_to_a_file_and_no_link_is_followed()
    {
        string seed = Path.Combine(_dir, "seed");
        string pictures = Path.Combine(seed, "pictures", "app");
        Directory.CreateDirectory(pictures);
        File.WriteAllBytes(Path.Combine(pictures, "icon.png"), [1]);
        File.WriteAllBytes(Path.Combine(pictures, ".hidden.png"), [1]);
        string outside = Path.Combine(_dir, "secret.png");
        File.WriteAllBytes(outside, [1]);
        // The link has a plain name and its target exists, so a null answer for it can't come from
        // a bad name or a missing file.
        File.CreateSymbolicLink(Path.Combine(pictures, "link.png"), outside);
        // Through this link "elsewhere/secret.png" is an existing file, which tests a link in the
        // middle of a path and not just at its end.
        Directory.CreateSymbolicLink(Path.Combine(seed, "pictures", "elsewhere"), _dir);
        // The constructor takes the seed folder, while names are resolved below its "pictures"
        // folder: "app/icon.png" leads to seed/pictures/app/icon.png.
        var served = new SeedPictures(seed);

        Assert.Equal(Path.Combine(pictures, "icon.png"), served.Resolve("app/icon.png"));
        // Several of these are other spellings of the icon that was just resolved, with a
        // backslash, a doubled slash or a trailing NUL. They must be refused, not tidied into the
        // good name. "app" is a folder and the empty string names no file; both give null, not an
        // exception.
        foreach (string bad in (string[])["app/../../secret.png", "../secret.png", "app/.hidden.png", "app/link.png",
                     "elsewhere/secret.png", "/etc/passwd", "app\\icon.png", "app//icon.png", "app/icon.png\0", "app", ""])
            Assert.Null(served.Resolve(bad));
    }
}
