/*
 * Measures how a server's memory reacts to many large request bodies arriving together. RunAsync
 * starts the server, warms it up, then runs one SendAsync per body at the same time and reads the
 * memory before, right after and five seconds later. SendAsync writes HTTP by hand over its own
 * TLS connection, while ReadStatusAsync waits for the reply on that same stream. The reply task
 * doubles as the stop signal for sending.
 */
using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Gravelmoor.Bench;

/// <summary>
/// Oversized packet bodies sent at once (half announced with a length, half streamed in chunks) against a
/// stand-alone server; prints the statuses and the server's resident memory before and after.
/// </summary>
internal static class ServerBodiesBench
{
    public static async Task RunAsync(string serverDll, int count, int megabytes)
    {
        await using ServerProcess server = await ServerProcess.StartAsync(serverDll);

        // A few ordinary requests first, so that "before" includes a warmed-up server.
        using (HttpClient http = server.NewClient())
        {
            for (int i = 0; i < 20; i++)
            {
                using var body = new StringContent(RTSEngine.StringCipher.Encrypt("{}"), Encoding.UTF8, "application/json");
                using HttpResponseMessage _ = await http.PostAsync(server.PacketUri, body);
            }
        }

        double before = server.ResidentMegabytes();
        // The long factors keep the product from overflowing an int at 2,048 MB and above.
        long bytes = megabytes * 1024L * 1024L;
        // WhenAll walks the lazy sequence and so starts every sender before waiting. Odd indexes
        // use chunked encoding, even ones a Content-Length.
        string[] statuses = await Task.WhenAll(Enumerable.Range(0, count).Select(i => SendAsync(server, bytes, chunked: i % 2 == 1)));
        double peakish = server.ResidentMegabytes();
        await Task.Delay(TimeSpan.FromSeconds(5));
        double after = server.ResidentMegabytes();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{serverDll}: {count} bodies of {megabytes} MB: statuses {string.Join(' ', statuses.GroupBy(s => s, StringComparer.Ordinal).Select(g => g.Key + "x" + g.Count()))}; "
            + $"memory before {before:F0} MB, right after {peakish:F0} MB, 5 s later {after:F0} MB (+{after - before:F0} MB)"));
    }

    /// <summary>Sends the head, then the body while the reply is awaited; stops sending once a reply came or the server closed.</summary>
    private static async Task<string> SendAsync(ServerProcess server, long bytes, bool chunked)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        await using var tls = new SslStream(tcp.GetStream());
        await tls.AuthenticateAsClientAsync(server.RawTlsOptions());
        string head = "POST /PacketProcesser.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n"
            + (chunked ? "Transfer-Encoding: chunked\r\n" : "Content-Length: " + bytes.ToString(CultureInfo.InvariantCulture) + "\r\n") + "\r\n";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
        // Reading starts before the body is sent, so that a reply arriving early can end the loop
        // below.
        Task<string> reply = ReadStatusAsync(tls);
        byte[] piece = Encoding.ASCII.GetBytes(new string('A', 64 * 1024));
        // A chunk starts with its size in hexadecimal: 65,536 bytes is written as 10000.
        byte[] chunkHead = Encoding.ASCII.GetBytes(piece.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
        byte[] crlf = "\r\n"u8.ToArray();
        try
        {
            // Only whole pieces are sent. The total is a multiple of 1 MB, or 16 pieces each, so a
            // full run matches the announced length exactly.
            for (long sent = 0; sent < bytes && !reply.IsCompleted; sent += piece.Length)
            {
                if (chunked)
                {
                    await tls.WriteAsync(chunkHead);
                }

                await tls.WriteAsync(piece);
                if (chunked)
                {
                    await tls.WriteAsync(crlf);
                }
            }

            if (chunked && !reply.IsCompleted)
            {
                // The zero-length chunk ends a chunked body; without it the server would go on
                // waiting for more.
                await tls.WriteAsync("0\r\n\r\n"u8.ToArray());
            }
        }
        catch (IOException)
        {
            // The server closed the connection after its reply.
        }

        // A failed write does not lose the result, because the reader turns its own IOException
        // into a word.
        return await reply;
    }

    private static async Task<string> ReadStatusAsync(SslStream tls)
    {
        var buffer = new byte[512];
        try
        {
            int read = await tls.ReadAsync(buffer);
            string text = Encoding.ASCII.GetString(buffer, 0, read);
            // Takes the three digits after the nine-character prefix, so "HTTP/1.1 413" gives
            // "413". A connection closed without data reads 0 bytes and gives "closed".
            return text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && text.Length >= 12 ? text[9..12] : "closed";
        }
        catch (IOException)
        {
            return "reset";
        }
    }
}
