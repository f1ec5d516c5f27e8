/*
 * Tests the packaging tools on input built in memory: rendered icons and their .ico and .icns
 * containers, the recognition and thinning of native binaries, and the check of a package's file
 * list. `NativeBinaryTests` builds minimal ELF, PE and Mach-O samples and lends them to
 * `PackageCheckTests`, which starts from a good file list and then spoils it to see the fault
 * named. The samples fill only a few header fields, so code that reads further fields needs fuller
 * samples. `TempDir` gives a test that writes files a folder that is deleted with it.
 */
using System.Buffers.Binary;
using System.Text;
using Bowhold.Backend.Rendering;
using Bowhold.Tools.Packaging;
using Bowhold.Game.Content;
using SkiaSharp;

namespace Bowhold.Desktop.Tests;

/// <summary>
/// The container tests walk the entries by the offsets and lengths the file itself states, and the
/// walk must end exactly at the file's last byte. A gap, an overlap or trailing data therefore
/// fails.
/// </summary>
public class IconFileTests
{
    /// <summary>Half-transparent red on the left, opaque blue on the right: colours and alpha survive the PNG step.</summary>
    private const string Halves = """
        <svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 2 2'>
          <rect x='0' y='0' width='1' height='2' fill='#ff0000' fill-opacity='0.5'/>
          <rect x='1' y='0' width='1' height='2' fill='#0000ff'/>
        </svg>
        """;

