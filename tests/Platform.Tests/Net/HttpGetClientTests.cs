using Platform.Net;

namespace Platform.Tests.Net;

public class HttpGetClientTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Polls as the main thread would, without sleeping, until the condition holds.</summary>
    private static async Task PollUntil(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(Limit);
        while (!condition())
        {
            timeout.Token.ThrowIfCancellationRequested();
            await Task.Yield();
        }
    }

    [Fact]
    public async Task Progress_rises_monotonically_to_one_and_the_body_arrives()
    {
        var firstHalfSeen = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (stream, requestLine) =>
        {
            Assert.Equal("GET /bundle HTTP/1.1", requestLine);
            await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(new byte[400]);
            await stream.FlushAsync();
            await firstHalfSeen.Task;
            await stream.WriteAsync(Enumerable.Repeat((byte)7, 600).ToArray());
        });
        using var http = new HttpGetClient();
        HttpGetRequest request = http.Start(server.Url("/bundle"))!;
        var seen = new List<float> { request.Progress };

        await PollUntil(() =>
        {
            seen.Add(request.Progress);
            return request.Progress >= 0.4f;
        });
        Assert.False(request.IsDone);
        Assert.Equal(0.4f, request.Progress, 3);
        firstHalfSeen.SetResult();
        await PollUntil(() =>
        {
            seen.Add(request.Progress);
            return request.IsDone;
        });

        seen.Add(request.Progress);
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(1000, request.Body!.Length);
        Assert.Equal(7, request.Body[999]);
    }

    [Fact]
    public async Task A_404_ends_with_its_status_as_error_and_progress_one()
    {
        using var server = new LoopbackHttpServer((stream, _) =>
            LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot found"));
        using var http = new HttpGetClient();
        HttpGetRequest request = http.Start(server.Url("/missing"))!;

        await request.Completion.WaitAsync(Limit);

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, request.StatusCode);
        Assert.Null(request.Body);
    }

    [Fact]
    public async Task A_dropped_connection_ends_as_transport_error_with_text()
    {
        using var server = new LoopbackHttpServer(async (stream, _) =>
        {
            await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n");
            await stream.WriteAsync(new byte[100]);
            // Leaving the handler closes the socket 900 bytes short.
        });
        using var http = new HttpGetClient();
        HttpGetRequest request = http.Start(server.Url("/drop"))!;

        await request.Completion.WaitAsync(Limit);

        Assert.Equal(1f, request.Progress);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Body);
    }

    [Fact]
    public async Task A_stalled_transfer_ends_after_the_idle_time()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (stream, _) =>
        {
            await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n");
            await stream.WriteAsync(new byte[10]);
            await stream.FlushAsync();
            await release.Task.WaitAsync(Limit);
        });
        using var http = new HttpGetClient(new HttpGetSettings { IdleTimeout = TimeSpan.FromMilliseconds(300) });
        HttpGetRequest request = http.Start(server.Url("/stall"))!;

        await request.Completion.WaitAsync(Limit);
        release.SetResult();

        Assert.Equal(1f, request.Progress);
        Assert.Contains("stalled", request.Error);
    }

    [Fact]
    public async Task A_refused_connection_is_a_transport_error()
    {
        int port;
        using (var probe = new LoopbackHttpServer((_, _) => Task.CompletedTask))
        {
            port = probe.Port;
        }
        using var http = new HttpGetClient();
        HttpGetRequest request = http.Start($"http://127.0.0.1:{port}/x")!;

        await request.Completion.WaitAsync(Limit);

        Assert.Equal(1f, request.Progress);
        Assert.NotNull(request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://example.org/file")]
    [InlineData("/relative/path")]
    public void An_invalid_url_fails_at_once(string url)
    {
        using var http = new HttpGetClient();

        Assert.False(http.TryStart(url, out HttpGetRequest? request, out string? error));
        Assert.Null(request);
        Assert.Contains("Cannot make a request", error);
        Assert.Null(http.Start(url));
    }

    [Fact]
    public async Task Abort_ends_the_request()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (stream, _) =>
        {
            await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n");
            await release.Task.WaitAsync(Limit);
        });
        using var http = new HttpGetClient();
        HttpGetRequest request = http.Start(server.Url("/slow"))!;

        request.Abort();
        await request.Completion.WaitAsync(Limit);
        release.SetResult();

        Assert.Equal("The request was aborted.", request.Error);
        Assert.Equal(1f, request.Progress);
    }
}
