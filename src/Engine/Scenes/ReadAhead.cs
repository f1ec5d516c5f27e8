using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Bowhold.Engine.Scenes;

/// <summary>
/// Asks the processor to start fetching an object the loop will reach a few steps later, so that loops over
/// thousands of scattered objects (components, bodies, colliders) wait for memory less. Only a hint: it reads
/// nothing, changes nothing and does nothing where the processor has no such instruction.
/// </summary>
internal static class ReadAhead
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>The first <paramref name="lines"/> cache lines of an object (a component's fields run past the first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* start = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(start + i * CacheLine);
    }

    /// <summary>
    /// The first <paramref name="count"/> items of an array, a cache line at a time. The count must not exceed
    /// the array's length: it is not read, as reading it would wait for the array to arrive.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Items<T>(T[]? array, int count)
    {
        if (!Sse.IsSupported || array is null || count <= 0) return;
        byte* start = (byte*)Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(array));
        nint bytes = (nint)count * Unsafe.SizeOf<T>();
        for (nint at = 0; at < bytes; at += CacheLine) Sse.Prefetch0(start + at);
        Sse.Prefetch0(start + bytes - 1);
    }

    private const int CacheLine = 64;
}
