using System.Runtime.InteropServices;
using System.Text;

namespace Main;

// The cipher entries and the marshalling of texts, arrays and records across the entry surface.
public static unsafe partial class MainGameEngine
{
    // ---------------------------------------------------------------- cipher

    /// <summary>Failure text for a text the NUL-terminated crossing would cut short.</summary>
    public const string NulTextError = RTSEngine.StringCipher.EncryptError + ": the text contains a NUL character";

    public static string Encrypt(string orijinalText)
    {
        // Enciphering the part before the NUL would store a shortened text as a success.
        if (orijinalText != null && orijinalText.Contains('\0', StringComparison.Ordinal))
        {
            return NulTextError;
        }

        fixed (byte* p = Utf8(orijinalText))
        {
            return CopyText(Backend.Encrypt(p));
        }
    }

    public static string Decrypt(string orijinalText)
    {
        fixed (byte* p = Utf8(orijinalText))
        {
            return CopyText(Backend.Decrypt(p));
        }
    }

    // ---------------------------------------------------------------- marshalling

    /// <summary>NUL-terminated UTF-8 copy; null stays null (sent as a null pointer).</summary>
    private static byte[]? Utf8(string? text)
    {
        if (text == null)
        {
            return null;
        }
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private static string CopyText(byte* p) => p == null ? NullTextResult : Marshal.PtrToStringUTF8((IntPtr)p) ?? NullTextResult;

    /// <summary>
    /// An array shorter than the entry reads would be overrun by the library, and a short record is
    /// refused by the crossing rules: either is refused before the call, leaving the array as it was.
    /// </summary>
    private static void RefuseShort(Array? array, int length, string name)
    {
        if (array != null && array.Length < length)
        {
            throw new ArgumentException($"The array must hold at least {length} elements.", name);
        }
    }

    /// <summary>Zero-fills the buffer and copies in the record's first n elements; a short array is refused first.</summary>
    private static void StageIn<T>(T[]? array, T* buffer, int n, string name)
        where T : unmanaged
    {
        RefuseShort(array, n, name);
        var span = new Span<T>(buffer, n);
        span.Clear();
        array?.AsSpan(0, n).CopyTo(span);
    }

    /// <summary>
    /// The record's replacement, which the library fills in place: a new array of exactly n elements
    /// holding the record's first n (zeros for an absent array); a short array is refused first.
    /// </summary>
    private static T[] Replacement<T>(T[]? array, int n, string name)
        where T : unmanaged
    {
        RefuseShort(array, n, name);
        var replacement = new T[n];
        array?.AsSpan(0, n).CopyTo(replacement);
        return replacement;
    }

    /// <summary>A new array of the buffer's n elements (the call-back record, whose three arrays cross as one buffer).</summary>
    private static T[] StageOut<T>(T* buffer, int n)
        where T : unmanaged => new ReadOnlySpan<T>(buffer, n).ToArray();
}
