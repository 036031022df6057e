using System.Diagnostics;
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
using RTSEngine;

namespace GameServer;

/// <summary>Settings of one server run.</summary>
public sealed class GameServerOptions
{
    /// <summary>Keys, certificates and the database; created at the first start.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The built content pack: &lt;Platform&gt;/&lt;version&gt;/ with the list and the bundles; null serves none.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>HTTPS port of the game server; 0 picks a free one.</summary>
    public int GamePort { get; init; }

    /// <summary>Plain-HTTP port of the content server; 0 picks a free one.</summary>
    public int ContentPort { get; init; }

    /// <summary>Clients below this version get the update notice (type 998).</summary>
    public string MinimumVersion { get; init; } = "0";

    /// <summary>When set, every request gets the maintenance notice (type 999) with this text.</summary>
    public string? MaintenanceText { get; init; }

    /// <summary>Enables <see cref="RunningGameServer.Hooks"/>.</summary>
    public bool EnableHooks { get; init; }

    /// <summary>The store's purchase ledger the server verifies purchases against; null: a ledger of the server's own (<see cref="RunningGameServer.StoreLedger"/>).</summary>
    public Platform.Device.IPurchaseLedger? StoreLedger { get; init; }

    /// <summary>The ad services' record of rewarded views that video-granted starts are checked against; null: one of the server's own (<see cref="RunningGameServer.ViewLedger"/>).</summary>
    public Platform.Device.IRewardedViewLedger? ViewLedger { get; init; }

    /// <summary>Credits test purchases (a licence tester's); off outside tests.</summary>
    public bool AcceptTestPurchases { get; init; }

    /// <summary>
    /// The balance tables every price comes from; null: those of the pack in <see cref="ContentFolder"/>
    /// (a pack without readable tables stops the start), or without a content folder the built-in table.
    /// </summary>
    public Gravelmoor.Data.UnitGradeBaseProperty? Balance { get; init; }

    /// <summary>
    /// The largest packet body served: the largest legitimate packet (an inquiry of its longest text,
    /// enciphered) is below 20 KiB. Larger bodies are refused with 413 before they are read.
    /// </summary>
    public int MaxPacketBytes { get; init; } = DefaultMaxPacketBytes;

    public const int DefaultMaxPacketBytes = 256 * 1024;

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The numbers of the card draws: unpredictable unless the program that runs the server seeds them.</summary>
    public DrawRandom Draws { get; init; } = DrawRandom.Unpredictable();

    /// <summary>
    /// Bounds an endless report by the time since its start on <see cref="Time"/>. The executables'
    /// in-process servers turn it off: their client runs faster than real time.
    /// </summary>
    public bool BoundReportsByTime { get; init; } = true;

    /// <summary>The requests and sign-ups one address may make; null: no limit (in-process servers of one client).</summary>
    public ClientLimits? Limits { get; init; } = ClientLimits.Default;

    /// <summary>Repeated refusal warnings of one kind from one address are counted into one line a second (a minute for the limits); false writes each.</summary>
    public bool SummariseWarnings { get; init; } = true;

    /// <summary>The least level logged; each request is logged at <see cref="LogLevel.Debug"/>, refusals as warnings.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>Where the log goes besides the data folder's bounded log file; null: the console.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>The files of the data folder the server reads or replaces by name.</summary>
    public static readonly string[] DataFiles =
    [
        ServerFolderLock.FileName, GameServerApp.DatabaseFile, GameServerApp.CipherKeyFile, GameServerApp.SignInKeyFile,
        .. Platform.Diagnostics.BoundedLogWriter.FileNames(GameServerApp.LogFileName),
        Path.Combine(DevCertificates.Folder, DevCertificates.CaFile), Path.Combine(DevCertificates.Folder, DevCertificates.CaKeyFile),
        Path.Combine(DevCertificates.Folder, DevCertificates.ServerFile), Path.Combine(DevCertificates.Folder, DevCertificates.ClientFile),
    ];

