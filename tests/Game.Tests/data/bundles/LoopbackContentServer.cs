using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gravelmoor.Game.Tests.Data.Bundles;

/// <summary>
/// A small content server on 127.0.0.1: files by URL path, 404 for others; a path can be held back
/// until the test releases it, or stall after its headers until the server is disposed.
/// </summary>
internal sealed class LoopbackContentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _stalls = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _loop;

    public LoopbackContentServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The content base URL, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Paths requested so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public void Serve(string path, byte[] body) => _files[path] = body;

    /// <summary>Serves the text as the list is served: UTF-8 behind a byte-order mark.</summary>
    public void ServeList(string path, string json) => Serve(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]);

    /// <summary>Holds the reply to a path until <see cref="Release"/>.</summary>
    public void Hold(string path) => _gates[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path) => _gates[path].TrySetResult();

    /// <summary>Sends the headers and a few bytes for the path, then nothing more.</summary>
    public void Stall(string path) => _stalls[path] = true;

    private async Task AcceptLoop()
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
                // Stopped, also when the stop lands between the loop's check and the accept call.
                return;
            }

            _ = Task.Run(() => Respond(client));
        }
    }

    private async Task Respond(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string path = (await ReadRequestLine(stream)).Split(' ') is [_, string p, ..] ? p : "";
                _requests.Enqueue(path);
                if (_gates.TryGetValue(path, out TaskCompletionSource? gate))
                {
                    await gate.Task.WaitAsync(_stop.Token);
                }

                if (_stalls.ContainsKey(path))
                {
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(new byte[10]);
                    await stream.FlushAsync();
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }

                if (_files.TryGetValue(path, out byte[]? body))
                {
                    await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(body);
                }
                else
                {
                    await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, or the server is stopping.
            }
        }
    }

    private static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    private static async Task<string> ReadRequestLine(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) > 0)
        {
            head.Append((char)one[0]);
        }

        return head.ToString().Split("\r\n")[0];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
