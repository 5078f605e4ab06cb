/*
 * Checks that streaming assets are read from their folder and that paths leading elsewhere are
 * refused. The constructor lays out real files inside and outside the folder, and Read requests a
 * path, steps the host until the promise settles and returns text or error. Refusals share one
 * message, so the tests tell them apart by the exception's Reason. The last test swaps the folder
 * for a web address and expects the same limits.
 */
using Korrin.Sdk.Tests.Support;
using Korrin.Tools.Engine;

namespace Korrin.Sdk.Tests.Engine;

public sealed class StreamingFileToolsTests : IDisposable
{
    private readonly NetFixture _f = new();

    public StreamingFileToolsTests()
    {
        // CreateDirectory also makes missing parents, so this one call creates the streaming
        // folder that the writes below need.
        Directory.CreateDirectory(Path.Combine(Folder, "sub"));
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Folder, "a.json"), "alpha");
        File.WriteAllText(Path.Combine(Folder, "sub", "b.json"), "beta");
        File.WriteAllText(Path.Combine(Outside, "secret.json"), "secret");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up at each use, so it follows the options of the current kit.
    /// </summary>
    private string Folder => _f.Kit.Kit.Options.StreamingAssets;

    /// <summary>
    /// The tests reach this folder from the streaming folder as "../outside", so its name must
    /// match those paths.
    /// </summary>
    private string Outside => Path.Combine(_f.Folder, "outside");

    /// <summary>
    /// One half of the pair is null: a read gives the text, a refusal the error.
    /// </summary>
    private (string? Text, Exception? Error) Read(string path)
    {
        var promise = StreamingFileTools.GetStreamingAssetFile(path);
        _f.StepUntilSettled(promise);
        return NetFixture.Outcome(promise);
    }

    [Theory]
    [InlineData("a.json", "alpha")]
    [InlineData("sub/b.json", "beta")]
    [InlineData("sub/./b.json", "beta")]
    public void A_file_of_the_folder_is_read_whole(string path, string expected)
    {
        Assert.Equal((expected, null), Read(path));
    }

    /// <summary>
    /// "sub/../../outside" goes down one level and up two, so the whole path has to be weighed, not
    /// just its start. Backslashes and drive letters are refused on whatever system the test runs.
    /// </summary>
    [Theory]
    [InlineData("../outside/secret.json", "climbs out")]
    [InlineData("sub/../../outside/secret.json", "climbs out")]
    [InlineData("..\\outside\\secret.json", "climbs out")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:\\Windows\\win.ini", "absolute")]
    [InlineData("http://127.0.0.1/x.json", "address")]
    [InlineData("", "no file name")]
    [InlineData("missing.json", "no file")]
    [InlineData("Other.json", "no file")]
    public void A_path_that_leads_out_of_the_folder_or_to_nothing_is_refused_with_the_one_message(string path, string reason)
    {
        var (text, error) = Read(path);
        Assert.Null(text);
        var e = Assert.IsType<StreamingAssetException>(error);
        Assert.Equal("Cannot find Translation.json in StreamingAssets folder.", e.Message);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void An_absolute_path_to_a_real_file_outside_is_refused()
    {
        // The file exists, so the refusal comes from the form of the path and not from a missing
        // file.
        var (_, error) = Read(Path.Combine(Outside, "secret.json"));
        Assert.Contains("absolute", Assert.IsType<StreamingAssetException>(error).Reason);
    }

    [Fact]
    public void Links_are_followed_only_while_they_stay_inside_the_folder()
    {
        // Three ways out: a file link with an absolute target, a linked folder in the middle of a
        // path, and a link with a relative target.
        File.CreateSymbolicLink(Path.Combine(Folder, "leak.json"), Path.Combine(Outside, "secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(Folder, "door"), Outside);
        File.CreateSymbolicLink(Path.Combine(Folder, "relative.json"), "../outside/secret.json");
        File.CreateSymbolicLink(Path.Combine(Folder, "alias.json"), Path.Combine(Folder, "sub", "b.json"));
        // A relative target is resolved from the link's own folder, so this one leads to "sub"
        // beside it.
        Directory.CreateSymbolicLink(Path.Combine(Folder, "same"), "sub");

        // None of these paths contains "..", so looking at the text is not enough: the link
        // targets must be followed.
        foreach (string path in (string[])["leak.json", "door/secret.json", "relative.json"])
        {
            var (text, error) = Read(path);
            Assert.Null(text);
            Assert.Contains("link that leads out", Assert.IsType<StreamingAssetException>(error).Reason);
        }
        Assert.Equal(("beta", null), Read("alias.json"));
        Assert.Equal(("beta", null), Read("same/b.json"));
    }

    [Fact]
    public void A_folder_inside_a_package_is_read_by_request_and_keeps_the_same_confinement()
    {
        // Answers only the escaped path, so the space in "b c.json" has to be sent as %20 or the
        // read ends in a 404.
        using var server = new LoopbackServer(r => r.Path == "/assets/sub/b%20c.json"
            ? Answer.Json("{\"ok\":1}")
            : new Answer(404, []));
        _f.Restart(o => o with { StreamingAssetsFolder = server.BaseUrl + "/assets" });
        Assert.Equal(("{\"ok\":1}", null), Read("sub/b c.json"));
        var (_, missing) = Read("nothing.json");
        Assert.Contains("404", Assert.IsType<StreamingAssetException>(missing).Reason);
        // Counted before the refused read; an unchanged count afterwards shows that the path is
        // rejected before any request is sent.
        int asked = server.Received.Count;
        var (_, refused) = Read("../secret.json");
        Assert.Contains("climbs out", Assert.IsType<StreamingAssetException>(refused).Reason);
        Assert.Equal(asked, server.Received.Count);
    }
}
