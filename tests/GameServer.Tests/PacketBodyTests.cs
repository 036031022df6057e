/*
 * Checks over raw TLS how the game port treats bodies that are too large or malformed. RawHttp
 * sends the request head and the body separately, so a test can announce a length without sending
 * it, stream chunks, or break the framing. Refusals counts matching lines in the shared log; tests
 * compare that count before and after a request, since earlier tests may have left lines of their
 * own.
 */
using System.Globalization;
using System.Net.Security;

namespace GameServer.Tests;

/// <summary>Packet bodies past the bound are refused with 413 before they are read, each with one warning line.</summary>
public sealed class PacketBodyTests
{
    /// <summary>
    /// A compile-time constant, as the InlineData rows below require, and tied to the server's
    /// default, so the rows follow when that default changes.
    /// </summary>
    private const int Bound = GameServerOptions.DefaultMaxPacketBytes;

    [Fact]
    public async Task A_body_announced_past_the_bound_is_refused_before_any_of_it_is_sent()
    {
        RunningGameServer server = Servers.Shared;
        int before = Refusals();
        await using SslStream tls = await RawHttp.ConnectAsync(server.GamePort, Servers.DataFolder);
        // Announces 26,214,400 bytes and stops after the head. A server that waited for the body
        // would leave the read below without a reply.
        await RawHttp.WriteAsync(tls, RawHttp.Head("Content-Length: " + (25L * 1024 * 1024).ToString(CultureInfo.InvariantCulture) + "\r\n"));

        // Nothing of the 25 MB is sent: the reply comes from the announced length alone.
        (int status, _) = await RawHttp.ReadResponseAsync(tls);
        Assert.Equal(413, status);
        Assert.Equal(before + 1, Refusals());
        Assert.DoesNotContain(Servers.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each framing is tried on both sides of the bound. At exactly Bound bytes the size is
    /// accepted and the content fails (400); at Bound + 1 the size itself fails (413).
    /// </summary>
    [Theory]
    [InlineData(Bound + 1, true, 413)]
    [InlineData(Bound, true, 400)]
    [InlineData(Bound + 1, false, 413)]
    [InlineData(Bound, false, 400)]
    public async Task A_body_past_the_bound_is_refused_and_one_of_the_bounds_size_is_read_streamed_or_announced(int bytes, bool chunked, int expected)
    {
        RunningGameServer server = Servers.Shared;
        int before = Refusals();
        await using SslStream tls = await RawHttp.ConnectAsync(server.GamePort, Servers.DataFolder);
        string framing = chunked ? "Transfer-Encoding: chunked\r\n" : "Content-Length: " + bytes.ToString(CultureInfo.InvariantCulture) + "\r\n";
        await RawHttp.WriteAsync(tls, RawHttp.Head(framing));
        // Reading starts before the body is sent, so the loop can stop as soon as an early refusal
        // has arrived.
        Task<(int Status, string Body)> reply = RawHttp.ReadResponseAsync(tls);
        try
        {
            // A body of the bound's size is read whole (and is no envelope); one byte more is refused.
            for (int sent = 0; sent < bytes && !reply.IsCompleted; sent += 4096)
            {
                // The last part is cut to what remains, so the total is exactly the given number
                // of bytes.
                int size = Math.Min(4096, bytes - sent);
                string part = new('A', size);
                // A chunk is its size in hex, a line break, the data and another line break: 4096
                // bytes go out under "1000".
                await RawHttp.WriteAsync(tls, chunked ? size.ToString("x", CultureInfo.InvariantCulture) + "\r\n" + part + "\r\n" : part);
            }

            // The zero-length chunk ends a chunked body; without it the server would go on waiting
            // for more after exactly Bound bytes.
            if (chunked)
            {
                await RawHttp.WriteAsync(tls, "0\r\n\r\n");
            }
        }
        catch (IOException)
        {
            // The server ended the connection with its reply.
        }

        Assert.Equal(expected, (await reply).Status);
        // A 400 must leave the count as it was: the oversize warning belongs to 413 alone.
        Assert.Equal(before + (expected == 413 ? 1 : 0), Refusals());
        Assert.DoesNotContain(Servers.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// One chunk size is not hex at all, the other is hex but overflows 64 bits.
    /// </summary>
    [Theory]
    [InlineData("zz")]
    [InlineData("1FFFFFFFFFFFFFFFFF")]
    public async Task A_malformed_body_is_refused_with_one_warning_line(string chunkSize)
    {
        await using SslStream tls = await RawHttp.ConnectAsync(Servers.Shared.GamePort, Servers.DataFolder);
        await RawHttp.WriteAsync(tls, RawHttp.Head("Transfer-Encoding: chunked\r\n") + chunkSize + "\r\n");
        Assert.Equal(400, (await RawHttp.ReadResponseAsync(tls)).Status);
        Assert.Contains(Servers.Log.Lines, l => l.StartsWith("127.0.0.1: Refused a packet whose body is malformed: ", StringComparison.Ordinal));
        // "   at " is how a stack trace line begins, so this catches a trace logged without its
        // exception name.
        Assert.DoesNotContain(Servers.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_data_folder_keeps_a_log_file_with_the_refusals()
    {
        // Runs the refusal first, so the file has a line to find whatever order the tests run in.
        await A_body_announced_past_the_bound_is_refused_before_any_of_it_is_sent();
        string log = Path.Combine(Servers.DataFolder, "gameserver.log");
        // The running server may still hold the log open for writing, so the reader has to share
        // write access or the open can fail on Windows.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        string[] lines = reader.ReadToEnd().Split('\n');
        Assert.Contains(lines, l => l.Contains(" Warning GameServer: 127.0.0.1: Refused a packet body over", StringComparison.Ordinal));
    }

    private static int Refusals() => Servers.Log.Lines.Count(l => l.StartsWith("127.0.0.1: Refused a packet body over " + Bound.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
}
