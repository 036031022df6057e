/*
 * Runs HttpGetClient against a loopback server whose handler scripts the raw reply bytes, so that
 * each test controls when data arrives and when the connection ends. Start or TryStart yields a
 * request, which the tests follow by polling Progress and IsDone or by awaiting Completion, and
 * then inspect for Error, StatusCode and Body. TaskCompletionSource gates hold a handler at a
 * chosen point; a test must release its gate once the request has reached the state under test. In
 * every tested failure of a started request, the outcome is reported through Error instead of an
 * exception from Completion.
 */
using Platform.Net;

namespace Platform.Tests.Net;

public class HttpGetClientTests
{
    /// <summary>
    /// Upper bound for each wait, so a request that never ends fails its test instead of hanging
    /// the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Polls as the main thread would, without sleeping, until the condition holds.</summary>
    private static async Task PollUntil(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(Limit);
        while (!condition())
        {
            timeout.Token.ThrowIfCancellationRequested();
            // Yielding lets other work proceed between checks; the token turns a condition that
            // never holds into an OperationCanceledException after Limit.
            await Task.Yield();
        }
    }

    [Fact]
    public async Task Progress_rises_monotonically_to_one_and_the_body_arrives()
    {
        // Holds the server between the two parts of the body, so the test can observe the request
        // at exactly 400 of 1000 bytes.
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
        // With 600 bytes still held back, the request cannot be complete, and progress must stand
        // at 400 / 1000 = 0.4 before the gate opens.
        Assert.False(request.IsDone);
        Assert.Equal(0.4f, request.Progress, 3);
        firstHalfSeen.SetResult();
        await PollUntil(() =>
        {
            seen.Add(request.Progress);
            return request.IsDone;
        });

        seen.Add(request.Progress);
        // A sequence equal to its own sorted copy never falls; repeated values are allowed, since
        // polling can see the same progress many times.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(1000, request.Body!.Length);
        // Index 999 belongs to the second write, which is filled with 7, so this shows that the
        // late part landed after the first 400 zero bytes.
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
        // The server did send nine bytes, but an error status leaves Body null.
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
        // Keeps the connection open and silent after ten bytes, so that the idle time ends the
        // request and not a closed socket.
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
        // The probe server is used only to obtain a port. Disposing it before the request starts
        // leaves nothing listening there, so the connection is refused.
        using (var probe = new LoopbackHttpServer((_, _) => Task.CompletedTask))
        {
            port = probe.Port;
        }
        using var http = new HttpGetClient();
        HttpGetRequest request = http.Start($"http://127.0.0.1:{port}/x")!;

        await request.Completion.WaitAsync(Limit);

        Assert.Equal(1f, request.Progress);
        Assert.NotNull(request.Error);
        // No response line was ever received, so the status stays 0.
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

        // TryStart reports the reason through error, while Start signals the same refusal only by
        // returning null, which is why tests with valid addresses use the ! operator on its
        // result.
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

        // The handler is still waiting on its gate, so the body cannot finish and only the abort
        // can end the request.
        request.Abort();
        await request.Completion.WaitAsync(Limit);
        release.SetResult();

        Assert.Equal("The request was aborted.", request.Error);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public async Task Announced_lengths_reserve_nothing_before_the_bytes_arrive()
    {
        using var server = new LoopbackHttpServer(async (stream, _) =>
        {
            await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 300000000\r\nConnection: close\r\n\r\n0123456789");
        });
        // The limit of 1 GiB lets the announced 300,000,000 bytes through, so the requests fail
        // for the missing data and not for their size.
        using var http = new HttpGetClient(new HttpGetSettings { MaxBodyBytes = 1L << 30 });
        // Counts the whole process, because the transfers may run on other threads than the test's
        // own.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        // ToArray starts all five requests before the first is awaited. Each receives only ten
        // bytes.
        HttpGetRequest[] requests = Enumerable.Range(0, 5).Select(i => http.Start(server.Url("/big" + i))!).ToArray();
        foreach (HttpGetRequest request in requests)
        {
            await request.Completion.WaitAsync(Limit);
            Assert.Contains("prematurely", request.Error);
        }

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // Reserving the announced length for even one of the five requests would already reach
        // this bound.
        Assert.True(allocated < 300_000_000, "allocated " + allocated);
    }

    /// <summary>
    /// The first reply declares 2000 bytes, so it can be refused from its header. The second has no
    /// Content-Length and ends with the connection, so the excess shows only while reading.
    /// </summary>
    public static TheoryData<string, string> OversizedBodies => new()
    {
        { "announced", "Content-Length: 2000\r\n\r\n" + new string('x', 2000) },
        { "unannounced", "Connection: close\r\n\r\n" + new string('x', 2000) },
    };

    [Theory]
    [MemberData(nameof(OversizedBodies))]
    public async Task A_body_over_the_maximum_size_ends_with_an_error(string label, string reply)
    {
        using var server = new LoopbackHttpServer((stream, _) => LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\n" + reply));
        using var http = new HttpGetClient(new HttpGetSettings { MaxBodyBytes = 1000 });
        HttpGetRequest request = http.Start(server.Url("/" + label))!;

        await request.Completion.WaitAsync(Limit);

        Assert.Contains("larger than the limit", request.Error);
        Assert.Null(request.Body);
    }

    [Fact]
    public void The_default_maximum_body_is_a_content_bundles_limit()
    {
        // Ties the two defaults together: changing one without the other fails here.
        Assert.Equal(Platform.Content.BundleLimits.Default.MaxFileBytes, new HttpGetSettings().MaxBodyBytes);
    }

    [Theory]
    [InlineData("headers")]
    [InlineData("body")]
    public async Task Disposing_the_client_mid_download_ends_the_request_as_aborted(string stage)
    {
        // One gate keeps the handler from finishing; the other tells the test that the handler has
        // reached the chosen stage.
        var release = new TaskCompletionSource();
        var sent = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (stream, _) =>
        {
            if (stage == "body")
            {
                await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n0123");
                await stream.FlushAsync();
            }
            sent.SetResult();
            await release.Task.WaitAsync(Limit);
        });
        // Declared without using because the test disposes it midway. The idle time of five
        // minutes is far longer than Limit, so a stall cannot be what ends the request.
        var http = new HttpGetClient(new HttpGetSettings { IdleTimeout = TimeSpan.FromMinutes(5) });
        HttpGetRequest request = http.Start(server.Url("/slow"))!;
        await sent.Task.WaitAsync(Limit);
        if (stage == "body")
        {
            // Bytes being sent does not mean they were read; waiting for progress above zero makes
            // sure that the client is inside the body when it is disposed.
            await PollUntil(() => request.Progress > 0f);
        }

        http.Dispose();
        await request.Completion.WaitAsync(Limit);
        release.SetResult();

        Assert.Equal("The request was aborted.", request.Error);
        // After disposal, a valid address is refused too, with a message instead of an exception.
        Assert.False(http.TryStart(server.Url("/later"), out _, out string? error));
        Assert.Contains("disposed", error);
    }
}
