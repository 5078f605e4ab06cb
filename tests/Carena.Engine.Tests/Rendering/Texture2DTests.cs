/*
 * Checks that a Texture2D built from a painter function paints lazily, once, and only with the
 * right amount of data. The painter counts its own calls, so the tests can tell when it ran.
 */
using Carena.Engine.Rendering;

namespace Carena.Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public async Task A_painted_texture_paints_once_at_its_first_read_even_from_several_threads()
    {
        int paints = 0;
        var texture = new Texture2D(2, 1, () =>
        {
            // Several threads may get here if the texture fails to guard its first read, and a
            // plain ++ could lose counts and hide that.
            Interlocked.Increment(ref paints);
            return [1, 2, 3, 4, 5, 6, 7, 8];
        });
        // The key is read before the pixels and compared again afterwards: asking for it must not
        // paint, and painting must not change it.
        string key = texture.Key;

        Assert.False(texture.IsPainted);
        Assert.Equal(0, paints);
        var reads = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => texture.Pixels)));

        Assert.Equal(1, paints);
        Assert.True(texture.IsPainted);
        Assert.All(reads, r => Assert.Same(texture.Pixels, r));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], texture.Pixels);
        Assert.Equal(key, texture.Key);
    }

    [Fact]
    public void A_painter_that_does_not_fill_the_texture_is_refused_at_the_read()
    {
        // A 2 × 2 texture needs 2 × 2 × 4 = 16 bytes. A painter's result is unknown until it runs,
        // so the error comes at the read, while a ready array is refused by the constructor.
        var texture = new Texture2D(2, 2, () => new byte[4]);

        Assert.Throws<ArgumentException>(() => texture.Pixels);
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2, new byte[4]));
    }
}
