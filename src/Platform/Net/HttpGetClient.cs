namespace Platform.Net;

/// <summary>Starts HTTP GET requests with progress over one shared <see cref="HttpClient"/>.</summary>
public sealed class HttpGetClient : IDisposable
{
    private readonly HttpClient _client;
    private readonly bool _ownsClient;
    private readonly CancellationTokenSource _closing = new();

    /// <param name="settings">Idle time-out and size limit; defaults when null.</param>
    /// <param name="client">A client to use (not disposed here); a new one when null.</param>
    public HttpGetClient(HttpGetSettings? settings = null, HttpClient? client = null)
    {
        Settings = settings ?? HttpGetSettings.Default;
        if (client == null)
        {
            // The idle time-out bounds every stage; the client's own overall time-out would cut long healthy downloads.
            _client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = Settings.IdleTimeout })
            {
                Timeout = Timeout.InfiniteTimeSpan,
            };
            _ownsClient = true;
        }
        else
        {
            _client = client;
        }
    }

    public HttpGetSettings Settings { get; }

    /// <summary>
    /// Starts a GET. False, with the reason, when the request cannot be made (not an absolute http or https URL).
    /// </summary>
    public bool TryStart(string url, out HttpGetRequest? request, out string? error)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request = null;
            error = $"Cannot make a request for \"{url}\": not an http or https URL.";
            return false;
        }
        if (_closing.IsCancellationRequested)
        {
            request = null;
            error = $"Cannot make a request for \"{url}\": the client is disposed.";
            return false;
        }
        var started = new HttpGetRequest(uri);
        PendingOperations.TrackOnCurrent(Task.Run(async () =>
        {
            try
            {
                await started.RunAsync(_client, Settings, _closing.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the request must end, or a routine waiting on it would wait for ever.
                started.Fail(e.GetType().Name + ": " + e.Message);
            }
        }));
        request = started;
        error = null;
        return true;
    }

    /// <summary>Starts a GET; null when the request cannot be made.</summary>
    public HttpGetRequest? Start(string url) => TryStart(url, out HttpGetRequest? request, out _) ? request : null;

    /// <summary>Ends every request still running as aborted; no request can be started afterwards.</summary>
    public void Dispose()
    {
        if (_closing.IsCancellationRequested)
        {
            return;
        }
        _closing.Cancel();
        if (_ownsClient)
        {
            _client.Dispose();
        }
    }
}
