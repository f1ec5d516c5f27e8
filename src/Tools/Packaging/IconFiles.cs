using System.Buffers.Binary;

namespace Bowhold.Tools.Packaging;

/// <summary>Draws an SVG as a square PNG of <paramref name="size"/>² pixels (the window backend's rasteriser).</summary>
public delegate byte[] SvgToPng(string svg, int size);

/// <summary>
/// The game's icon files, drawn from its emblem by the game's own SVG rasteriser: PNGs for Linux, an .ico
/// for the Windows executable and an .icns for the macOS bundle. Both containers hold PNG images.
/// </summary>
public static class IconFiles
{
    /// <summary>Sizes in an .ico: what Explorer and the taskbar ask for, up to the 256 of large views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Sizes of the Linux PNGs (the hicolor theme's usual folders).</summary>
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>.icns entry types with their pixel sizes; the retina entries repeat a size at twice its points.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>An .ico of PNG images (read by Windows since Vista at every size), smallest first.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        if (images.Count is 0 or > ushort.MaxValue) throw new ArgumentException("an .ico holds 1 to 65535 images", nameof(images));
        const int header = 6, entry = 16;
        int offset = header + entry * images.Count;
        using var stream = new MemoryStream();
        Span<byte> b = stackalloc byte[entry];
        b.Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Count);
        stream.Write(b[..header]);
        foreach (var (size, png) in images)
        {
            if (size is < 1 or > 256) throw new ArgumentException($"an .ico image is 1 to 256 pixels a side, not {size}", nameof(images));
            b.Clear();
            b[0] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            b[1] = b[0];
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            stream.Write(b);
            offset += png.Length;
        }
        foreach (var (_, png) in images) stream.Write(png);
        return stream.ToArray();
    }

    /// <summary>An .icns: the 'icns' header with the file's length, then each entry's type, length (header included) and PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var stream = new MemoryStream();
        Span<byte> b = stackalloc byte[8];
        long total = 8 + entries.Sum(e => 8L + e.Png.Length);
        if (total > uint.MaxValue) throw new ArgumentException("the icons do not fit one .icns", nameof(entries));
        WriteHeader(stream, b, "icns", (uint)total);
        foreach (var (type, png) in entries)
        {
            WriteHeader(stream, b, type, (uint)(8 + png.Length));
            stream.Write(png);
        }
        return stream.ToArray();
    }

    private static void WriteHeader(Stream stream, Span<byte> b, string type, uint length)
    {
        if (type.Length != 4 || type.Any(c => c > 127)) throw new ArgumentException($"an .icns type is four ASCII letters, not '{type}'", nameof(type));
        for (int i = 0; i < 4; i++) b[i] = (byte)type[i];
        BinaryPrimitives.WriteUInt32BigEndian(b[4..], length);
        stream.Write(b);
    }

    /// <summary>
    /// Writes bowhold-N.png for every Linux size, bowhold.png (256), bowhold.ico and bowhold.icns into
    /// <paramref name="folder"/>; each size is rasterised once. Returns the files written.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string svg, string folder, SvgToPng renderPng)
    {
        Directory.CreateDirectory(folder);
        var sizes = PngSizes.Concat(IcoSizes).Concat(IcnsEntries.Select(e => e.Size)).Distinct().Order().ToArray();
        var png = new Dictionary<int, byte[]>();
        Parallel.ForEach(sizes, size =>
        {
            byte[] bytes = renderPng(svg, size);
            lock (png) png[size] = bytes;
        });
        var written = new List<string>();
        void Write(string name, byte[] bytes)
        {
            string path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        foreach (int size in PngSizes) Write($"bowhold-{size}.png", png[size]);
        Write("bowhold.png", png[256]);
        Write("bowhold.ico", Ico(IcoSizes.Select(s => (s, png[s])).ToList()));
        Write("bowhold.icns", Icns(IcnsEntries.Select(e => (e.Type, png[e.Size])).ToList()));
        return written;
    }
}
