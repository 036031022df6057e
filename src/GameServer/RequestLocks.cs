using Gravelmoor.Network;

namespace GameServer;

/// <summary>Which requests may touch more than the requesting account, and so run alone.</summary>
internal static class RequestLocks
{
    /// <summary>
    /// True for requests that read or write state shared between accounts: platform identities (a
    /// sign-in with a platform token, links), another account's device binding, the nicknames in use
    /// and the purchases credited. Every other request reads and writes its own account only.
    /// </summary>
    public static bool SpansAccounts(Packet request) => request.type switch
    {
        (int)PacketType.Connect => SignsInWithPlatform(PacketHandlers.Payload<ConnectContent>(request)),
        (int)PacketType.ReqAccountLink or (int)PacketType.ReqConfirmLinkAccount
            or (int)PacketType.ReqChangeNickname or (int)PacketType.ReqVerifyPurchase => true,
        _ => false,
    };

    private static bool SignsInWithPlatform(ConnectContent content) =>
        content.googleTokenID.Length > 0 || content.googleID.Length > 0 || content.facebookTokenID.Length > 0 || content.facebookID.Length > 0;
}
