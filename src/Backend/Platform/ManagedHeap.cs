using System.Runtime;

namespace Bowhold.Backend.Platform;

/// <summary>
/// The collector's heap after a burst of loading. Rasterising and packing sprites passes through many large
/// buffers that are garbage a moment later; left to itself the collector keeps the memory they took committed
/// for the next burst. Once the burst is over, one full compacting collection gives it back to the system.
/// </summary>
public static class ManagedHeap
{
    /// <summary>Game thread, at a quiet moment (nothing being loaded): collects everything and returns the free memory.</summary>
    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBack();
    }
}
