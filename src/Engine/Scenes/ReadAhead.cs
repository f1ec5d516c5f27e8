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
}
