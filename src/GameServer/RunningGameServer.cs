using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Platform.Device;
using Platform.Services;

namespace GameServer;

/// <summary>A started server: its bound addresses, its CA and client certificate, its hooks; stops when disposed.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerFolderLock _folderLock;
    private readonly AccountStore _store;
    private readonly ServerLogFile _logFile;

    private readonly ServerWarnings _warnings;

    internal RunningGameServer(WebApplication app, DevCertificates certificates, ServerHooks? hooks, ServerFolderLock folderLock, AccountStore store, ServerLogFile logFile,
        ServerWarnings warnings)
    {
        _folderLock = folderLock;
        _app = app;
        _store = store;
        _logFile = logFile;
        _warnings = warnings;
        Certificates = certificates;
        Hooks = hooks;
    }

    public DevCertificates Certificates { get; }

    public X509Certificate2 Ca => Certificates.Ca;

    /// <summary>The test switches; null unless enabled.</summary>
    public ServerHooks? Hooks { get; }

    public int GamePort { get; private set; }

    /// <summary>The store ledger purchases are verified against; a stand-in store of a test or the executable records into it.</summary>
    public IPurchaseLedger StoreLedger { get; internal init; } = null!;

    /// <summary>The rewarded views video-granted starts are checked against; the stand-in ad services of a test or the executable confirm into it.</summary>
    public IRewardedViewLedger ViewLedger { get; internal init; } = null!;

    /// <summary>The content listener's base URL, ending in "/".</summary>
    public string ContentUrl { get; private set; } = "";

    internal void ResolveAddresses()
    {
        var server = _app.Services.GetRequiredService<IServer>();
        var addresses = server.Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (string address in addresses)
        {
            var uri = new Uri(address);
            if (uri.Scheme == Uri.UriSchemeHttps)
            {
                GamePort = uri.Port;
            }
            else
            {
                ContentUrl = "http://127.0.0.1:" + Invariant.Str(uri.Port) + "/";
            }
        }
    }

    /// <summary>Stops listening, lets the requests in flight finish, then closes the database and the log file and lets the data folder go.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
            _warnings.Dispose();
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _store.Dispose();
            _logFile.Dispose();
            _folderLock.Dispose();
        }
    }
}
