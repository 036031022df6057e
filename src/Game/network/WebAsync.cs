using System.Collections;
using System.Net;
using System.Net.Http;

namespace Gravelmoor.Network;

/// <summary>
/// The outcome of one HTTP exchange, written by pool threads and read by the main thread's poll. The
/// first outcome settles it: a reply and the time-out can never both act.
/// </summary>
public sealed class RequestState
{
    private readonly object _gate = new();
    private bool _settled;
    private bool _timedOut;
    private bool _ended;
    private string? _webResponse;
    private string? _errorMessage;

    public HttpRequestMessage? webRequest;

    /// <summary>The reply body, when the reply settled the exchange.</summary>
    public string? webResponse
    {
        get { lock (_gate) { return _webResponse; } }
    }

    /// <summary>The transport error text, when an error settled the exchange or the aborted exchange ended.</summary>
    public string? errorMessage
    {
        get { lock (_gate) { return _errorMessage; } }
    }

    public bool TimedOut
    {
        get { lock (_gate) { return _timedOut; } }
    }

    /// <summary>True once the HTTP exchange has ended, whatever settled it.</summary>
    public bool Ended
    {
        get { lock (_gate) { return _ended; } }
    }

    internal void RecordReply(string body)
    {
        lock (_gate)
        {
            if (!_settled)
            {
                _settled = true;
                _webResponse = body;
            }
        }
    }

    internal void RecordError(string message)
    {
        lock (_gate)
        {
            // An aborted exchange still reports how it ended (after its time-out).
            if (!_settled || _timedOut)
            {
                _settled = true;
                _errorMessage ??= message;
            }
        }
    }

    /// <summary>True when the time-out settled the exchange (no outcome had arrived).</summary>
    internal bool RecordTimeOut()
    {
        lock (_gate)
        {
            if (_settled)
            {
                return false;
            }

            _settled = true;
            _timedOut = true;
            return true;
        }
    }

    internal void MarkEnded()
    {
        lock (_gate)
        {
            _ended = true;
        }
    }
}

/// <summary>
/// The waiter of one exchange: posts on a pool thread, aborts after <see cref="TIMEOUT"/> seconds of real
/// time, and is polled once per frame by the packet client's routine.
/// </summary>
public sealed class WebAsync : IDisposable
{
    public const int TIMEOUT = 20;

    /// <summary>Prefix of errors that arrive while the reply is awaited.</summary>
    public const string CallbackErrorPrefix = "From callback, ";

    private readonly CancellationTokenSource _timeout;
    private readonly CancellationTokenSource _abort = new();
    private readonly CancellationTokenSource _linked;
    private readonly CancellationTokenRegistration _timeoutRegistration;

    public WebAsync(messageCallBack callBackTimeOutFunc, TimeProvider time)
    {
        this.callBackTimeOutFunc = callBackTimeOutFunc;
        _timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TIMEOUT), time);
        _linked = CancellationTokenSource.CreateLinkedTokenSource(_timeout.Token, _abort.Token);
        _timeoutRegistration = _timeout.Token.Register(() => requestState.RecordTimeOut());
    }

    public bool isResponseCompleted;
    public RequestState requestState = new();
    public messageCallBack callBackTimeOutFunc;

    /// <summary>Starts the exchange on a pool thread.</summary>
    public void Start(HttpClient client, HttpRequestMessage request)
    {
        requestState.webRequest = request;
        CancellationToken token = _linked.Token;
        // Tracked on the host, so a driver can wait for the reply between frames instead of spinning.
        Platform.PendingOperations.TrackOnCurrent(Task.Run(() => RespCallback(client, request, token)));
    }

    /// <summary>The reply poll: resumes once per frame until the exchange has ended; the time-out is handed over when seen.</summary>
    public IEnumerator GetResponse()
    {
        isResponseCompleted = false;
        bool timeOutReported = false;
        while (!requestState.Ended)
        {
            if (!timeOutReported && requestState.TimedOut)
            {
                timeOutReported = true;
                callBackTimeOutFunc(-1);
            }

            yield return null;
        }

        if (!timeOutReported && requestState.TimedOut)
        {
            callBackTimeOutFunc(-1);
        }

        isResponseCompleted = true;
    }

    /// <summary>Ends the exchange without an outcome (its scene is gone).</summary>
    public void Abort() => _abort.Cancel();

    public void Dispose()
    {
        _timeoutRegistration.Dispose();
        _linked.Dispose();
        _timeout.Dispose();
        _abort.Dispose();
    }

    private async Task RespCallback(HttpClient client, HttpRequestMessage request, CancellationToken token)
    {
        try
        {
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                requestState.RecordReply(body);
            }
            else
            {
                requestState.RecordError(CallbackErrorPrefix + "The remote server returned an error: ("
                    + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + ") " + response.ReasonPhrase + ".");
            }
        }
        catch (OperationCanceledException e)
        {
            requestState.RecordError(CallbackErrorPrefix + e.Message);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError
            or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError or HttpRequestError.ProxyTunnelError)
        {
            // Connecting or TLS set-up failed: the platform's message alone.
            requestState.RecordError(e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or WebException or InvalidOperationException)
        {
            requestState.RecordError(CallbackErrorPrefix + e.Message);
        }
        finally
        {
            requestState.MarkEnded();
        }
    }
}
