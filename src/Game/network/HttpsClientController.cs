using System.Collections;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Gravelmoor.GameText;
using Main;
using Platform;

namespace Gravelmoor.Network;

/// <summary>
/// The scene's packet client: shows the loading screen, posts the enciphered envelope over HTTPS with
/// the client certificate, polls once per frame for the reply (at most 20 s of real time) and hands the
/// reply to its reply class and the request's own handler. The loading screen stays up while any
/// exchange is pending. Exchanges end with the scene: no callback, no box.
/// </summary>
public class HttpsClientController : Behaviour
{
    public const string LoadingScreenResource = "Network/LoadingScreen";
    public const string ClientCertificateResource = "SSL/GMServer";

    public SceneObject? loadingScreen;
    public float heightScreenRatio;
    public float widthScreenRatio;
    public string url = "";

    private readonly List<WebAsync> _pending = new();
    private PacketClientSettings _settings = new();
    private HttpClient? _client;

    public static HttpsClientController GetInstance() => SceneSingleton.GetOrCreate<HttpsClientController>(nameof(HttpsClientController));

    /// <summary>Number of exchanges still waiting for their outcome.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The exchanges still waiting for their outcome, oldest first; one leaves once its reply is applied.</summary>
    public IReadOnlyList<WebAsync> InFlight => _pending;

    protected override void OnCreate()
    {
        Host host = Host.RequireCurrent();
        if (SceneObject.FindInScene("Canvas", host) is { } canvas)
        {
            Vector2 size = canvas.RectTransform?.Size ?? new Vector2(1136f, 640f);
            heightScreenRatio = size.Y / 640f;
            widthScreenRatio = size.X / 1136f;
            if (host.Resources.Load<SceneObject>(LoadingScreenResource) is { } template)
            {
                loadingScreen = Instantiate(template, canvas);
                loadingScreen.Transform.LocalPosition = Vector3.Zero;
                loadingScreen.Transform.LocalScale = new Vector3(widthScreenRatio, heightScreenRatio, 1f);
                loadingScreen.SetActive(false);
                ShowRing(loadingScreen);
            }
            else
            {
                Debug.LogError("The loading-screen template " + LoadingScreenResource + " is missing.");
            }
        }

        UserInfo.GetInstance();
        _settings = PacketClientSettings.Current;
        url = _settings.Url;
    }

    /// <summary>Gives the loading screen's spinner the game's own ring where the template leaves it without pixels.</summary>
    private static void ShowRing(SceneObject screen)
    {
        if (screen.Find("Image-Spinner")?.GetComponent<Platform.UI.Image>() is { } spinner && spinner.Sprite?.Texture is null)
        {
            spinner.Sprite = LoadingRing.Sprite();
            spinner.Color = Color.White;
        }
    }

    protected override void OnDestroy()
    {
        foreach (WebAsync exchange in _pending)
        {
            exchange.Abort();
        }

        _pending.Clear();
        _client?.Dispose();
        _client = null;
    }

    /// <summary>Sends one request; the handler (may be null) gets the reply class's result on a later frame.</summary>
    public void sendPacket(int type, string content, messageCallBack? handler) => sendPacket(type, content, handler, null);

    /// <summary>
    /// Sends one request. When it ends without reaching its handler (transport error, time-out, a reply
    /// that cannot be used, a notice), failed runs after the box; never when the scene ends first.
    /// </summary>
    public void sendPacket(int type, string content, messageCallBack? handler, Action? failed)
    {
        string body = PacketManager.createPacket(type, content);
        if (MainGameEngine.IsCipherFailure(body))
        {
            // Never post the cipher's failure text.
            ResponseData.ShowNetworkBox(PopupText.NetworkError);
            failed?.Invoke();
            return;
        }

        var exchange = new WebAsync(callbackTimeOut, _settings.Time);
        _pending.Add(exchange);
        setLoadingScreen(true);
        StartRoutine(post(exchange, body, handler, failed));
    }

    public void sendPacket(PacketType type, string content, messageCallBack? handler) => sendPacket((int)type, content, handler, null);

    public void sendPacket(PacketType type, string content, messageCallBack? handler, Action? failed) => sendPacket((int)type, content, handler, failed);

    /// <summary>Shows or hides the loading screen, above every window of the scene while shown.</summary>
    public void setLoadingScreen(bool visible)
    {
        if (!loadingScreen.IsAlive())
        {
            return;
        }

        if (visible)
        {
            loadingScreen.SetAsLastSibling();
        }

        loadingScreen.SetActive(visible);
    }

    /// <summary>The time-out reaction: the loading screen goes when nothing else is pending, and the network box opens.</summary>
    public void callbackTimeOut(int error)
    {
        ResponseData.ShowNetworkBox(PopupText.NetworkError);
    }

    private IEnumerator post(WebAsync exchange, string body, messageCallBack? handler, Action? failed)
    {
        HttpClient? client = Client();
        if (client is null)
        {
            Finish(exchange);
            ResponseData.ShowNetworkBox(PopupText.NetworkError);
            failed?.Invoke();
            yield break;
        }

        var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        exchange.Start(client, request);

        IEnumerator poll = exchange.GetResponse();
        bool timedOut = false;
        while (true)
        {
            bool more = poll.MoveNext();
            if (exchange.requestState.TimedOut && !timedOut)
            {
                // The time-out box has opened; the loading screen waits only for the other exchanges.
                timedOut = true;
                Finish(exchange);
            }

            if (!more)
            {
                break;
            }

            yield return poll.Current;
        }

        RequestState state = exchange.requestState;
        if (!timedOut)
        {
            Finish(exchange);
        }

        exchange.Dispose();
        request.Dispose();
        bool handled = false;
        if (timedOut)
        {
            ResponseData.ShowNetworkMessage(state.errorMessage ?? WebAsync.CallbackErrorPrefix + new OperationCanceledException().Message);
        }
        else if (state.errorMessage is { } error)
        {
            ResponseData.ShowNetworkMessage(error);
        }
        else if (state.webResponse is { } reply)
        {
            PacketManager.ProcessResponseData(reply, code =>
            {
                handled = true;
                handler?.Invoke(code);
            });
        }

        if (!handled)
        {
            failed?.Invoke();
        }
    }

    private void Finish(WebAsync exchange)
    {
        _pending.Remove(exchange);
        if (_pending.Count == 0)
        {
            setLoadingScreen(false);
        }
    }

    /// <summary>The scene's HTTPS client: the client certificate from "SSL/GMServer", the server checked by chain and host name.</summary>
    private HttpClient? Client()
    {
        if (_client is not null)
        {
            return _client;
        }

        var ssl = new SslClientAuthenticationOptions();
        if (Host.RequireCurrent().Resources.Load<byte[]>(ClientCertificateResource) is { } pkcs12)
        {
            try
            {
                ssl.ClientCertificates = new X509CertificateCollection { X509CertificateLoader.LoadPkcs12(pkcs12, _settings.ClientCertificatePassword) };
            }
            catch (CryptographicException e)
            {
                Debug.LogError("The client certificate " + ClientCertificateResource + " cannot be read: " + e.Message);
                return null;
            }
        }
        else
        {
            Debug.LogWarning("No client certificate " + ClientCertificateResource + "; the server will refuse the connection.");
        }

        if (_settings.TrustedRoot is { } root)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
            };
            policy.CustomTrustStore.Add(root);
            ssl.CertificateChainPolicy = policy;
        }

        _client = new HttpClient(new SocketsHttpHandler { SslOptions = ssl }, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        return _client;
    }
}
