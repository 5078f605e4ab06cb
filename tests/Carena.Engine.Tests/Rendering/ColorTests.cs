/*
 * Checks that Color reads and writes hex text, rejects malformed text and blends two colours.
 * Reading comes in two forms, TryFromHex returning false and FromHex throwing, and both must agree
 * on what is malformed.
 */
using Carena.Engine.Rendering;

namespace Carena.Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// Two digits make one channel, so "B0" is 11 × 16 + 0 = 176. Without a fourth pair alpha is
    /// 255; the "#", the letter case and surrounding blanks do not matter.
    /// </summary>
    [Theory]
    [InlineData("#FFB000", 255, 176, 0, 255)]
    [InlineData("#10151FD9", 16, 21, 31, 217)]
    [InlineData("e69f00", 230, 159, 0, 255)]
    [InlineData("  #000000  ", 0, 0, 0, 255)]
    public void Hex_colours_are_read_with_and_without_alpha(string hex, int r, int g, int b, int a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// "#+FB000" and "#GG0000" have the right length, so a length check alone would accept them; a
    /// sign must not pass as a digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FFB0001")]
    [InlineData("#+FB000")]
    public void Bad_hex_colours_are_refused_with_a_clear_error(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        var e = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains("#RRGGBB", e.Message);
    }

    [Fact]
    public void Hex_round_trips_and_lerp_clamps_its_factor()
    {
        Assert.Equal("#E69F0080", Color.FromHex("#E69F0080").ToHex());
        var a = new Color(0f, 0f, 0f, 0f);
        var b = new Color(1f, 0.5f, 0.25f, 1f);
        // Alpha is blended like the other channels. These values are exact in binary, so plain
        // equality holds.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Color.Lerp(a, b, 0.5f));
        Assert.Equal(b, Color.Lerp(a, b, 3f));
        Assert.Equal(a, Color.Lerp(a, b, -1f));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.3f), b.WithAlpha(0.3f));
    }
}
