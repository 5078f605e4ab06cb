/*
 * Checks that downloaded images become sprites and downloaded archives become asset bundles. Each
 * test serves fixed bytes from a loopback server, starts the download and steps the kit's frames
 * until the promise settles, then reads value or error through NetFixture.Outcome. Bundles are
 * kept twice, as objects in WebRequest.dict and as archive files in the cache folder, so the
 * bundle tests count requests to see which copy answered.
 */
using System.Numerics;
using Korrin.API.NET;
using Korrin.Sdk.Tests.Support;
using Korrin.Tools.NET;

namespace Korrin.Sdk.Tests.Net;

public sealed class MediaTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_downloaded_png_becomes_a_sprite_of_the_whole_texture_pivoted_at_its_lower_left_corner()
    {
        // Six RGBA pixels, two rows of three. The last three have low alpha values, so dropping
        // alpha or multiplying the colours by it would show.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 40, 1, 2, 3, 4, 5, 6, 7, 8];
        byte[] png = TestImages.Png(3, 2, pixels);
        using var server = new LoopbackServer(_ => new Answer(200, png, "image/png"));
        var promise = WebRequest.DownloadSprite(server.BaseUrl + "/face.png");
        _f.StepUntilSettled(promise);
        var (sprite, error) = NetFixture.Outcome(promise);
        Assert.Null(error);
        Assert.Equal(Vector2.Zero, sprite!.Pivot);
        Assert.Equal(Vector2.Zero, sprite.Rect.Min);
        // The rectangle is in pixels and spans the full 3 by 2 image, not a 0 to 1 range.
        Assert.Equal(new Vector2(3, 2), sprite.Rect.Max);
        Assert.Equal(3, sprite.Image!.Width);
        // PNG is lossless, so the bytes must match exactly, in the same row order and channel
        // order.
        Assert.Equal(pixels, sprite.Image.Pixels);
        Assert.Equal(sprite.Image.Key, sprite.TextureKey);
    }

    // An 8x8 picture, left half red and right half blue, written once by a separate JPEG encoder (cjpeg, quality 95).
    private const string RedBlueJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIAAgDASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD4d/aG/wCYP/28f+06KKK/0K+in/yYPJ/+5j/1Krn2n0lf+T15r/3A/wDUaif/2Q==";

    [Fact]
    public void A_downloaded_jpeg_is_decoded_to_its_pixels()
    {
        byte[] jpeg = Convert.FromBase64String(RedBlueJpeg);
        using var server = new LoopbackServer(_ => new Answer(200, jpeg, "image/jpeg"));
        var promise = WebRequest.DownloadSprite(server.BaseUrl + "/face.jpg");
        _f.StepUntilSettled(promise);
        var (sprite, error) = NetFixture.Outcome(promise);
        Assert.Null(error);
        var image = sprite!.Image!;
        Assert.Equal((8, 8), (image.Width, image.Height));
        // Lossy, so compare loosely: red on the left, blue on the right, fully opaque.
        (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            // Rows follow each other with four bytes a pixel: x 6, y 4 starts at (4 * 8 + 6) * 4 =
            // 152.
            int i = (y * 8 + x) * 4;
            return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
        }
        // Columns 1 and 6 lie away from the colour edge between columns 3 and 4, where JPEG
        // compression blurs most.
        var left = At(1, 4);
        var right = At(6, 4);
        Assert.True(left.R > 180 && left.B < 80 && left.A == 255, $"left pixel {left}");
        Assert.True(right.B > 180 && right.R < 80 && right.A == 255, $"right pixel {right}");
    }

    /// <summary>
    /// One case fails by its HTTP status, the other answers 200 with bytes that are no image. The
    /// caller gets the same error code for both.
    /// </summary>
    [Theory]
    [InlineData(404, "image/png", false)]
    [InlineData(200, "text/html", true)]
    public void A_failed_or_undecodable_image_rejects_with_the_unknown_error_code(int status, string type, bool html)
    {
        byte[] body = System.Text.Encoding.UTF8.GetBytes(html ? "<html>not an image</html>" : "missing");
        using var server = new LoopbackServer(_ => new Answer(status, body, type));
        var promise = WebRequest.DownloadSprite(server.BaseUrl + "/x.png");
        _f.StepUntilSettled(promise);
        var e = Assert.IsType<KorrinError>(NetFixture.Outcome(promise).Error);
        Assert.Equal(ERROR_STATUS.UNKNOWN_ERROR, e.Status);
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void A_bundle_is_read_in_memory_refusing_entries_outside_it_and_kept_by_address_in_memory_and_on_disk()
    {
        // Two entries are ordinary. The other four point outside the bundle: by a parent folder,
        // by an absolute path, by going down one folder and up two, and by a drive letter.
        byte[] zip = TestImages.Zip(("a.txt", "alpha"), ("dir/b.txt", "beta"), ("../evil.txt", "x"), ("/abs.txt", "y"),
            ("dir/../../up.txt", "z"), ("C:/drive.txt", "w"));
        using var server = new LoopbackServer(_ => new Answer(200, zip, "application/zip"));
        string url = server.BaseUrl + "/bundles/shop";

        var first = WebRequest.DownloadAssetBundle(url);
        _f.StepUntilSettled(first);
        var bundle = NetFixture.Outcome(first).Value!;
        Assert.Equal(["a.txt", "dir/b.txt"], bundle.AssetNames.Order(StringComparer.Ordinal));
        Assert.Equal("beta", bundle.LoadText("dir/b.txt"));
        // Bad entries are left out one by one and do not reject the download, so the two good ones
        // stay readable.
        Assert.Equal(4, bundle.RefusedEntries.Count);
        Assert.Contains(_f.Kit.Errors, e => e.Contains("../evil.txt", StringComparison.Ordinal));
        // Nothing of the archive is written out: only the archive itself, under a hashed name.
        string folder = WebRequest.BundleCacheFolder!;
        // The folder holds exactly one file, at the path BundleCachePath gives for this address
        // and version 0.
        Assert.Equal([Path.GetFileName(WebRequest.BundleCachePath(url, 0)!)], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(_f.Folder, "*.txt", SearchOption.AllDirectories));
        Assert.False(File.Exists("/abs.txt"));

        var second = WebRequest.DownloadAssetBundle(url);
        _f.StepUntilSettled(second);
        // The same instance comes back, so callers of one address share the bundle, and no second
        // request is sent.
        Assert.Same(bundle, NetFixture.Outcome(second).Value);
        Assert.Single(server.Received);

        // A later run finds it on disk under the same address and version.
        WebRequest.dict.Clear();
        // With dict cleared only the file is left to answer from, and the request count below
        // stays at one.
        var third = WebRequest.DownloadAssetBundle(url);
        _f.StepUntilSettled(third);
        Assert.Equal("alpha", NetFixture.Outcome(third).Value!.LoadText("a.txt"));
        Assert.Single(server.Received);
    }

    [Fact]
    public void A_damaged_copy_on_disk_is_fetched_again_and_a_broken_download_rejects()
    {
        byte[] zip = TestImages.Zip(("a.txt", "alpha"));
        // Only /good answers with a real archive; any other path gets three bytes that cannot be
        // opened as one.
        using var server = new LoopbackServer(r => r.Path == "/good" ? new Answer(200, zip, "application/zip") : new Answer(200, [1, 2, 3], "application/zip"));
        string good = server.BaseUrl + "/good";
        Directory.CreateDirectory(WebRequest.BundleCacheFolder!);
        // The damaged copy must lie at the exact path the kit looks up, and its folder must exist
        // first, as WriteAllBytes does not create it.
        File.WriteAllBytes(WebRequest.BundleCachePath(good, 0)!, [9, 9, 9]);

        // Both downloads are under way together, so the failure of one must not disturb the other.
        var ok = WebRequest.DownloadAssetBundle(good);
        var bad = WebRequest.DownloadAssetBundle(server.BaseUrl + "/bad");
        _f.StepUntilSettled(ok);
        _f.StepUntilSettled(bad);
        // Getting the text proves that the unreadable copy was passed over and the archive fetched
        // from the server.
        Assert.Equal("alpha", NetFixture.Outcome(ok).Value!.LoadText("a.txt"));
        Assert.IsType<WebRequestException>(NetFixture.Outcome(bad).Error);
        // A failed download leaves no entry in memory and no file on disk, so nothing broken can
        // be taken for the bundle later.
        Assert.False(WebRequest.dict.ContainsKey(server.BaseUrl + "/bad"));
        Assert.False(File.Exists(WebRequest.BundleCachePath(server.BaseUrl + "/bad", 0)));
    }
}
