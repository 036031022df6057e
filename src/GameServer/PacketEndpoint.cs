using System.Diagnostics;
using System.Net;
using System.Text;
using Gravelmoor.Network;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Platform.Json;
using Platform.Services;
using RTSEngine;

namespace GameServer;

/// <summary>
/// The game server's packet endpoint: one request's road from its body to the enciphered reply. Each
/// step either hands the next what it made or ends the road with the answer a refusal gets (a status,
/// and a warning for the log).
/// </summary>
internal sealed class PacketEndpoint(GameServerOptions options, AccountStore store, PacketHandlers handlers, ServerHooks hooks, ServerWarnings warnings, ILogger log)
{
    /// <summary>What a step made, or the answer that ends the road.</summary>
    private readonly record struct Step<T>(T? Value, IResult? End)
    {
        public static implicit operator Step<T>(T value) => new(value, null);

        public static Step<T> Ending(IResult end) => new(default, end);
    }

    /// <summary>The peer's address; a connection without one (not over TCP) counts as loopback.</summary>
    public static IPAddress AddressOf(HttpContext context) => context.Connection.RemoteIpAddress ?? IPAddress.Loopback;

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        IPAddress address = AddressOf(context);
        if (RequireCertificate(context, address) is { } noCertificate)
        {
            return noCertificate;
        }

        long started = Stopwatch.GetTimestamp();
        Step<string> body = await ReadBodyAsync(context, address).ConfigureAwait(false);
        if (body.End is { } unread)
        {
            return unread;
        }

        Step<Packet> request = Open(body.Value!, address);
        if (request.End is { } unopened)
        {
            return unopened;
        }

        Packet packet = request.Value!;
        if (CheckIds(packet, address) is { } overLong)
        {
            return overLong;
        }