    /// <summary>Checks every setting before anything is made: one message naming the value and the reason.</summary>
    internal void Validate()
    {
        CheckPort("game port", GamePort);
        CheckPort("content port", ContentPort);
        if (MaxPacketBytes is < 1024 or > 64 * 1024 * 1024)
        {
            throw new ServerStartException("The packet bound " + MaxPacketBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not between 1024 and 67108864 bytes.");
        }

        Limits?.Validate();
        CheckFolder("data", DataFolder, mayBeMissing: true);
        if (ContentFolder is not null)
        {
            CheckFolder("content", ContentFolder, mayBeMissing: false);
        }

        // Each file the start reads or writes by name is a regular file where it exists: a pipe would block the start, a device would be replaced.
        foreach (string name in DataFiles)
        {
            if (Platform.Services.RegularFile.Fault(Path.Combine(DataFolder, name)) is { } fault)
            {
                throw new ServerStartException("The data folder " + DataFolder + " cannot be used: " + fault);
            }
        }

        if (!StringCipher.IsConfigured && StringCipher.KeyFileFromEnvironment() is { } named
            && Platform.Services.RegularFile.Fault(named) is { } keyFault)
        {
            throw new ServerStartException("The cipher key file named by " + StringCipher.KeyFileVariable + " cannot be used: " + keyFault);
        }

        static void CheckPort(string what, int port)
        {
            if (port is < 0 or > 65535)
            {
                throw new ServerStartException("The " + what + " " + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not between 0 and 65535.");
            }
        }

        static void CheckFolder(string what, string folder, bool mayBeMissing)
        {
            if (File.Exists(folder))
            {
                throw new ServerStartException("The " + what + " folder " + folder + " is a file.");
            }

            if (!Directory.Exists(folder))
            {
                if (!mayBeMissing)
                {
                    throw new ServerStartException("The " + what + " folder " + folder + " does not exist.");
                }

                // The nearest existing ancestor decides whether the folder can be made.
                string? parent = Path.GetDirectoryName(Path.GetFullPath(folder));
                while (parent is not null && !Directory.Exists(parent))
                {
                    if (File.Exists(parent))
                    {
                        throw new ServerStartException("The " + what + " folder " + folder + " cannot be made: " + parent + " is a file.");
                    }

                    parent = Path.GetDirectoryName(parent);
                }
            }
        }
    }
}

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
        catch (IOException e) when (DiskSpace.IsOutOfSpace(e))
        {
            // A write that failed for lack of space: the run ends on it, the folder is not at fault.
            store?.Dispose();
            folderLock?.Dispose();
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store?.Dispose();
            folderLock?.Dispose();
            throw new ServerStartException("The data folder " + options.DataFolder + " cannot be used: " + e.Message);
        }
        catch
        {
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
                throw new ServerStartException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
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
                rates.AddPolicy(PacketPolicy, context => RateLimitPartition.GetTokenBucketLimiter(AddressOf(context), _ => limits.Requests()));
                rates.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                rates.OnRejected = (rejected, _) =>
                {
                    warnings?.Warn(ServerWarning.RequestLimit, AddressOf(rejected.HttpContext), "Refused requests over the limit of "
                        + limits.RequestsPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture) + " a second.");
                    return ValueTask.CompletedTask;
                };
            });
        }

        WebApplication app = builder.Build();
        ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GameServer");
        warnings = new ServerWarnings(log, options.Time, options.SummariseWarnings);
        Platform.Device.IPurchaseLedger ledger = options.StoreLedger ?? new Platform.Device.InMemoryPurchaseLedger();
        Platform.Device.IRewardedViewLedger views = options.ViewLedger ?? new Platform.Device.InMemoryRewardedViewLedger();
        var rules = new ServerRules(options.BoundReportsByTime, options.Limits?.SignUpLimiter(options.Time));
        var running = new RunningGameServer(app, certificates, options.EnableHooks ? hooks : null, folderLock, store, logFile, warnings) { StoreLedger = ledger, ViewLedger = views };
        var economy = new EconomyHandlers(store, options.Time, balance, ledger, hooks, options.AcceptTestPurchases, options.Draws);
        var handlers = new PacketHandlers(store, options.Time, () => running.ContentUrl, economy, issuer, balance, views, rules, warnings);
        var content = new ContentFiles(options.ContentFolder);

        if (options.Limits is not null)
        {
            app.UseRateLimiter();
        }

        RouteHandlerBuilder packets = app.MapPost(PacketPath, (Delegate)((HttpContext context) => HandlePacket(context, options, store, handlers, hooks, warnings, log)));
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
            throw new ServerStartException("The server cannot listen on 127.0.0.1 (game port " + options.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ", content port " + options.ContentPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + "): " + e.Message);
        }

        running.ResolveAddresses();
        log.LogInformation("Serving packets on port {GamePort} and content at {ContentUrl}; data in {DataFolder}.", running.GamePort, running.ContentUrl, options.DataFolder);
        return running;
    }

    private const string PacketPolicy = "packets";

    /// <summary>The peer's address; a connection without one (not over TCP) counts as loopback.</summary>
    private static IPAddress AddressOf(HttpContext context) => context.Connection.RemoteIpAddress ?? IPAddress.Loopback;

    private static async Task<IResult> HandlePacket(HttpContext context, GameServerOptions options, AccountStore store,
        PacketHandlers handlers, ServerHooks hooks, ServerWarnings warnings, ILogger log)
    {
        IPAddress address = AddressOf(context);
        if (!context.Request.IsHttps || context.Connection.ClientCertificate is null)
        {
            warnings.Warn(ServerWarning.NoCertificate, address, "Refused a packet without a client certificate.");
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }

        long started = Stopwatch.GetTimestamp();
        string? body;
        try
        {
            body = await PacketBody.ReadAsync(context.Request, options.MaxPacketBytes, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (PacketBody.IsMalformed(e))
        {
            warnings.Warn(ServerWarning.MalformedBody, address, "Refused a packet whose body is malformed: " + e.Message);
            context.Response.Headers.Connection = "close";
            return Results.StatusCode(e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status400BadRequest);
        }

        if (body is null)
        {
            warnings.Warn(ServerWarning.BodyTooLarge, address, "Refused a packet body over " + options.MaxPacketBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " bytes (announced: " + (context.Request.ContentLength is long length ? length.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none") + ").");

            // The rest of the body is never read: the connection ends with the reply.
            context.Response.Headers.Connection = "close";
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }

        string plain = StringCipher.Decrypt(body);
        Packet? request = null;
        if (!plain.Contains("RTSENGINE ", StringComparison.Ordinal))
        {
            try
            {
                request = JsonMapper.FromJson<Packet>(plain);
            }
            catch (JsonMappingException)
            {
                request = null;
            }
        }

        if (request is null)
        {
            warnings.Warn(ServerWarning.NotEnvelope, address, "Refused a request that is not an enciphered envelope.");
            return Results.BadRequest();
        }

        if (request.uuid.Length > PacketHandlers.MaxDeviceId || request.vid.Length > PacketHandlers.MaxDeviceId)
        {
            warnings.Warn(ServerWarning.FieldTooLong, address, "Refused a request whose device or account id is over " + PacketHandlers.MaxDeviceId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters.");
            return Results.BadRequest();
        }

        ServerReply? reply;
        HookReply? hooked = options.EnableHooks ? hooks.ReplyFor(request) : null;
        if (options.EnableHooks)
        {
            try
            {
                await hooks.WaitWhileHeld(request.uuid, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The client gave up while the reply was held.
                return Results.Empty;
            }
        }

        switch (hooked)
        {
            case HookReply.RawBody raw:
                return Results.Text(raw.Body, "application/json", Encoding.UTF8);
            case HookReply.Status status:
                return Results.Text(status.Body, "text/plain", Encoding.UTF8, status.Code);
            case HookReply.Envelope envelope:
                reply = new ServerReply(envelope.Type, request.vid, envelope.ContentJson, -1);
                break;
            default:
                if (VersionBelow(request.version, options.MinimumVersion))
                {
                    reply = new ServerReply((int)PacketType.AppUpdate, "", PacketHandlers.Json(new UpdateNoticeBody { version = options.MinimumVersion }), 0);
                }
                else if (options.MaintenanceText is { } text)
                {
                    reply = new ServerReply((int)PacketType.Maintainance, "", PacketHandlers.Json(new MaintainanceNoticeBody { description = text }), 0);
                }
                else
                {
                    using AccountLocks.Held held = RequestLocks.SpansAccounts(request)
                        ? await store.Locks.ForAllAsync(context.RequestAborted).ConfigureAwait(false)
                        : await store.Locks.ForAccountAsync(request.vid, context.RequestAborted).ConfigureAwait(false);
                    try
                    {
                        reply = handlers.Handle(request, address);
                    }
                    catch (SignUpRefusedException)
                    {
                        warnings.Warn(ServerWarning.SignUpLimit, address, "Refused new accounts over the limit of "
                            + options.Limits!.SignUpsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture) + " a minute.");
                        return Results.StatusCode(StatusCodes.Status429TooManyRequests);
                    }
                    catch (Microsoft.Data.Sqlite.SqliteException e) when (AccountStore.IsBusy(e))
                    {
                        // Another process holds the database past the busy timeout: the client's database-error notice.
                        warnings.Warn(ServerWarning.DatabaseBusy, null, "Refused a request while the accounts database is held by another process: " + e.Message);
                        reply = PacketHandlers.Result(request, PacketHandlers.DbError);
                    }
                }

                break;
        }

        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (reply is null)
        {
            log.LogDebug("Packet {Type}: not served ({Ms:F1} ms)", request.type, ms);
            return Results.StatusCode(StatusCodes.Status501NotImplemented);
        }

        log.LogDebug("Packet {Type}: result {Result} ({Ms:F1} ms)", request.type, reply.Result, ms);
        var envelopeOut = new Packet { type = reply.Type, vid = reply.Vid, platform = request.platform, content = reply.ContentJson, version = options.MinimumVersion };
        return Results.Text(StringCipher.Encrypt(JsonMapper.ToJson(envelopeOut)), "application/json", Encoding.UTF8);
    }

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

        static int[] Parts(string v) => (v ?? "").Split('.').Select(p => int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0).ToArray();
    }
}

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
    public Platform.Device.IPurchaseLedger StoreLedger { get; internal init; } = null!;

    /// <summary>The rewarded views video-granted starts are checked against; the stand-in ad services of a test or the executable confirm into it.</summary>
    public Platform.Device.IRewardedViewLedger ViewLedger { get; internal init; } = null!;

    /// <summary>The content listener's base URL, ending in "/".</summary>
    public string ContentUrl { get; private set; } = "";

    internal void ResolveAddresses()
    {
        var server = _app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>();
        var addresses = server.Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        foreach (string address in addresses)
        {
            var uri = new Uri(address);
            if (uri.Scheme == Uri.UriSchemeHttps)
            {
                GamePort = uri.Port;
            }
            else
            {
                ContentUrl = "http://127.0.0.1:" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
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
