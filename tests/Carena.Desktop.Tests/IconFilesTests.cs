using System.Buffers.Binary;
using Carena.Engine.Rendering;
using Carena.Game;
using Carena.Icons;
using StbImageSharp;

namespace Carena.Desktop.Tests;

/// <summary>The program's icon: drawn by the game's art, written as PNGs, a Windows icon and a macOS icon.</summary>
public sealed class IconFilesTests
{
    [Fact]
    public void Every_file_holds_readable_pictures_of_its_sizes()
    {
        string folder = Directory.CreateTempSubdirectory("carena-icons-").FullName;
        try
        {
            IconFiles.WriteAll(folder);
            foreach (int size in IconFiles.ThemeSizes)
                Assert.Equal((size, size), SizeOf(File.ReadAllBytes(Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", "carena.png"))));

            // Windows: a header, one 16-byte entry per picture, then the PNGs at the entries' offsets.
            byte[] ico = File.ReadAllBytes(Path.Combine(folder, "carena.ico"));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            Assert.Equal(IconFiles.WindowsSizes.Length, count);
            for (int i = 0; i < count; i++)
            {
                var entry = ico.AsSpan(6 + 16 * i, 16);
                int size = entry[0] == 0 ? 256 : entry[0];
                int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
                int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
                Assert.Equal(IconFiles.WindowsSizes[i], size);
                Assert.Equal((size, size), SizeOf(ico.AsSpan(offset, length).ToArray()));
            }

            // macOS: "icns", the file's length, then typed entries whose lengths include their own 8 bytes.
            byte[] icns = File.ReadAllBytes(Path.Combine(folder, "carena.icns"));
            Assert.Equal("icns"u8.ToArray(), icns[..4]);
            Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            var found = new List<(string, int)>();
            for (int at = 8; at < icns.Length;)
            {
                string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
                int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
                found.Add((type, SizeOf(icns.AsSpan(at + 8, length - 8).ToArray()).Width));
                at += length;
            }
            Assert.Equal(IconFiles.MacSizes.Select(m => (m.Type, m.Size)), found);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_icon_is_the_game_car_on_the_arena_ground_in_a_rounded_square()
    {
        const int size = 96;
        byte[] pixels = AppIcon.Paint(size);
        var decoded = ImageResult.FromMemory(PngEncoder.Encode(size, size, pixels), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(pixels, decoded.Data);

        int At(int x, int y) => (y * size + x) * 4;
        // The corners are cut round; the middle of each edge is ground.
        Assert.Equal(0, pixels[At(0, 0) + 3]);
        Assert.Equal(0, pixels[At(size - 1, size - 1) + 3]);
        Assert.Equal(255, pixels[At(size / 2, 1) + 3]);

        var style = CarArt.Find(AppIcon.CarName)!;
        int body = 0, ground = 0;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            if (Near(pixels, i, style.Color))
                body++;
            if (Near(pixels, i, Color.FromHex("#1B2230")))
                ground++;
        }
        int area = size * size;
        Assert.InRange(body, area / 25, area / 2);
        Assert.InRange(ground, area / 10, area);
        // The player's ring crosses the diagonal the car leaves free (top left), in the accent's amber.
        int r = (int)(1.17f / 2.7f * size * 0.7071f);
        int ring = At(size / 2 - r, size / 2 - r);
        Assert.True(pixels[ring] > 150 && pixels[ring + 2] < 80, $"the ring's pixel is ({pixels[ring]}, {pixels[ring + 1]}, {pixels[ring + 2]})");
    }

    [Fact]
    public void A_picture_round_trips_through_the_encoder()
    {
        var random = new Random(3);
        byte[] pixels = new byte[7 * 5 * 4];
        random.NextBytes(pixels);
        var decoded = ImageResult.FromMemory(PngEncoder.Encode(7, 5, pixels), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((7, 5), (decoded.Width, decoded.Height));
        Assert.Equal(pixels, decoded.Data);
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(7, 5, pixels.AsSpan(1)));
    }

    private static (int Width, int Height) SizeOf(byte[] png)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height);
    }

    private static bool Near(byte[] p, int i, Color c) =>
        Math.Abs(p[i] - c.R * 255f) < 24 && Math.Abs(p[i + 1] - c.G * 255f) < 24 && Math.Abs(p[i + 2] - c.B * 255f) < 24;
}
