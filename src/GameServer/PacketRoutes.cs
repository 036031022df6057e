using System.Collections.Frozen;
using System.Net;
using Gravelmoor.Network;

namespace GameServer;

/// <summary>
/// The handlers of one part of the server, each registered against its packet's declaration, which
/// reads the request's payload as the declared class and hands it over typed. Requests of a signed-in
/// account take the account; the sign-in requests, which come before one, take the sender's address.
/// </summary>
internal sealed class PacketRoutes<THandlers>
{
    private readonly Dictionary<int, Func<THandlers, Packet, Account, ServerReply>> _account = [];
    private readonly Dictionary<int, Func<THandlers, Packet, IPAddress, ServerReply>> _signIn = [];

    /// <summary>A request of a signed-in account, handed its payload.</summary>
    public PacketRoutes<THandlers> On<TPayload, TBody>(PacketDeclaration<TPayload, TBody> packet, Func<THandlers, TPayload, Packet, Account, ServerReply> handle)
        where TPayload : new()
        where TBody : class
    {
        _account.Add((int)packet.Type, (h, r, a) => handle(h, PacketHandlers.Payload<TPayload>(r), r, a));
        return this;
    }

    /// <summary>A request of a signed-in account whose handler reads nothing of the payload.</summary>
    public PacketRoutes<THandlers> On<TPayload, TBody>(PacketDeclaration<TPayload, TBody> packet, Func<THandlers, Packet, Account, ServerReply> handle)
        where TPayload : new()
        where TBody : class
    {
        _account.Add((int)packet.Type, handle);
        return this;
    }

    /// <summary>A request handled before any account is found, handed its payload and the sender's address.</summary>
    public PacketRoutes<THandlers> OnSignIn<TPayload, TBody>(PacketDeclaration<TPayload, TBody> packet, Func<THandlers, TPayload, Packet, IPAddress, ServerReply> handle)
        where TPayload : new()
        where TBody : class
    {
        _signIn.Add((int)packet.Type, (h, r, address) => handle(h, PacketHandlers.Payload<TPayload>(r), r, address));
        return this;
    }

    /// <summary>Takes in another part's account requests, run on the part <paramref name="part"/> gives.</summary>
    public PacketRoutes<THandlers> Include<TPart>(PacketRoutes<TPart> other, Func<THandlers, TPart> part)
    {
        foreach ((int type, Func<TPart, Packet, Account, ServerReply> handle) in other._account)
        {
            _account.Add(type, (h, r, a) => handle(part(h), r, a));
        }

        return this;
    }

    public Table Build() => new(_account.ToFrozenDictionary(), _signIn.ToFrozenDictionary());

    /// <summary>The routes, fixed.</summary>
    internal sealed class Table(
        FrozenDictionary<int, Func<THandlers, Packet, Account, ServerReply>> accountRoutes,
        FrozenDictionary<int, Func<THandlers, Packet, IPAddress, ServerReply>> signInRoutes)
    {
        /// <summary>Whether a request of this type is answered.</summary>
        public bool Answers(PacketType type) => accountRoutes.ContainsKey((int)type) || signInRoutes.ContainsKey((int)type);

        public bool TrySignIn(THandlers handlers, Packet request, IPAddress address, out ServerReply? reply)
        {
            reply = signInRoutes.TryGetValue(request.type, out Func<THandlers, Packet, IPAddress, ServerReply>? handle) ? handle(handlers, request, address) : null;
            return reply is not null;
        }

        /// <summary>The reply to a signed-in account's request, or null for a type with no handler.</summary>
        public ServerReply? Handle(THandlers handlers, Packet request, Account account) =>
            accountRoutes.TryGetValue(request.type, out Func<THandlers, Packet, Account, ServerReply>? handle) ? handle(handlers, request, account) : null;
    }
}
