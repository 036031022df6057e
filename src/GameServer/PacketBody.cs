using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>
/// Reads a packet's body up to a bound: a body that announces more is refused before any of it is read,
/// one that streams past the bound is refused at the byte that crosses it.
/// </summary>
internal static class PacketBody
{
    /// <summary>True for the errors of a body that breaks HTTP's framing (a bad chunk, a chunk size past 64 bits).</summary>
    public static bool IsMalformed(Exception e) =>
        e is BadHttpRequestException || (e is IOException { InnerException: OverflowException or FormatException });

    /// <summary>The body as text, or null when it is larger than <paramref name="maxBytes"/>.</summary>
    public static async Task<string?> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancel)
    {
        if (request.ContentLength is long announced && announced > maxBytes)
        {
            return null;
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, (int)(request.ContentLength ?? 4096) + 1));
        try
        {
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        return null;
                    }

                    byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, length * 2));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }

                int read = await request.Body.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length, maxBytes + 1) - length), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    return Encoding.UTF8.GetString(buffer, 0, length);
                }

                length += read;
                if (length > maxBytes)
                {
                    return null;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
