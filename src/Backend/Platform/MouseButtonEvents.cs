using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bowhold.Backend.Platform;

/// <summary>
/// Every press and release of the left mouse button, in order, as the windowing layer inside the native Raylib
/// library reports them. Raylib keeps only the button's state at each frame, so a press released before the
/// next frame (a touchpad tap, a quick click, any click during a slow frame) leaves no trace in it; its
/// keyboard has a queue of pressed keys, its mouse has none. The windowing layer's mouse-button callback does
/// see each event: it is not exported, but the library ships its symbol table, so the callback setter is found
/// there and ours is put in front of Raylib's, which it calls in turn (Raylib's own state stays as it was).
/// Where that cannot be done, <see cref="Install"/> says why and the input falls back to Raylib's states.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static readonly List<(bool Down, Vector2 Position)> Pending = [];
    private static nint s_previous;
    private static bool s_installed;

    public static bool Installed => s_installed;

    /// <summary>Puts the callback in place for the open window; null when done, else why it could not be.</summary>
    public static string? Install()
    {
        if (s_installed) return null;
        if (!OperatingSystem.IsLinux()) return "the native button events are looked up on Linux only";
        try
        {
            string? path = LoadedLibraryPath("libraylib.so");
            if (path is null) return "the Raylib library is not among the process's mappings";
            var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "GetWindowHandle", "IsMouseButtonDown");
            if (symbols.Count < 3) return $"{Path.GetFileName(path)} does not list the windowing layer's button callback setter";
            nint library = NativeLibrary.Load(path);
            // The load address from two exported functions; both must agree, or the symbol table is not this library's.
            nint baseA = NativeLibrary.GetExport(library, "GetWindowHandle") - (nint)symbols["GetWindowHandle"];
            nint baseB = NativeLibrary.GetExport(library, "IsMouseButtonDown") - (nint)symbols["IsMouseButtonDown"];
            if (baseA != baseB) return "the symbol table does not match the loaded library";
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return "no window is open";
            var setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseA + (nint)symbols["glfwSetMouseButtonCallback"]);
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnMouseButton;
            s_previous = setter(window, (nint)ours);
            if (s_previous == 0)
            {
                // Raylib had no callback there: this is not the library we know, so leave it as it was.
                setter(window, 0);
                return "the window had no button callback to chain to";
            }
            s_installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException
                                      or EntryPointNotFoundException or InvalidDataException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    /// <summary>The events since the last call, positions in the window's render pixels (top-left origin).</summary>
    public static void Drain(List<(bool Down, Vector2 Position)> into)
    {
        into.Clear();
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        try
        {
            // Called on the game thread inside Raylib's event poll; the cursor position is the one of this event.
            if (button == 0 && action is 0 or 1) Pending.Add((action == 1, GameWindow.MouseInRenderPixels()));
        }
        catch (Exception)
        {
            // nothing may unwind into native code; a lost event falls back to the polled state
        }
        ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_previous)(window, button, action, mods);
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}

/// <summary>Reads function addresses from the symbol table of a 64-bit little-endian ELF file.</summary>
public static class ElfSymbols
{
    /// <summary>The values of the named symbols that the file's symbol tables define (names not found are left out).</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        byte[] file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        if (file.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
            throw new InvalidDataException($"{path} is not an ELF file");
        if (span[4] != 2 || span[5] != 1) throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shentsize < 64 || shoff + (ulong)shentsize * (ulong)shnum > (ulong)file.Length)
            throw new InvalidDataException($"{path}: section headers outside the file");
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int h = (int)shoff + i * shentsize;
            uint type = U32(span, h + 4);
            if (type != 2 && type != 11) continue; // the full symbol table, or the exported one
            ulong offset = U64(span, h + 0x18), size = U64(span, h + 0x20), entsize = U64(span, h + 0x38);
            int link = (int)U32(span, h + 0x28);
            if (entsize < 24 || link >= shnum || offset + size > (ulong)file.Length) continue;
            int sh = (int)shoff + link * shentsize;
            ulong strOffset = U64(span, sh + 0x18), strSize = U64(span, sh + 0x20);
            if (strOffset + strSize > (ulong)file.Length) continue;
            var strings = span.Slice((int)strOffset, (int)strSize);
            for (ulong s = offset; s + entsize <= offset + size; s += entsize)
            {
                int e = (int)s;
                ulong value = U64(span, e + 8);
                byte kind = (byte)(span[e + 4] & 0xf);
                if (value == 0 || kind != 2) continue; // defined functions only
                uint nameAt = U32(span, e);
                if (nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
