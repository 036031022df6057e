using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using GameServer;
using Gravelmoor.Network;
using Platform.Json;
using RTSEngine;

namespace GameServer.Tests;

/// <summary>Servers of this assembly: the first start configures the process's cipher key from the key file it writes.</summary>
internal static class Servers
{
    // First: the folders below are made, and recorded here, as the class starts.
    private static readonly System.Collections.Concurrent.ConcurrentBag<string> Made = [];

    public static readonly string DataFolder = NewFolder("data");
    public static readonly string ContentFolder = NewFolder("content");

    private static readonly Lazy<Task<RunningGameServer>> Main = new(() =>
        GameServerApp.StartAsync(new GameServerOptions
        {
            DataFolder = DataFolder,
            ContentFolder = ContentFolder,
            Balance = EconomyTables.DefaultBalance(),
            MinimumVersion = "1.0.0",
            LoggerProvider = Log,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Debug,

            // The tests of this assembly share the server and its address; each refusal is counted in the log.
            Limits = null,
            BoundReportsByTime = false,
            SummariseWarnings = false,
        }));

    /// <summary>Every line the shared server logs.</summary>
    public static readonly RecordingLog Log = new();

    public static RunningGameServer Shared => Main.Value.GetAwaiter().GetResult();

    static Servers() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveFolders();

    /// <summary>A fresh folder under the temporary folder; it is removed when the test process ends.</summary>
    public static string NewFolder(string kind)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gravelmoor-server-" + kind + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Made.Add(folder);
        return folder;
    }

    private static void RemoveFolders()
    {
        // The folders go before the shared server's stop: the test host may be ended soon after the run.
        foreach (string folder in Made)
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The test folder {folder} is left behind: {e.Message}");
            }
        }
    }
}

/// <summary>A plain HTTPS client of the packet endpoint (trusting the server's CA; with or without a client certificate).</summary>
internal sealed class RawClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly int _port;

    /// <summary>A client of a server in another process on this machine, with that server's client certificate file.</summary>
    public RawClient(int port, string clientCertificatePath)
    {
        _port = port;
        var ssl = new SslClientAuthenticationOptions
        {
            ClientCertificates = new X509CertificateCollection { X509CertificateLoader.LoadPkcs12FromFile(clientCertificatePath, null) },
            RemoteCertificateValidationCallback = (_, _, _, _) => true,
        };
        _http = new HttpClient(new SocketsHttpHandler { SslOptions = ssl });
    }

    /// <param name="from">The loopback address (127.0.0.0/8) the client's connections leave from; null: the system's choice.</param>
    public RawClient(RunningGameServer server, X509Certificate2? clientCertificate, X509Certificate2? trustedRoot = null, System.Net.IPAddress? from = null)
    {
        _port = server.GamePort;
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(trustedRoot ?? server.Ca);
        var ssl = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        if (clientCertificate is not null)
        {
            ssl.ClientCertificates = new X509CertificateCollection { clientCertificate };
        }

        _http = new HttpClient(new SocketsHttpHandler { SslOptions = ssl, ConnectCallback = from is null ? null : (context, cancel) => ConnectFrom(from, context, cancel) });
    }

    private static async ValueTask<Stream> ConnectFrom(System.Net.IPAddress from, SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            socket.Bind(new System.Net.IPEndPoint(from, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public static X509Certificate2 ClientCertificateOf(RunningGameServer server) =>
        X509CertificateLoader.LoadPkcs12FromFile(server.Certificates.ClientPath, null);

    /// <summary>Posts one envelope and returns the deciphered reply envelope.</summary>
    public async Task<Packet> PostAsync(Packet request)
    {
        using var body = new StringContent(StringCipher.Encrypt(JsonMapper.ToJson(request)), Encoding.UTF8);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using HttpResponseMessage response = await _http.PostAsync(new Uri($"https://127.0.0.1:{_port}{GameServerApp.PacketPath}"), body);
        response.EnsureSuccessStatusCode();
        return JsonMapper.FromJson<Packet>(StringCipher.Decrypt(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>Posts a body as it is; a refusal throws.</summary>
    public async Task PostRawAsync(string text)
    {
        using var body = new StringContent(text, Encoding.UTF8);
        using HttpResponseMessage response = await _http.PostAsync(new Uri($"https://127.0.0.1:{_port}{GameServerApp.PacketPath}"), body);
        response.EnsureSuccessStatusCode();
    }

    public static Packet Envelope(PacketType type, object payload, string vid = "", string uuid = "device-1", string version = "1.0.0") => new()
    {
        type = (int)type,
        vid = vid,
        platform = 1,
        content = JsonMapper.ToJson(payload),
        uuid = uuid,
        version = version,
    };

    public void Dispose() => _http.Dispose();
}

/// <summary>Keeps the formatted log lines of a server.</summary>
internal sealed class RecordingLog : Microsoft.Extensions.Logging.ILoggerProvider
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(RecordingLog owner) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}
