using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Platform;

/// <summary>
/// Asks the processor to bring an object's first bytes into the cache ahead of use, so that a pass over
/// many scattered objects does not wait on each in turn. Only a hint: it reads nothing and, where the
/// processor has no such instruction, does nothing.
/// </summary>
public static class CacheHint
{
    /// <summary>The first <paramref name="lines"/> cache lines of the object (its header and first fields on).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines = 2)
    {
        if (Sse.IsSupported && o is not null)
        {
            byte* at = (byte*)Unsafe.As<object, nint>(ref o);
            for (int i = 0; i < lines; i++)
            {
                Sse.Prefetch0(at + (i * 64));
            }
        }
    }
}
