using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Gravelmoor.Testing;

namespace Gravelmoor.Game.Tests.Data.Bundles;

/// <summary>
/// A small content server on 127.0.0.1: files by URL path, 404 for others; a path can be held back
/// until the test releases it, or stall after its headers until the server is disposed.
/// </summary>
internal sealed class LoopbackContentServer : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _stalls = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly LoopbackHttpServer _http;

    public LoopbackContentServer() => _http = new LoopbackHttpServer(Respond);

    public int Port => _http.Port;

    /// <summary>The content base URL, ending in "/".</summary>
    public string BaseUrl => _http.Url("/");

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

    private async Task Respond(NetworkStream stream, string requestLine)
    {
        string path = requestLine.Split(' ') is [_, string p, ..] ? p : "";
        _requests.Enqueue(path);
        if (_gates.TryGetValue(path, out TaskCompletionSource? gate))
        {
            await gate.Task.WaitAsync(_stop.Token);
        }

        if (_stalls.ContainsKey(path))
        {
            await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(new byte[10]);
            await stream.FlushAsync();
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }

        if (_files.TryGetValue(path, out byte[]? body))
        {
            await LoopbackHttpServer.WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(body);
        }
        else
        {
            await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
    }
}
