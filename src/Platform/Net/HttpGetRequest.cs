using System.Globalization;
using System.Net;

namespace Platform.Net;

/// <summary>
/// One HTTP GET in flight. It runs on pool threads; the main thread polls <see cref="IsDone"/> and
/// <see cref="Progress"/>. Progress is bytes received over the content length and becomes exactly 1 when
/// the request has finished, whether it succeeded or not (and only then).
/// </summary>
public sealed class HttpGetRequest : IAsyncOperation
{
    private const float RunningCap = 0.999f;
    private const string AbortedText = "The request was aborted.";
    private readonly object _gate = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _done;
    private float _progress;
    private string? _error;
    private byte[]? _body;
    private int _statusCode;

    internal HttpGetRequest(Uri url)
    {
        Url = url;
    }

    public Uri Url { get; }

    public bool IsDone
    {
        get
        {
            lock (_gate)
            {
                return _done;
            }
        }
    }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress
    {
        get
        {
            lock (_gate)
            {
                return _progress;
            }
        }
    }

    /// <summary>Null while running and on success; the transport error or the HTTP status otherwise.</summary>
    public string? Error
    {
        get
        {
            lock (_gate)
            {
                return _error;
            }
        }
    }

    /// <summary>The HTTP status code received, 0 when no response arrived.</summary>
    public int StatusCode
    {
        get
        {
            lock (_gate)
            {
                return _statusCode;
            }
        }
    }

    /// <summary>The whole body after a successful request; null otherwise.</summary>
    public byte[]? Body
    {
        get
        {
            lock (_gate)
            {
                return _body;
            }
        }
    }

    /// <summary>Completes with the request; for tools and tests that may block on it.</summary>
    internal Task Completion => _completion.Task;

    /// <summary>Stops the transfer; the request ends with an error unless it has already finished.</summary>
    public void Abort() => _abort.Cancel();

    /// <param name="closing">Cancelled when the client is disposed: the request then ends as aborted.</param>
    internal async Task RunAsync(HttpClient client, HttpGetSettings settings, CancellationToken closing)
    {
        using CancellationTokenRegistration onClose = closing.Register(Abort);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        try
        {
            idle.CancelAfter(settings.IdleTimeout);
            using HttpResponseMessage response = await client
                .GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, idle.Token)
                .ConfigureAwait(false);
            lock (_gate)
            {
                _statusCode = (int)response.StatusCode;
            }
            if (!response.IsSuccessStatusCode)
            {
                Finish(null, StatusText(response));
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > settings.MaxBodyBytes)
            {
                Finish(null, string.Create(CultureInfo.InvariantCulture, $"The response of {length} bytes is larger than the limit {settings.MaxBodyBytes}."));
                return;
            }
            using Stream stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            // The body grows as bytes arrive: an announced length reserves nothing.
            using var body = new MemoryStream();
            byte[] buffer = new byte[64 * 1024];
            while (true)
            {
                idle.CancelAfter(settings.IdleTimeout);
                int read = await stream.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                body.Write(buffer, 0, read);
                if (body.Length > settings.MaxBodyBytes)
                {
                    Finish(null, string.Create(CultureInfo.InvariantCulture, $"The response is larger than the limit {settings.MaxBodyBytes} bytes."));
                    return;
                }
                if (length is > 0)
                {
                    Report(Math.Min((float)((double)body.Length / length.Value), RunningCap));
                }
            }
            if (length.HasValue && body.Length != length.Value)
            {
                Finish(null, string.Create(CultureInfo.InvariantCulture, $"The connection closed after {body.Length} of {length.Value} bytes."));
                return;
            }
            Finish(body.ToArray(), null);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Finish(null, AbortedText);
        }
        catch (OperationCanceledException)
        {
            Finish(null, string.Create(CultureInfo.InvariantCulture,
                $"The transfer stalled: no data for {settings.IdleTimeout.TotalSeconds:0.###} s."));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            Finish(null, _abort.IsCancellationRequested ? AbortedText : TransportText(e));
        }
    }

    internal void Fail(string error) => Finish(null, error);

    private void Report(float progress)
    {
        lock (_gate)
        {
            if (!_done && progress > _progress)
            {
                _progress = progress;
            }
        }
    }

    private void Finish(byte[]? body, string? error)
    {
        lock (_gate)
        {
            if (_done)
            {
                return;
            }
            _body = body;
            _error = error;
            _progress = 1f;
            _done = true;
        }
        _completion.TrySetResult();
    }

    private static string StatusText(HttpResponseMessage response) =>
        string.Create(CultureInfo.InvariantCulture,
            $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase ?? ReasonOf(response.StatusCode)}");

    private static string ReasonOf(HttpStatusCode code) => code.ToString();

    private static string TransportText(Exception e)
    {
        // The innermost message names the cause ("Connection refused", "response ended prematurely").
        string message = e.Message;
        for (Exception? inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            if (!string.IsNullOrEmpty(inner.Message) && !message.Contains(inner.Message, StringComparison.Ordinal))
            {
                message += " " + inner.Message;
            }
        }
        return message;
    }
}
