using System.Buffers.Binary;

namespace Bowhold.Tools.Packaging;

/// <summary>The executable formats and processors a package's binaries are checked for.</summary>
public enum BinaryFormat
{
    Unknown,
    Elf,
    PortableExecutable,
    MachO,
    UniversalMachO,
}

/// <summary>What a binary file is built for, read from its header.</summary>
public readonly record struct BinaryKind(BinaryFormat Format, string Processor)
{
    public override string ToString() => Format == BinaryFormat.Unknown ? "not a binary" : $"{Format} {Processor}";
}

/// <summary>Reads binary headers, and takes one processor's part out of a macOS universal binary.</summary>
public static class NativeBinary
{
    private const uint FatMagic = 0xCAFEBABE, FatMagic64 = 0xCAFEBABF;
    private const uint MachMagic64 = 0xFEEDFACF;
    public const int CpuX64 = 0x01000007, CpuArm64 = 0x0100000C;

    /// <summary>The Mach-O processor of a .NET macOS runtime identifier's last part (x64, arm64).</summary>
    public static int MachProcessor(string architecture) => architecture switch
    {
        "x64" => CpuX64,
        "arm64" => CpuArm64,
        _ => throw new ArgumentException($"no macOS processor called '{architecture}' (x64 or arm64)", nameof(architecture)),
    };

    public static BinaryKind Identify(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 20 && head[0] == 0x7F && head[1] == (byte)'E' && head[2] == (byte)'L' && head[3] == (byte)'F')
        {
            ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(head[18..]);
            return new(BinaryFormat.Elf, machine switch { 0x3E => "x64", 0xB7 => "arm64", 0x03 => "x86", _ => $"machine {machine}" });
        }
        if (head.Length >= 0x40 && head[0] == (byte)'M' && head[1] == (byte)'Z')
        {
            int pe = BinaryPrimitives.ReadInt32LittleEndian(head[0x3C..]);
            if (pe > 0 && pe + 6 <= head.Length && head[pe] == (byte)'P' && head[pe + 1] == (byte)'E' && head[pe + 2] == 0 && head[pe + 3] == 0)
            {
                ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(head[(pe + 4)..]);
                return new(BinaryFormat.PortableExecutable, machine switch { 0x8664 => "x64", 0xAA64 => "arm64", 0x14C => "x86", _ => $"machine {machine:X4}" });
            }
        }
        if (head.Length >= 8 && BinaryPrimitives.ReadUInt32LittleEndian(head) == MachMagic64)
            return new(BinaryFormat.MachO, MachName(BinaryPrimitives.ReadInt32LittleEndian(head[4..])));
        if (head.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(head) is FatMagic or FatMagic64)
        {
            var names = Slices(head).Select(s => MachName(s.Cpu));
            return new(BinaryFormat.UniversalMachO, string.Join("+", names));
        }
        return new(BinaryFormat.Unknown, "");
    }

    /// <summary>
    /// The part of a universal binary built for <paramref name="cpu"/>: a complete Mach-O file with its own
    /// code signature, so it loads as the whole file did. A plain Mach-O for that processor comes back as it is.
    /// </summary>
    /// <exception cref="InvalidDataException">Not a Mach-O file, or none of its parts is for that processor.</exception>
    public static byte[] Thin(byte[] file, int cpu)
    {
        var kind = Identify(file);
        if (kind.Format == BinaryFormat.MachO)
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)) == cpu) return file;
            throw new InvalidDataException($"the file is a Mach-O for {kind.Processor}, not {MachName(cpu)}");
        }
        if (kind.Format != BinaryFormat.UniversalMachO) throw new InvalidDataException($"the file is {kind}, not a Mach-O universal binary");
        foreach (var s in Slices(file))
        {
            if (s.Cpu != cpu) continue;
            if (s.Offset + s.Size > (ulong)file.Length) throw new InvalidDataException($"the {MachName(cpu)} part runs past the end of the file");
            return file.AsSpan((int)s.Offset, (int)s.Size).ToArray();
        }
        throw new InvalidDataException($"the universal binary has no {MachName(cpu)} part (it has {kind.Processor})");
    }

    private static List<(int Cpu, ulong Offset, ulong Size)> Slices(ReadOnlySpan<byte> file)
    {
        bool wide = BinaryPrimitives.ReadUInt32BigEndian(file) == FatMagic64;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(file[4..]);
        int entry = wide ? 32 : 20;
        var slices = new List<(int, ulong, ulong)>();
        for (int i = 0; i < count && 8 + (i + 1) * entry <= file.Length; i++)
        {
            var e = file[(8 + i * entry)..];
            int cpu = BinaryPrimitives.ReadInt32BigEndian(e);
            ulong offset = wide ? BinaryPrimitives.ReadUInt64BigEndian(e[8..]) : BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
            ulong size = wide ? BinaryPrimitives.ReadUInt64BigEndian(e[16..]) : BinaryPrimitives.ReadUInt32BigEndian(e[12..]);
            slices.Add((cpu, offset, size));
        }
        return slices;
    }

    private static string MachName(int cpu) => cpu switch { CpuX64 => "x64", CpuArm64 => "arm64", _ => $"cpu {cpu:X8}" };
}
