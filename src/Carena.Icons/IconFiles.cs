using System.Buffers.Binary;
using Carena.Engine.Rendering;
using Carena.Game;

namespace Carena.Icons;

/// <summary>The icon's files: PNGs in the sizes of a Linux desktop's icon theme, a Windows icon and a macOS one.</summary>
public static class IconFiles
{
    /// <summary>The sizes of the hicolor theme's folders ("48x48/apps/carena.png").</summary>
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The pictures a Windows icon holds.</summary>
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The pictures a macOS icon holds, with their type codes (all PNG payloads).</summary>
    public static readonly (string Type, int Size)[] MacSizes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>Writes every file under a folder: "hicolor/NxN/apps/carena.png", "carena.ico", "carena.icns" and
    /// "carena.png" (256 pixels).</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!pngs.TryGetValue(size, out var png))
                pngs[size] = png = PngEncoder.Encode(size, size, AppIcon.Paint(size));
            return png;
        }

        var written = new List<string>();
        void Write(string relative, byte[] bytes)
        {
            string path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }

        foreach (int size in ThemeSizes)
            Write(Path.Combine("hicolor", $"{size}x{size}", "apps", "carena.png"), Png(size));
        Write("carena.png", Png(256));
        Write("carena.ico", Ico(WindowsSizes.Select(s => (s, Png(s)))));
        Write("carena.icns", Icns(MacSizes.Select(m => (m.Type, Png(m.Size)))));
        return written;
    }

    /// <summary>A Windows icon file whose pictures are PNGs (read by Windows Vista and later).</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> pictures)
    {
        var list = pictures.ToList();
        using var file = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)list.Count);
        file.Write(head);
        int offset = 6 + 16 * list.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in list)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            file.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in list)
            file.Write(png);
        return file.ToArray();
    }

    /// <summary>A macOS icon file: the "icns" header and one entry per picture, each a PNG.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> pictures)
    {
        var list = pictures.ToList();
        using var file = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + list.Sum(p => 8 + p.Png.Length));
        file.Write(word);
        foreach (var (type, png) in list)
        {
            foreach (char c in type)
                file.WriteByte((byte)c);
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            file.Write(word);
            file.Write(png);
        }
        return file.ToArray();
    }
}
