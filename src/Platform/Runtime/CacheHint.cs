using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Platform;

/// <summary>
/// Asks the processor to bring an object's first bytes into the cache ahead of use, so that a pass over
/// many scattered objects does not wait on each in turn. Only a hint: it reads nothing and, where the
/// processor has no such instruction, does nothing. It counts on a reference being its object's
/// address and on the fields a pass reads lying in the lines it names; the tests of each pass that
/// hints hold its objects' layouts to that.
/// </summary>
public static class CacheHint
{
    /// <summary>The bytes of one cache line.</summary>
    public const int LineBytes = 64;

    /// <summary>The first <paramref name="lines"/> cache lines of the object (its header and first fields on).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines = 2)
    {
        if (Sse.IsSupported && o is not null)
        {
            byte* at = (byte*)Unsafe.As<object, nint>(ref o);
            for (int i = 0; i < lines; i++)
            {
                Sse.Prefetch0(at + (i * LineBytes));
            }
        }
    }
}