    /// <summary>
    /// `SKBitmap.Decode` returns null for data it cannot read; the exception makes that a clear
    /// failure.
    /// </summary>
    private static SKBitmap Decode(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidDataException("not a PNG");

    [Fact]
    public void The_png_keeps_the_drawing_unpremultiplied()
    {
        // The 2-unit drawing becomes 32 pixels wide, so each half covers 16 and the samples at x =
        // 8 and x = 24 lie in the middle of a half, away from any blending at the seam.
        using var bitmap = Decode(SvgPng.Render(Halves, 32));
        Assert.Equal(32, bitmap.Width);
        var left = bitmap.GetPixel(8, 16);
        var right = bitmap.GetPixel(24, 16);
        // With premultiplied colours the half-transparent red would read about 128 instead of 255.
        Assert.Equal((255, 0, 0), (left.Red, left.Green, left.Blue));
        // Half of 255 is 127.5, so the range leaves room for rounding.
        Assert.InRange(left.Alpha, 120, 135);
        Assert.Equal(new SKColor(0, 0, 255, 255), right);
    }

    [Fact]
    public void The_ico_directory_points_at_each_png_with_its_size()
    {
        // 256 is among the sizes because the directory has to write it in a special way, as the
        // loop below shows.
        int[] sizes = [16, 48, 256];
        var images = sizes.Select(s => (s, SvgPng.Render(Halves, s))).ToList();
        byte[] ico = IconFiles.Ico(images);
        var s = ico.AsSpan();
        // The six-byte header holds three little-endian numbers: a reserved 0, the type 1 for
        // icons, and the number of images.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(s));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(s[2..]));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(s[4..]));
        // The first image must start right after the header and three 16-byte directory entries,
        // at 6 + 48 = 54.
        int end = 6 + 3 * 16;
        for (int i = 0; i < 3; i++)
        {
            var e = s[(6 + i * 16)..];
            // Width and height are one byte each, which cannot hold 256, so the format writes it
            // as 0.
            int size = e[0] == 0 ? 256 : e[0];
            Assert.Equal(images[i].s, size);
            Assert.Equal(e[0], e[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            // Images must follow one another in directory order without gaps: `end` is where the
            // previous one stopped.
            Assert.Equal(end, offset);
            end += length;
            using var bitmap = Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
        }
        Assert.Equal(ico.Length, end);
    }

    /// <summary>
    /// These lie just outside 1 to 256. In the one-byte field 0 would be read as 256, and 257 would
    /// be cut down to 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(257)]
    public void An_ico_refuses_a_size_it_cannot_name(int size)
    {
        var ex = Assert.Throws<ArgumentException>(() => IconFiles.Ico([(size, [1, 2, 3])]));
        Assert.Contains(size.ToString(System.Globalization.CultureInfo.InvariantCulture), ex.Message);
    }

    [Fact]
    public void The_icns_entries_fill_the_file_and_each_type_holds_its_own_pixel_size()
    {
        string svg = ArtLibrary.Default.Get(ArtLibrary.EmblemSprite).Svg!;
        using var folder = new TempDir();
        IconFiles.WriteAll(svg, folder.Path, SvgPng.Render);
        byte[] icns = File.ReadAllBytes(System.IO.Path.Combine(folder.Path, "bowhold.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The total is big-endian, unlike the .ico numbers, and includes the eight bytes of the
        // file's own header.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        // The format's PNG entry types and their pixel sizes (the ic11-ic14 retina entries are twice their points).
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        };
        var seen = new List<string>();
        // Starts behind the eight-byte file header; the step to the next entry is the `at +=
        // length` at the end of the body.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its own eight-byte header, so 9 is the least that leaves
            // any data. The upper bound keeps the slice inside the file, and the lower one makes
            // sure the loop moves on.
            Assert.InRange(length, 9, icns.Length - at);
            using var bitmap = Decode(icns.AsSpan(at + 8, length - 8).ToArray());
            // A type that is not in the table throws here, so an unexpected entry fails too.
            Assert.Equal((expected[type], expected[type]), (bitmap.Width, bitmap.Height));
            seen.Add(type);
            at += length;
        }
        // Comparing sorted lists instead of sets also catches a type that is written twice.
        Assert.Equal(expected.Keys.Order(), seen.Order());
        // The emblem itself: opaque in the middle, clear in the corner.
        using var large = Decode(File.ReadAllBytes(System.IO.Path.Combine(folder.Path, "bowhold.png")));
        Assert.Equal(255, large.GetPixel(128, 128).Alpha);
        Assert.Equal(0, large.GetPixel(1, 254).Alpha);
    }
}

public class NativeBinaryTests
{
    /// <summary>
    /// Only the magic and the 16-bit machine number at offset 18 are set; 64 bytes is the length of
    /// a 64-bit ELF header.
    /// </summary>
    private static byte[] Elf(ushort machine)
    {
        var b = new byte[64];
        b[0] = 0x7F; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F';
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), machine);
        return b;
    }

    private static byte[] Pe(ushort machine)
    {
        var b = new byte[256];
        b[0] = (byte)'M'; b[1] = (byte)'Z';
        // A PE file states at 0x3C where its signature begins, here 0x80. The signature is "PE"
        // and two zero bytes, so the machine number follows at 0x84.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0x3C), 0x80);
        b[0x80] = (byte)'P'; b[0x81] = (byte)'E';
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x84), machine);
        return b;
    }

    /// <summary>A thin 64-bit Mach-O header for <paramref name="cpu"/>, followed by a payload that names it.</summary>
    private static byte[] MachO(int cpu, string payload)
    {
        // The 64-bit header takes 32 bytes, of which only the magic and the processor at offset 4
        // are set. The payload starts right behind it and makes slices differ in content and
        // length.
        var b = new byte[32 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), cpu);
        Encoding.ASCII.GetBytes(payload).CopyTo(b, 32);
        return b;
    }

    /// <summary>A universal binary holding the slices at 4 KiB boundaries, as the linker lays them out.</summary>
    private static byte[] Fat(params byte[][] slices)
    {
        var offsets = new List<int>();
        int at = 4096;
        // Adding 4095 before the division rounds up to the next multiple of 4096: a 33-byte slice
        // at 4096 gives 8224 / 4096 = 2, so the next slice starts at 8192.
        foreach (var s in slices) { offsets.Add(at); at = (at + s.Length + 4095) / 4096 * 4096; }
        // The file ends with its last slice, without padding; at least one slice is needed, or the
        // index throws.
        var b = new byte[offsets[^1] + slices[^1].Length];
        // The outer header is big-endian although the slices are little-endian. After the magic
        // and the slice count come 20-byte entries, one for each slice.
        BinaryPrimitives.WriteUInt32BigEndian(b, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)slices.Length);
        for (int i = 0; i < slices.Length; i++)
        {
            var e = b.AsSpan(8 + i * 20);
            // The processor is taken from the slice's own header and turned to the other byte
            // order, so entry and slice cannot disagree. The subtype at offset 4 stays zero.
            BinaryPrimitives.WriteInt32BigEndian(e, BinaryPrimitives.ReadInt32LittleEndian(slices[i].AsSpan(4)));
            BinaryPrimitives.WriteUInt32BigEndian(e[8..], (uint)offsets[i]);
            BinaryPrimitives.WriteUInt32BigEndian(e[12..], (uint)slices[i].Length);
            // The alignment is given as a power of two: 2^12 = 4096, in step with the offsets
            // above.
            BinaryPrimitives.WriteUInt32BigEndian(e[16..], 12);
            slices[i].CopyTo(b, offsets[i]);
        }
        return b;
    }

    /// <summary>
    /// The "MZ" text has only 42 bytes, so there is nothing at 0x3C to read: the first two letters
    /// alone must not make a file a PE binary, and the short input must not throw.
    /// </summary>
    public static TheoryData<byte[], BinaryFormat, string> Headers => new()
    {
        { Elf(0x3E), BinaryFormat.Elf, "x64" },
        { Elf(0xB7), BinaryFormat.Elf, "arm64" },
        { Pe(0x8664), BinaryFormat.PortableExecutable, "x64" },
        { Pe(0xAA64), BinaryFormat.PortableExecutable, "arm64" },
        { MachO(NativeBinary.CpuArm64, "a"), BinaryFormat.MachO, "arm64" },
        { Fat(MachO(NativeBinary.CpuX64, "x"), MachO(NativeBinary.CpuArm64, "a")), BinaryFormat.UniversalMachO, "x64+arm64" },
        { Encoding.ASCII.GetBytes("MZ is how this text starts, but it is text"), BinaryFormat.Unknown, "" },
        { Encoding.ASCII.GetBytes("[Desktop Entry]\nName=Bowhold\n"), BinaryFormat.Unknown, "" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_header_tells_the_format_and_processor(byte[] file, BinaryFormat format, string processor)
    {
        Assert.Equal(new BinaryKind(format, processor), NativeBinary.Identify(file));
    }

    [Fact]
    public void Thinning_keeps_exactly_the_asked_processors_part()
    {
        // The payloads differ in text and length, so a wrong offset and a wrong size would both
        // show.
        var x64 = MachO(NativeBinary.CpuX64, "the x64 code");
        var arm = MachO(NativeBinary.CpuArm64, "the arm64 code, a little longer");
        var fat = Fat(x64, arm);
        Assert.Equal(arm, NativeBinary.Thin(fat, NativeBinary.MachProcessor("arm64")));
        Assert.Equal(x64, NativeBinary.Thin(fat, NativeBinary.MachProcessor("x64")));
        // a library that is already thin for the processor passes as it is
        Assert.Same(arm, NativeBinary.Thin(arm, NativeBinary.CpuArm64));
    }

    [Fact]
    public void Thinning_names_what_is_missing()
    {
        var onlyX64 = Fat(MachO(NativeBinary.CpuX64, "x"));
        Assert.Contains("no arm64 part", Assert.Throws<InvalidDataException>(() => NativeBinary.Thin(onlyX64, NativeBinary.CpuArm64)).Message);
        Assert.Contains("for x64, not arm64", Assert.Throws<InvalidDataException>(() => NativeBinary.Thin(MachO(NativeBinary.CpuX64, "x"), NativeBinary.CpuArm64)).Message);
        Assert.Contains("not a Mach-O", Assert.Throws<InvalidDataException>(() => NativeBinary.Thin(Elf(0x3E), NativeBinary.CpuArm64)).Message);
        // The header still promises an arm64 slice at 8192, but the file now ends at 4100.
        var cut = Fat(MachO(NativeBinary.CpuX64, "x"), MachO(NativeBinary.CpuArm64, "a"))[..4100];
        Assert.Contains("past the end", Assert.Throws<InvalidDataException>(() => NativeBinary.Thin(cut, NativeBinary.CpuArm64)).Message);
        Assert.Throws<ArgumentException>(() => NativeBinary.MachProcessor("x86"));
    }

    /// <summary>
    /// These lend the private builders to the package tests. Each read builds a new array, so a
    /// test that changes one does not affect another.
    /// </summary>
    internal static byte[] ElfX64 => Elf(0x3E);
    internal static byte[] PeX64 => Pe(0x8664);
    internal static byte[] MachOFor(int cpu) => MachO(cpu, "code");
}

public class PackageCheckTests
{
    /// <summary>
    /// The fault rows below spell this name out in their expected messages, so both have to change
    /// together.
    /// </summary>
    private const string Top = "bowhold-1.0.0-linux-x64";

    private static byte[] Png(int size) => SvgPng.Render("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 1 1'><rect width='1' height='1' fill='#fa0'/></svg>", size);

    /// <summary>
    /// Returns a new list on each call, because the fault tests change it. `bowhold` must stay
    /// first, since the "plain" fault edits entry 0; it is also the only entry marked executable.
    /// </summary>
    private static List<PackageCheck.Entry> GoodLinux() =>
    [
        new($"{Top}/bowhold", NativeBinaryTests.ElfX64, true),
        new($"{Top}/libraylib.so", NativeBinaryTests.ElfX64, false),
        new($"{Top}/libSkiaSharp.so", NativeBinaryTests.ElfX64, false),
        new($"{Top}/libHarfBuzzSharp.so", NativeBinaryTests.ElfX64, false),
        new($"{Top}/bowhold.png", Png(256), false),
        new($"{Top}/bowhold.desktop", Encoding.UTF8.GetBytes("[Desktop Entry]\nName=Bowhold\nExec=bowhold\nIcon=bowhold\n"), false),
        new($"{Top}/fonts/DejaVuSans.ttf", TrueType, false),
        new($"{Top}/fonts/DejaVuSans-Bold.ttf", TrueType, false),
    ];

    /// <summary>
    /// The start of a TrueType file: the version number 0x00010000 and a big-endian table count of
    /// 16. There are no tables behind it, so the check cannot ask for more than these bytes.
    /// </summary>
    private static readonly byte[] TrueType = [0, 1, 0, 0, 0, 16];

    [Fact]
    public void A_complete_linux_package_passes()
    {
        var report = PackageCheck.Check(GoodLinux(), "linux-x64", Top);
        Assert.True(report.Ok, string.Join("; ", report.Problems));
    }

    /// <summary>
    /// Each fault is a verb and its argument around the first ':', carried out by the switch in the
    /// test below; "desktop" ignores its argument. The second text is a part of the expected
    /// problem.
    /// </summary>
    public static TheoryData<string, string> LinuxFaults => new()
    {
        { "drop:libSkiaSharp.so", "missing bowhold-1.0.0-linux-x64/libSkiaSharp.so" },
        { "drop:bowhold.png", "missing bowhold-1.0.0-linux-x64/bowhold.png" },
        { "add:libSkiaSharp.pdb", "is a debug file" },
        { "add:bowhold.dbg", "is a debug file" },
        { "add:raylib.dll", "raylib.dll is a further binary (PortableExecutable x64)" },
        { "add:runtimes/osx/libSkiaSharp.dylib", "is a further binary (MachO arm64)" },
        { "arm:libraylib.so", "libraylib.so is MachO arm64, not Elf x64" },
        { "plain:bowhold", "bowhold is not marked executable" },
        { "outside:stray.txt", "stray.txt is outside the package's folder" },
        { "desktop:no icon", "lacks 'Icon=bowhold'" },
        { "drop:fonts/DejaVuSans-Bold.ttf", "missing bowhold-1.0.0-linux-x64/fonts/DejaVuSans-Bold.ttf" },
        { "text:fonts/DejaVuSans.ttf", "DejaVuSans.ttf is not a TrueType font" },
    };

    [Theory]
    [MemberData(nameof(LinuxFaults))]
    public void Each_fault_of_a_linux_package_is_named(string fault, string problem)
    {
        var entries = GoodLinux();
        string[] parts = fault.Split(':', 2);
        string path = $"{Top}/{parts[1]}";
        // There is no default branch: a misspelt verb leaves the package good, and the test then
        // fails because the report is Ok.
        switch (parts[0])
        {
            case "drop": entries.RemoveAll(e => e.Path == path); break;
            // The content follows the extension: a PE sample for .dll, a Mach-O one for .dylib,
            // and otherwise three bytes that are no binary, so the debug files have to be known by
            // their names.
            case "add": entries.Add(new(path, parts[1].EndsWith(".dll") ? NativeBinaryTests.PeX64 : parts[1].EndsWith(".dylib") ? NativeBinaryTests.MachOFor(NativeBinary.CpuArm64) : [1, 2, 3], false)); break;
            // `FindIndex` gives -1 for a path that is not in the list, and the indexer then
            // throws, so a mistyped row cannot pass.
            case "arm": entries[entries.FindIndex(e => e.Path == path)] = new(path, NativeBinaryTests.MachOFor(NativeBinary.CpuArm64), false); break;
            case "plain": entries[0] = entries[0] with { Executable = false }; break;
            // The only fault whose path goes in without the `Top` folder before it.
            case "outside": entries.Add(new(parts[1], [1], false)); break;
            case "desktop":
                int desktop = entries.FindIndex(e => e.Path.EndsWith(".desktop", StringComparison.Ordinal));
                entries[desktop] = entries[desktop] with { Data = Encoding.UTF8.GetBytes("[Desktop Entry]\nName=Bowhold\nExec=bowhold\n") };
                break;
            case "text": entries[entries.FindIndex(e => e.Path == path)] = new(path, Encoding.ASCII.GetBytes("<html>"), false); break;
        }
        var report = PackageCheck.Check(entries, "linux-x64", Top);
        Assert.False(report.Ok);
        // Looks for one matching problem and allows others beside it.
        Assert.Contains(report.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_mac_bundle_needs_its_own_processor_and_its_plist_and_icns()
    {
        const string top = "bowhold-1.0.0-osx-arm64";
        string macos = $"{top}/Bowhold.app/Contents/MacOS";
        byte[] arm = NativeBinaryTests.MachOFor(NativeBinary.CpuArm64);
        // Uses the repository's real plist with its version filled in, so a change there that
        // breaks the package check shows up here.
        string plist = File.ReadAllText(FindRepoFile("packaging/Info.plist")).Replace("@VERSION@", "1.0.0", StringComparison.Ordinal);
        byte[] icns = IconFiles.Icns([("ic07", Png(128))]);
        // The order matters: the faults further down replace entries 2 (`libSkiaSharp.dylib`) and
        // 5 (the .icns) by index.
        var entries = new List<PackageCheck.Entry>
        {
            new($"{macos}/bowhold", arm, true),
            new($"{macos}/libraylib.dylib", arm, false),
            new($"{macos}/libSkiaSharp.dylib", arm, false),
            new($"{macos}/libHarfBuzzSharp.dylib", arm, false),
            new($"{top}/Bowhold.app/Contents/Info.plist", Encoding.UTF8.GetBytes(plist), false),
            new($"{top}/Bowhold.app/Contents/Resources/bowhold.icns", icns, false),
            new($"{top}/Bowhold.app/Contents/Resources/fonts/DejaVuSans.ttf", TrueType, false),
            new($"{top}/Bowhold.app/Contents/Resources/fonts/DejaVuSans-Bold.ttf", TrueType, false),
        };
        var good = PackageCheck.Check(entries, "osx-arm64", top);
        Assert.True(good.Ok, string.Join("; ", good.Problems));

        // the same bundle is wrong for the Intel build, and a universal library is not thinned
        var intel = PackageCheck.Check(entries, "osx-x64", top);
        Assert.Contains(intel.Problems, p => p.Contains("bowhold is MachO arm64, not MachO x64", StringComparison.Ordinal));
        // The universal magic and a slice count of 0 are enough for the file to be recognised as a
        // universal binary.
        entries[2] = entries[2] with { Data = [0xCA, 0xFE, 0xBA, 0xBE, 0, 0, 0, 0] };
        // With the last byte gone, the length stated in the header is one more than the data
        // holds.
        entries[5] = entries[5] with { Data = icns[..^1] };
        var broken = PackageCheck.Check(entries, "osx-arm64", top);
        Assert.Contains(broken.Problems, p => p.Contains("libSkiaSharp.dylib is UniversalMachO", StringComparison.Ordinal));
        Assert.Contains(broken.Problems, p => p.Contains("bowhold.icns is not an .icns file", StringComparison.Ordinal));
    }

    [Fact]
    public void An_archive_named_for_no_platform_is_refused_by_name()
    {
        // Nothing exists at this path, so the refusal has to come from the name before the archive
        // is opened. The message must also name a platform that is known, such as win-x64.
        var report = PackageCheck.CheckArchive("/nowhere/bowhold-1.0.0-linux-arm64.tar.gz");
        Assert.Contains(report.Problems, p => p.Contains("linux-arm64.tar.gz", StringComparison.Ordinal) && p.Contains("win-x64", StringComparison.Ordinal));
    }

    private static string FindRepoFile(string relative)
    {
        // Climbs from the test's output folder towards the root and takes the first match, so the
        // tests must run from inside the repository; beyond the root the search ends in the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = System.IO.Path.Combine(dir.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(relative);
    }
}

internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The system adds a random part to the prefix, so tests running side by side get different
    /// folders.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("bowhold-pack-").FullName;
    public void Dispose() => Directory.Delete(Path, recursive: true);
}
