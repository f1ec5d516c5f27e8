/*
 * Inspects a release archive and reports what would keep it from being a usable package for its
 * platform. CheckArchive takes the platform and the expected top folder from the archive's file
 * name, reads the files into memory as entries and hands them to Check, which works on those
 * entries alone. Check collects its findings instead of stopping at the first: the problems decide
 * the verdict, the lines only describe what was found, and the helpers append to the same two
 * lists. Binaries are judged by their header bytes through NativeBinary, not by their names, and a
 * Windows executable's PE headers are read further for its subsystem and icon resources.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace Bowhold.Tools.Packaging;

/// <summary>
/// Checks a release archive's contents for its platform: the executable (or the macOS bundle), that platform's
/// native libraries and no other platform's, the icon, and no debug files.
/// </summary>
public static class PackageCheck
{
    /// <summary>The platforms packages are made for.</summary>
    public static readonly string[] Platforms = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];

    /// <summary>The UI's font files a package carries (the window's font set loads them by these names).</summary>
    public static readonly string[] FontFiles = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];

    /// <summary>The native libraries every package carries, by their file name on Linux.</summary>
    private static readonly string[] Libraries = ["raylib", "SkiaSharp", "HarfBuzzSharp"];

    /// <summary>
    /// Path is compared ordinally with paths built from forward slashes, starting at the package's
    /// top folder. Executable carries the owner's execute bit of a tar entry; entries read from a
    /// zip have it set to true.
    /// </summary>
    public sealed record Entry(string Path, byte[] Data, bool Executable);

    public sealed record Report(IReadOnlyList<string> Problems, IReadOnlyList<string> Lines)
    {
        public bool Ok => Problems.Count == 0;
    }

    /// <summary>Reads a .tar.gz or .zip and checks it for the platform named in its file name (bowhold-VERSION-RID.ext).</summary>
    public static Report CheckArchive(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        string? platform = Platforms.FirstOrDefault(p => name.EndsWith($"-{p}.tar.gz", StringComparison.Ordinal) || name.EndsWith($"-{p}.zip", StringComparison.Ordinal));
        // The name is settled before the archive is opened, so a misnamed file gives this one
        // problem and is never read.
        if (platform is null) return new([$"{name}: the name does not end in -<platform>.tar.gz or .zip for one of {string.Join(", ", Platforms)}"], []);
        // The stem doubles as the expected top folder: bowhold-1.0-win-x64.zip loses 4 characters,
        // a .tar.gz name 7, and the files must then lie under bowhold-1.0-win-x64/.
        string stem = name.EndsWith(".zip", StringComparison.Ordinal) ? name[..^4] : name[..^7];
        var entries = name.EndsWith(".zip", StringComparison.Ordinal) ? ReadZip(path) : ReadTarGz(path);
        return Check(entries, platform, stem);
    }

    /// <summary>Checks the files of an unpacked package: every path starts with the package's folder <paramref name="top"/>.</summary>
    public static Report Check(IReadOnlyList<Entry> entries, string platform, string top)
    {
        var problems = new List<string>();
        var lines = new List<string>();
        // Paths must be unique here, since ToDictionary throws on a repeated key.
        var byPath = entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
        // Splitting at the first hyphen turns osx-arm64 into osx and arm64; the second half must
        // be spelled as NativeBinary names processors, because the two are compared below.
        string os = platform[..platform.IndexOf('-', StringComparison.Ordinal)];
        string cpu = platform[(platform.IndexOf('-', StringComparison.Ordinal) + 1)..];
        // For macOS only a single-processor Mach-O passes: a universal binary is identified as
        // UniversalMachO and so is reported, even if it contains the right processor.
        var format = os switch { "win" => BinaryFormat.PortableExecutable, "osx" => BinaryFormat.MachO, _ => BinaryFormat.Elf };

        foreach (var e in entries.Where(e => !e.Path.StartsWith(top + "/", StringComparison.Ordinal)))
            problems.Add($"{e.Path} is outside the package's folder {top}/");

        string folder = os == "osx" ? $"{top}/Bowhold.app/Contents/MacOS" : top;
        string exe = $"{folder}/{(os == "win" ? "bowhold.exe" : "bowhold")}";
        string libPrefix = os == "win" ? "" : "lib";
        string libSuffix = os switch { "win" => ".dll", "osx" => ".dylib", _ => ".so" };
        var wanted = new List<string> { exe };
        // Only raylib drops the lib prefix on Windows: raylib.dll stands beside libSkiaSharp.dll,
        // while Linux has libraylib.so and libSkiaSharp.so.
        wanted.AddRange(Libraries.Select(l => $"{folder}/{(l == "raylib" ? libPrefix : "lib")}{l}{libSuffix}"));
        foreach (string path in wanted)
        {
            if (!byPath.TryGetValue(path, out var e)) { problems.Add($"missing {path}"); continue; }
            var kind = NativeBinary.Identify(e.Data);
            lines.Add($"{path}: {kind}, {e.Data.Length / 1e6:0.0} MB");
            if (kind.Format != format || kind.Processor != cpu) problems.Add($"{path} is {kind}, not {format} {cpu}");
        }
        // A missing executable was already reported above, so this looks only at one that is
        // present.
        if (byPath.TryGetValue(exe, out var main) && os != "win" && !main.Executable) problems.Add($"{exe} is not marked executable");

        // No other platform's binaries, no debug files.
        foreach (var e in entries)
        {
            string lower = e.Path.ToLowerInvariant();
            if (lower.EndsWith(".pdb", StringComparison.Ordinal) || lower.EndsWith(".dbg", StringComparison.Ordinal) || lower.Contains(".dsym/", StringComparison.Ordinal))
                problems.Add($"{e.Path} is a debug file");
            // The expected binaries were checked above. The match is on the full path, so a second
            // copy of a library in another folder still counts as a further binary.
            if (wanted.Contains(e.Path)) continue;
            var kind = NativeBinary.Identify(e.Data);
            if (kind.Format != BinaryFormat.Unknown) problems.Add($"{e.Path} is a further binary ({kind})");
        }

        // The UI's font, which Windows, macOS and some Linux systems lack.
        string fonts = os == "osx" ? $"{top}/Bowhold.app/Contents/Resources/fonts" : $"{top}/fonts";
        foreach (string font in FontFiles)
        {
            if (!byPath.TryGetValue($"{fonts}/{font}", out var f)) problems.Add($"missing {fonts}/{font}");
            else if (f.Data.Length < 4 || BinaryPrimitives.ReadUInt32BigEndian(f.Data) != 0x00010000) problems.Add($"{fonts}/{font} is not a TrueType font");
        }

        switch (os)
        {
            case "linux":
                CheckPng(byPath, $"{top}/bowhold.png", 256, problems, lines);
                CheckText(byPath, $"{top}/bowhold.desktop", ["[Desktop Entry]", "Name=Bowhold", "Exec=", "Icon=bowhold"], problems);
                break;
            case "win":
                if (byPath.TryGetValue(exe, out var win))
                {
                    CheckWindowsIcon(win.Data, exe, problems, lines);
                    if (PeSubsystem(win.Data) != WindowsGui) problems.Add($"{exe} is a console program: a double-click would open a console beside the game");
                }
                break;
            case "osx":
                string contents = $"{top}/Bowhold.app/Contents";
                CheckText(byPath, $"{contents}/Info.plist",
                    ["<key>CFBundleExecutable</key>", "<string>bowhold</string>", "<key>CFBundleIconFile</key>", "<key>CFBundleShortVersionString</key>"], problems);
                // An .icns file stores its own total length, big-endian, after the four type
                // letters; comparing it with the entry's size catches a truncated file.
                if (!byPath.TryGetValue($"{contents}/Resources/bowhold.icns", out var icns)) problems.Add($"missing {contents}/Resources/bowhold.icns");
                else if (icns.Data.Length < 8 || Encoding.ASCII.GetString(icns.Data, 0, 4) != "icns" || BinaryPrimitives.ReadUInt32BigEndian(icns.Data.AsSpan(4)) != icns.Data.Length)
                    problems.Add($"{contents}/Resources/bowhold.icns is not an .icns file");
                else lines.Add($"{contents}/Resources/bowhold.icns: {icns.Data.Length / 1e3:0} kB");
                break;
        }
        // The cast makes this a long sum; a sum of ints would throw once past 2 GB.
        long total = entries.Sum(e => (long)e.Data.Length);
        lines.Add($"{entries.Count} files, {total / 1e6:0.0} MB unpacked");
        return new(problems, lines);
    }

    private static void CheckPng(Dictionary<string, Entry> byPath, string path, int size, List<string> problems, List<string> lines)
    {
        if (!byPath.TryGetValue(path, out var e)) { problems.Add($"missing {path}"); return; }
        // The pattern fails on null, so w and h are compared only when a PNG header was found.
        if (PngSize(e.Data, 0) is not var (w, h) || w != size || h != size) problems.Add($"{path} is not a {size}×{size} PNG");
        else lines.Add($"{path}: {w}×{h} PNG");
    }

    /// <summary>
    /// Looks for plain, case-sensitive substrings without parsing the format, and adds one problem
    /// for each that is absent.
    /// </summary>
    private static void CheckText(Dictionary<string, Entry> byPath, string path, string[] needed, List<string> problems)
    {
        if (!byPath.TryGetValue(path, out var e)) { problems.Add($"missing {path}"); return; }
        string text = Encoding.UTF8.GetString(e.Data);
        foreach (string n in needed)
            if (!text.Contains(n, StringComparison.Ordinal)) problems.Add($"{path} lacks '{n}'");
    }

    /// <summary>The executable's resources hold an icon group, and the icon images include a 256-pixel one.</summary>
    private static void CheckWindowsIcon(byte[] exe, string path, List<string> problems, List<string> lines)
    {
        var types = PeResourceTypes(exe);
        const int Icon = 3, IconGroup = 14;
        if (!types.Contains(Icon) || !types.Contains(IconGroup)) { problems.Add($"{path} has no icon among its resources"); return; }
        var sizes = new SortedSet<int>();
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // Finds images by scanning the whole executable for the PNG signature rather than
        // following the resource tree down to each icon.
        for (int at = exe.AsSpan().IndexOf(signature); at >= 0;)
        {
            if (PngSize(exe, at) is var (w, h) && w == h) sizes.Add(w);
            int next = exe.AsSpan(at + 1).IndexOf(signature);
            // The search restarted one byte past the last hit, so its index is relative: a hit at
            // 100 and next = 50 give 151.
            at = next < 0 ? -1 : at + 1 + next;
        }
        if (!sizes.Contains(256)) problems.Add($"{path}: the icon has no 256-pixel image");
        lines.Add($"{path}: icon resources, PNG images of {string.Join(", ", sizes)} pixels");
    }

    private static (int W, int H)? PngSize(byte[] data, int at)
    {
        // Width and height end 24 bytes in: 8 of signature, 4 of chunk length, 4 of the IHDR type,
        // then two big-endian 4-byte numbers.
        if (at + 24 > data.Length || data[at] != 0x89 || data[at + 1] != (byte)'P' || data[at + 12] != (byte)'I' || data[at + 13] != (byte)'H') return null;
        return (BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at + 16)), BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at + 20)));
    }

    private const int WindowsGui = 2;

    /// <summary>The subsystem field of a PE file's optional header (2 windowed, 3 console), or -1.</summary>
    internal static int PeSubsystem(byte[] pe)
    {
        if (NativeBinary.Identify(pe).Format != BinaryFormat.PortableExecutable) return -1;
        // The optional header follows the 4-byte PE signature and the 20-byte COFF header.
        // Identify has already made sure that the offset at 0x3C can be read and points at that
        // signature.
        int optional = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(0x3C)) + 24;
        return optional + 70 <= pe.Length ? BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(optional + 68)) : -1;
    }

    /// <summary>The resource type numbers at the root of a PE file's resource directory (empty when it has none).</summary>
    internal static HashSet<int> PeResourceTypes(byte[] pe)
    {
        var types = new HashSet<int>();
        if (NativeBinary.Identify(pe).Format != BinaryFormat.PortableExecutable) return types;
        var s = pe.AsSpan();
        int header = BinaryPrimitives.ReadInt32LittleEndian(s[0x3C..]);
        int optional = header + 24;
        ushort sections = BinaryPrimitives.ReadUInt16LittleEndian(s[(header + 6)..]);
        ushort optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(s[(header + 20)..]);
        bool plus = BinaryPrimitives.ReadUInt16LittleEndian(s[optional..]) == 0x20B;
        // The 64-bit form (0x20B) has wider address and size fields, which push the data
        // directories from byte 96 to 112.
        int directories = optional + (plus ? 112 : 96);
        // Directories take 8 bytes each, and the resource table is the one at index 2.
        uint resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(s[(directories + 2 * 8)..]);
        if (resourceRva == 0) return types;
        // The section table starts right after the optional header, whose size is stored in the
        // file; each section header takes 40 bytes.
        int table = optional + optionalSize;
        for (int i = 0; i < sections; i++)
        {
            var sec = s[(table + i * 40)..];
            uint va = BinaryPrimitives.ReadUInt32LittleEndian(sec[12..]);
            uint rawSize = BinaryPrimitives.ReadUInt32LittleEndian(sec[16..]);
            uint raw = BinaryPrimitives.ReadUInt32LittleEndian(sec[20..]);
            // The directory gives a memory address, so the section holding it must be found first.
            // The bound is the section's size on disk, which keeps the address within bytes stored
            // in the file.
            if (resourceRva < va || resourceRva >= va + rawSize) continue;
            // Turns the memory address into a file offset: with va 0x5000, raw 0x3000 and an
            // address of 0x5010, the root lies at 0x3010.
            int root = (int)(raw + (resourceRva - va));
            // Named and numbered entries are counted separately but stored in one run of 8-byte
            // records after the 16-byte directory header.
            int count = BinaryPrimitives.ReadUInt16LittleEndian(s[(root + 12)..]) + BinaryPrimitives.ReadUInt16LittleEndian(s[(root + 14)..]);
            for (int k = 0; k < count; k++)
            {
                uint id = BinaryPrimitives.ReadUInt32LittleEndian(s[(root + 16 + k * 8)..]);
                // A set high bit marks an entry identified by name instead of number, so it has no
                // type number to add.
                if ((id & 0x80000000) == 0) types.Add((int)id);
            }
        }
        return types;
    }

    private static List<Entry> ReadTarGz(string path)
    {
        var list = new List<Entry>();
        using var file = File.OpenRead(path);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            // Folders, links and metadata entries carry no file contents to check.
            if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            using var data = new MemoryStream();
            // An empty file can come without a data stream and then becomes an entry of zero
            // bytes.
            e.DataStream?.CopyTo(data);
            // Archives packed from the current folder prefix names with ./, which would otherwise
            // fail the top-folder comparison.
            list.Add(new(e.Name.StartsWith("./", StringComparison.Ordinal) ? e.Name[2..] : e.Name, data.ToArray(), (e.Mode & UnixFileMode.UserExecute) != 0));
        }
        return list;
    }

    private static List<Entry> ReadZip(string path)
    {
        var list = new List<Entry>();
        using var zip = ZipFile.OpenRead(path);
        foreach (var e in zip.Entries)
        {
            // A zip marks a folder by a trailing slash on its name.
            if (e.FullName.EndsWith('/')) continue;
            using var s = e.Open();
            using var data = new MemoryStream();
            s.CopyTo(data);
            // Unix permissions are not read from a zip, so the flag is set and the executable-bit
            // check has effect only for a .tar.gz.
            list.Add(new(e.FullName, data.ToArray(), Executable: true));
        }
        return list;
    }
}
