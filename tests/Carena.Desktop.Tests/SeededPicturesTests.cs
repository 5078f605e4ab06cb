using StbImageSharp;
using static Carena.Desktop.Tests.WindowProgram;

namespace Carena.Desktop.Tests;

/// <summary>The hub's featured pictures of the seeded apps are pictures of games (skies, boards, roads, arenas), not
/// page mock-ups of a few flat bars.</summary>
public sealed class SeededPicturesTests
{
    [Theory]
    [InlineData("carena")]
    [InlineData("orbit-hop")]
    [InlineData("tile-tumble")]
    [InlineData("paper-pilot")]
    [InlineData("word-lanes")]
    public void Every_listed_apps_feature_picture_is_a_picture_with_many_colours(string slug)
    {
        string path = Path.Combine(RepoRoot(), "content", "server", "pictures", slug, "feature.png");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((1200, 600), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        // A mock-up of bars on a grid has a handful of colours; a drawn scene with its light has hundreds.
        Assert.True(colours.Count >= 200, $"{slug}'s feature picture has only {colours.Count} colours");
    }
}
