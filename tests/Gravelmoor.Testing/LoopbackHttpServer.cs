/*
 * Accepts loopback TCP connections on a background loop and hands each one to the test's callback,
 * which gets the stream and the request line and writes the raw reply itself. The constructor
 * starts listening before it returns, so the port and URLs are usable at once. The connection
 * closes when the callback's task ends, and disposal ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gravelmoor.Testing;

/// <summary>A raw one-connection-at-a-time HTTP server on 127.0.0.1 whose replies the test scripts byte by byte.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Task _loop;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<NetworkStream, string, Task> respond)
    {
        _listener.Start();
        // Binding to port 0 makes the system pick a free port, known only once the listener has
        // started.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
                {
                    // Dispose stops the listener, possibly while the accept is still being set up.
                    return;
                }
                // Not awaited, so the next accept goes ahead while this reply runs; calls to
                // respond can overlap.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            NetworkStream stream = client.GetStream();
                            await respond(stream, await ReadHeadAsync(stream));
                        }
                        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
                        {
                            // The client went away, or the test is stopping the server.
                        }
                    }
                });
            }
        });
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static Task WriteAsync(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        // Single-byte reads stop exactly after the blank line, leaving any request body in the
        // stream for respond.
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }
            head.Append((char)one[0]);
        }
        // "GET /a HTTP/1.1\r\nHost: x\r\n\r\n" gives "GET /a HTTP/1.1"; a client that closes
        // without sending gives an empty string.
        return head.ToString().Split("\r\n")[0];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Waits for the accept loop only, not for replies still running.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
