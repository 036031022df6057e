using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading.RateLimiting;
using Gravelmoor.Network;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform.Device;
using Platform.Json;
using Platform.Services;
using RTSEngine;

namespace GameServer;

/// <summary>
/// The stand-in game server (HTTPS POST "/PacketProcesser.php" with a required client certificate) and
/// content server (plain HTTP GET) on loopback.
/// </summary>
public static class GameServerApp
{
    public const string CipherKeyFile = "cipher.key";

    /// <summary>The signing key of the local sign-in token issuer, made at the first start.</summary>
    public const string SignInKeyFile = "signin.key";

    /// <summary>The server's log in its data folder (the full files and the previous runs' kept with ".1" to ".3").</summary>
    public const string LogFileName = ServerLogFile.Name;
    public const string PacketPath = "/PacketProcesser.php";

    /// <summary>
    /// Starts both listeners. The cipher key already configured in this process is used; else the data
    /// folder's key file, created at the first start. Runs without the caller's execution context, so
    /// that nothing of an in-process client (its host, its log) flows into request handling.
    /// Throws <see cref="ServerStartException"/> (before anything is made) when a setting or folder is unusable,
    /// the content folder's pack has no readable balance tables or a port cannot be listened on, and
    /// <see cref="DatabaseStartException"/> when the accounts database cannot be opened or is damaged, and
    /// <see cref="ServerFolderInUseException"/> when another server holds the data folder.
    /// </summary>
    public static async Task<RunningGameServer> StartAsync(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        ServerBalance balance = options.Balance is { } tables ? ServerBalance.Single(tables)
            : options.ContentFolder is { } content ? PackBalance.Load(content)
            : ServerBalance.Single(EconomyTables.DefaultBalance());
        ServerFolderLock? folderLock = null;
        AccountStore? store = null;
        DevCertificates certificates;
        SignInTokenIssuer issuer;
        ServerLogFile logFile;
        try
        {
            Directory.CreateDirectory(options.DataFolder);
            folderLock = ServerFolderLock.Take(options.DataFolder);
            store = new AccountStore(Path.Combine(options.DataFolder, DatabaseFile));
            if (!StringCipher.IsConfigured && !StringCipher.ConfigureFromEnvironment())
            {
                string keyFile = Path.Combine(options.DataFolder, CipherKeyFile);
                StringCipher.CreateKeyFile(keyFile);
                StringCipher.ConfigureFromFile(keyFile);
            }

            certificates = DevCertificates.EnsureCreated(options.DataFolder);
            CheckDates(options.DataFolder, certificates, options.Time.GetUtcNow());
            string signInKey = Path.Combine(options.DataFolder, SignInKeyFile);
            SignInTokenIssuer.EnsureKeyFile(signInKey);
            issuer = SignInTokenIssuer.FromKeyFile(signInKey);
            logFile = new ServerLogFile(Path.Combine(options.DataFolder, ServerLogFile.Name), Platform.Diagnostics.LogFile.DefaultMaxBytes, options.Time);
        }
        catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException io && !DiskSpace.IsOutOfSpace(io)))
        {
            store?.Dispose();
            folderLock?.Dispose();
            throw new ServerStartException("The data folder " + options.DataFolder + " cannot be used: " + e.Message);
        }
        catch
        {
            // Any other fault as it came; a write that failed for lack of space among them: the run ends on it, the folder is not at fault.
            store?.Dispose();
            folderLock?.Dispose();
            throw;
        }

        var hooks = new ServerHooks { Store = store };

        Task<RunningGameServer> start;
        using (ExecutionContext.SuppressFlow())
        {
            start = Task.Run(() => Build(options, certificates, folderLock, store, logFile, hooks, issuer, balance));
        }

        try
        {
            return await start.ConfigureAwait(false);
        }
        catch
        {
            store.Dispose();
            logFile.Dispose();
            folderLock.Dispose();
            throw;
        }
    }

    public const string DatabaseFile = "gameserver.db";

    /// <summary>
    /// A certificate outside its dates at this clock would fail every handshake with a message that names none;
    /// the start names the certificate, its dates and the clock instead.
    /// </summary>
    private static void CheckDates(string dataFolder, DevCertificates certificates, DateTimeOffset now)
    {
        string ssl = Path.Combine(dataFolder, DevCertificates.Folder);
        X509Certificate2 loaded;
        try
        {
            loaded = X509CertificateLoader.LoadPkcs12FromFile(certificates.ClientPath, Environment.GetEnvironmentVariable(DevCertificates.ClientPasswordVariable));
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new ServerStartException("The client certificate " + certificates.ClientPath + " cannot be read (" + DevCertificates.ClientPasswordVariable + "?): " + e.Message);
        }

        using X509Certificate2 client = loaded;
        (string File, X509Certificate2 Certificate)[] all = [(DevCertificates.CaFile, certificates.Ca), (DevCertificates.ServerFile, certificates.Server), (DevCertificates.ClientFile, client)];
        foreach ((string file, X509Certificate2 certificate) in all)
        {
            DateTimeOffset from = certificate.NotBefore.ToUniversalTime();
            DateTimeOffset to = certificate.NotAfter.ToUniversalTime();
            if (now < from || now > to)
            {
                throw new ServerStartException(string.Create(Invariant.Culture,
                    $"The certificate {Path.Combine(ssl, file)} is valid from {from:yyyy-MM-dd HH:mm:ss} to {to:yyyy-MM-dd HH:mm:ss} UTC, but this machine's clock says {now.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC. Set the clock right, or remove {ssl} to have new certificates made at the next start."));
            }
        }
    }

    private static async Task<RunningGameServer> Build(GameServerOptions options, DevCertificates certificates, ServerFolderLock folderLock, AccountStore store, ServerLogFile logFile,
        ServerHooks hooks, SignInTokenIssuer issuer, ServerBalance balance)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();

        // The process's signals belong to the program that runs the server, not to the server.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, ServerLifetime>();
        builder.Logging.ClearProviders();
        if (options.LoggerProvider is { } provider)
        {
            builder.Logging.AddProvider(provider);
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }

        builder.Logging.AddProvider(logFile);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);

        // The framework's own per-request lines would flood the log; its warnings and errors stay.
        builder.Logging.AddFilter("Microsoft", level => level >= LogLevel.Warning && level >= options.MinimumLogLevel);

        // A start that fails (a port in use) is thrown to the caller, which reports it in one line; the console gets no trace of it.
        builder.Logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.GamePort, listen => listen.UseHttps(https =>
            {
                https.ServerCertificate = certificates.Server;
                https.ClientCertificateMode = ClientCertificateMode.RequireCertificate;
                https.ClientCertificateValidation = (certificate, _, _) =>
                    DevCertificates.ChainsTo(certificate, certificates.Ca, DevCertificates.ClientAuthOid);
            }));
            kestrel.Listen(IPAddress.Loopback, options.ContentPort);
        });

        ServerWarnings? warnings = null;
        if (options.Limits is { } limits)
        {
            builder.Services.AddRateLimiter(rates =>
            {
                rates.AddPolicy(PacketPolicy, context => RateLimitPartition.GetTokenBucketLimiter(PacketEndpoint.AddressOf(context), _ => limits.Requests()));
                rates.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                rates.OnRejected = (rejected, _) =>
                {
                    warnings?.Warn(ServerWarning.RequestLimit, PacketEndpoint.AddressOf(rejected.HttpContext), "Refused requests over the limit of "
                        + Invariant.Str(limits.RequestsPerSecond) + " a second.");
                    return ValueTask.CompletedTask;
                };
            });
        }

        WebApplication app = builder.Build();
        ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameServer");
        warnings = new ServerWarnings(log, options.Time, options.SummariseWarnings);
        IPurchaseLedger ledger = options.StoreLedger ?? new InMemoryPurchaseLedger();
        IRewardedViewLedger views = options.ViewLedger ?? new InMemoryRewardedViewLedger();
        var rules = new ServerRules(options.BoundReportsByTime, options.Limits?.SignUpLimiter(options.Time));
        var running = new RunningGameServer(app, certificates, options.EnableHooks ? hooks : null, folderLock, store, logFile, warnings) { StoreLedger = ledger, ViewLedger = views };
        var economy = new EconomyHandlers(store, options.Time, balance, ledger, hooks, options.AcceptTestPurchases, options.Draws);
        var handlers = new PacketHandlers(store, options.Time, () => running.ContentUrl, economy, issuer, balance, views, rules, warnings);
        var content = new ContentFiles(options.ContentFolder);

        if (options.Limits is not null)
        {
            app.UseRateLimiter();
        }

        var endpoint = new PacketEndpoint(options, store, handlers, hooks, warnings, log);
        RouteHandlerBuilder packets = app.MapPost(PacketPath, (Delegate)((HttpContext context) => endpoint.HandleAsync(context)));
        if (options.Limits is not null)
        {
            packets.RequireRateLimiting(PacketPolicy);
        }

        app.MapGet("/{platform}/{version}/{file}", (HttpContext context, string platform, string version, string file) =>
            context.Request.IsHttps ? Results.NotFound() : content.Serve(platform, version, file));

        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new ServerStartException("The server cannot listen on 127.0.0.1 (game port " + Invariant.Str(options.GamePort)
                + ", content port " + Invariant.Str(options.ContentPort) + "): " + e.Message);
        }

        running.ResolveAddresses();
        log.LogInformation("Serving packets on port {GamePort} and content at {ContentUrl}; data in {DataFolder}.", running.GamePort, running.ContentUrl, options.DataFolder);
        return running;
    }

    private const string PacketPolicy = "packets";

    /// <summary>Dotted numeric versions compared part by part; a part that is not a number counts as 0.</summary>
    internal static bool VersionBelow(string version, string minimum)
    {
        int[] a = Parts(version);
        int[] b = Parts(minimum);
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = i < a.Length ? a[i] : 0;
            int y = i < b.Length ? b[i] : 0;
            if (x != y)
            {
                return x < y;
            }
        }

        return false;

        static int[] Parts(string v) => (v ?? "").Split('.').Select(p => int.TryParse(p, NumberStyles.None, Invariant.Culture, out int n) ? n : 0).ToArray();
    }
}