        Step<ServerReply?> reply = await AnswerAsync(context, packet, address).ConfigureAwait(false);
        return reply.End ?? Send(packet, reply.Value, started);
    }

    /// <summary>Only a client with a certificate (checked by the listener against the CA) is served.</summary>
    private IResult? RequireCertificate(HttpContext context, IPAddress address)
    {
        if (context.Request.IsHttps && context.Connection.ClientCertificate is not null)
        {
            return null;
        }

        warnings.Warn(ServerWarning.NoCertificate, address, "Refused a packet without a client certificate.");
        return Results.StatusCode(StatusCodes.Status403Forbidden);
    }

    /// <summary>The body within the packet bound; a malformed or larger one ends the connection with the refusal.</summary>
    private async Task<Step<string>> ReadBodyAsync(HttpContext context, IPAddress address)
    {
        string? body;
        try
        {
            body = await PacketBody.ReadAsync(context.Request, options.MaxPacketBytes, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (PacketBody.IsMalformed(e))
        {
            warnings.Warn(ServerWarning.MalformedBody, address, "Refused a packet whose body is malformed: " + e.Message);
            context.Response.Headers.Connection = "close";
            return Step<string>.Ending(Results.StatusCode(e is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status400BadRequest));
        }

        if (body is not null)
        {
            return body;
        }

        warnings.Warn(ServerWarning.BodyTooLarge, address, "Refused a packet body over " + Invariant.Str(options.MaxPacketBytes)
            + " bytes (announced: " + (context.Request.ContentLength is long length ? Invariant.Str(length) : "none") + ").");

        // The rest of the body is never read: the connection ends with the reply.
        context.Response.Headers.Connection = "close";
        return Step<string>.Ending(Results.StatusCode(StatusCodes.Status413PayloadTooLarge));
    }

    /// <summary>Deciphers the body and reads the envelope from it.</summary>
    private Step<Packet> Open(string body, IPAddress address)
    {
        string plain = StringCipher.Decrypt(body);
        if (!StringCipher.IsFailure(plain))
        {
            try
            {
                return JsonMapper.FromJson<Packet>(plain);
            }
            catch (JsonMappingException)
            {
            }
        }

        warnings.Warn(ServerWarning.NotEnvelope, address, "Refused a request that is not an enciphered envelope.");
        return Step<Packet>.Ending(Results.BadRequest());
    }

    /// <summary>The device and account ids within their bound, before either keys a lock or a lookup.</summary>
    private IResult? CheckIds(Packet request, IPAddress address)
    {
        if (request.uuid.Length <= PacketHandlers.MaxDeviceId && request.vid.Length <= PacketHandlers.MaxDeviceId)
        {
            return null;
        }

        warnings.Warn(ServerWarning.FieldTooLong, address, "Refused a request whose device or account id is over " + Invariant.Str(PacketHandlers.MaxDeviceId) + " characters.");
        return Results.BadRequest();
    }

    /// <summary>The reply: a test hook's when one is set, else a notice, else the handler's.</summary>
    private async Task<Step<ServerReply?>> AnswerAsync(HttpContext context, Packet request, IPAddress address)
    {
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
                return Step<ServerReply?>.Ending(Results.Empty);
            }
        }

        return hooked switch
        {
            HookReply.RawBody raw => Step<ServerReply?>.Ending(Results.Text(raw.Body, "application/json", Encoding.UTF8)),
            HookReply.Status status => Step<ServerReply?>.Ending(Results.Text(status.Body, "text/plain", Encoding.UTF8, status.Code)),
            HookReply.Envelope envelope => new ServerReply(envelope.Type, request.vid, envelope.ContentJson, -1),
            _ => Notice(request) is { } notice ? notice : await DispatchAsync(context, request, address).ConfigureAwait(false),
        };
    }

    /// <summary>The update notice for a client below the least version, the maintenance notice while it is on; null otherwise.</summary>
    private ServerReply? Notice(Packet request)
    {
        if (GameServerApp.VersionBelow(request.version, options.MinimumVersion))
        {
            return new ServerReply((int)PacketType.AppUpdate, "", PacketHandlers.Json(new UpdateNoticeBody { version = options.MinimumVersion }), 0);
        }

        return options.MaintenanceText is { } text
            ? new ServerReply((int)PacketType.Maintainance, "", PacketHandlers.Json(new MaintainanceNoticeBody { description = text }), 0)
            : null;
    }

    /// <summary>The handler's reply, under the lock of the request's account (of every account for a request that may touch two).</summary>
    private async Task<Step<ServerReply?>> DispatchAsync(HttpContext context, Packet request, IPAddress address)
    {
        using AccountLocks.Held held = RequestLocks.SpansAccounts(request)
            ? await store.Locks.ForAllAsync(context.RequestAborted).ConfigureAwait(false)
            : await store.Locks.ForAccountAsync(request.vid, context.RequestAborted).ConfigureAwait(false);
        try
        {
            return handlers.Handle(request, address);
        }
        catch (SignUpRefusedException)
        {
            warnings.Warn(ServerWarning.SignUpLimit, address, "Refused new accounts over the limit of "
                + Invariant.Str(options.Limits!.SignUpsPerMinute) + " a minute.");
            return Step<ServerReply?>.Ending(Results.StatusCode(StatusCodes.Status429TooManyRequests));
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (AccountStore.IsBusy(e))
        {
            // Another process holds the database past the busy timeout: the client's database-error notice.
            warnings.Warn(ServerWarning.DatabaseBusy, null, "Refused a request while the accounts database is held by another process: " + e.Message);
            return PacketHandlers.Result(request, PacketHandlers.DbError);
        }
    }

    /// <summary>Logs the outcome and answers with the enciphered reply envelope; a type the server does not answer gets 501.</summary>
    private IResult Send(Packet request, ServerReply? reply, long started)
    {
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (reply is null)
        {
            log.LogDebug("Packet {Type}: not served ({Ms:F1} ms)", request.type, ms);
            return Results.StatusCode(StatusCodes.Status501NotImplemented);
        }

        log.LogDebug("Packet {Type}: result {Result} ({Ms:F1} ms)", request.type, reply.Result, ms);
        var envelope = new Packet { type = reply.Type, vid = reply.Vid, platform = request.platform, content = reply.ContentJson, version = options.MinimumVersion };
        return Results.Text(StringCipher.Encrypt(JsonMapper.ToJson(envelope)), "application/json", Encoding.UTF8);
    }
}
