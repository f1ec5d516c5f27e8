using System.Runtime.InteropServices;

namespace Bowhold.Backend.Platform;

/// <summary>
/// The C library's heap on Linux, where the software GL keeps its textures. By default the C library raises
/// its threshold for mapping big blocks apart each time such a block is freed, so after the first texture
/// pages are replaced, later pages come from the shared heap and leave holes there that are never given back.
/// A fixed threshold keeps every block of a megabyte or more mapped apart: freed, it goes back to the system.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3;

    /// <summary>Blocks of this many bytes or more are mapped apart (a texture page is 2 to 16 MB).</summary>
    public const int MapApartBytes = 1 << 20;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Hands the C heap's free pages back to the system, those between blocks in use too (the C library keeps them
    /// otherwise): a burst of loading leaves many behind (font atlases, the rasteriser's and the GL's passing blocks).
    /// </summary>
    public static void GiveBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: its own heap policy stays
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);

    /// <summary>Before the window opens: big blocks mapped apart from now on. True when the C library took it.</summary>
    public static bool MapBigBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MmapThresholdOption, MapApartBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // another C library: its own heap policy stays
        }
    }
}
