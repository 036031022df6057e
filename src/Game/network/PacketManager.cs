using Gravelmoor.GameText;
using Main;
using Platform.Json;

namespace Gravelmoor.Network;

/// <summary>
/// Builds the enciphered request envelope and dispatches a reply to its reply class. The handler of
/// each request travels with its own exchange (not one shared slot), so a reply never reaches the
/// callback of another request.
/// </summary>
public static class PacketManager
{
    /// <summary>
    /// The reply class of each declared request and notice, by packet type; a type missing here is
    /// answered with the network box. Some classes keep the reply's whole content (and Connect the
    /// envelope's vid); ReqUserInfo's content overwrites the account by field name.
    /// </summary>
    private static readonly Dictionary<int, ReplyRow> ReplyClasses = new(
    [
        Row<Connect>(Packets.Connect, static (r, content, vid) => { r.content = content; r.vid = vid; }),
        Row<ReqUserCards>(Packets.ReqUserCards, static (r, content, _) => r.content = content),
        Row<ReqAssetBundlesData>(Packets.ReqAssetBundlesData, static (r, content, _) => r.content = content),
        Row<ReqUserInfo>(Packets.ReqUserInfo, static (_, content, _) => JsonMapper.Overwrite(content, UserInfo.GetInstance())),
        Row<ReqResetUUID>(Packets.ReqResetUUID),
        Row<ReqAccountLink>(Packets.ReqAccountLink, static (r, content, _) => r.content = content),
        Row<ReqConfirmLinkAccount>(Packets.ReqConfirmLinkAccount),
        Row<ReqLogout>(Packets.ReqLogout),
        Row<ReqInquire>(Packets.ReqInquire),
        Row<ReqChangeNickname>(Packets.ReqChangeNickname),
        Row<ReqGameStart>(Packets.ReqGameStart),
        Row<ReqInfiniteWaveGameOver>(Packets.ReqInfiniteWaveGameOver),
        Row<ReqClearChapterReward2>(Packets.ReqClearChapterReward2, static (r, content, _) => r.content = content),
        Row<ReqGachaCards>(Packets.ReqGachaCards, static (r, content, _) => r.content = content),
        Row<ReqComposeCard>(Packets.ReqComposeCard),
        Row<ReqCardLevelUp>(Packets.ReqCardLevelUp),
        Row<ReqVerifyPurchase>(Packets.ReqVerifyPurchase),
        Row<ReqRankingData>(Packets.ReqRankingData, static (r, content, _) => r.content = content),
        Row<ReqMailData>(Packets.ReqMailData, static (r, content, _) => r.content = content),
        Row<ReqAcceptMail>(Packets.ReqAcceptMail, static (r, content, _) => r.content = content),
        Row<ReqSpawnLevelUp>(Packets.ReqSpawnLevelUp),
        Row<ReqTurretLevelUp>(Packets.ReqTurretLevelUp),
        Row<ReqMagicRuneLevelUp>(Packets.ReqMagicRuneLevelUp),
        Row<ReqBuyGold>(Packets.ReqBuyGold),
        Row<ReqBuyThunder>(Packets.ReqBuyThunder),
        Row<ReqBuyCardSlot>(Packets.ReqBuyCardSlot),
        Row<ReqSellCard>(Packets.ReqSellCard),
        Row<UpdateNotice>(Packets.AppUpdate),
        Row<MaintainanceNotice>(Packets.Maintainance),
    ]);

    /// <summary>One reply class, how a reply is read into it from the content and the envelope's vid, and whether it is a notice.</summary>
    private sealed record ReplyRow(Type Class, Func<string, string, ResponseData> Read, bool Notice);

    private static KeyValuePair<int, ReplyRow> Row<T>(PacketDeclaration packet, Action<T, string, string>? fill = null)
        where T : ResponseData =>
        new((int)packet.Type, new ReplyRow(typeof(T), (content, vid) => Read(content, vid, fill), packet.Payload is null));

    /// <summary>The client's reply class of a packet type, or null where it has none.</summary>
    internal static Type? ReplyClassOf(PacketType type) => ReplyClasses.TryGetValue((int)type, out ReplyRow? row) ? row.Class : null;

    /// <summary>The envelope of one request, enciphered; a cipher failure text when encipherment failed (never to be posted).</summary>
    public static string createPacket(int type, string content)
    {
        UserInfo account = UserInfo.GetInstance();
        var packet = new Packet
        {
            type = type,
            vid = account.loginData.vid ?? "",
            platform = account.getPlatform(),
            content = content ?? "",
            tableIdx = account.tableIdx,
            uuid = account.uuid ?? "",
            version = Platform.Host.RequireCurrent().Application.Version,
        };
        return MainGameEngine.StringEncrypt(JsonMapper.ToJson(packet));
    }

    /// <summary>
    /// Deciphers one reply, applies it through its reply class and calls the handler with the class's
    /// result. Notices (998, 999), unknown types and replies that cannot be deciphered, parsed or applied
    /// (a content without an integer result among them) call no handler; the last two show the network box.
    /// </summary>
    public static void ProcessResponseData(string receiveData, messageCallBack? handler)
    {
        string plain = MainGameEngine.Decrypt(receiveData);
        if (MainGameEngine.IsCipherFailure(plain))
        {
            Reject("The reply could not be deciphered.");
            return;
        }

        if (!JsonDocumentNode.TryParse(plain, out JsonDocumentNode? envelope, out string? error) || envelope is not { IsObject: true }
            || envelope["type"] is not { } typeNode || !typeNode.TryGetInt(out int type))
        {
            Reject("The reply is not an envelope: " + (error ?? "no packet type"));
            return;
        }

        string content = ContentText(envelope["content"]);
        string vid = envelope["vid"] is { IsString: true } v ? v.AsString() ?? "" : "";
        try
        {
            if (type == (int)PacketType.ReqGameText)
            {
                handler?.Invoke(0);
                return;
            }

            if (!ReplyClasses.TryGetValue(type, out ReplyRow? row))
            {
                Reject("No reply class for packet type " + type + ".");
                return;
            }

            // A notice replaces the reply: it carries no result and calls no handler.
            if (row.Notice)
            {
                row.Read(content, vid).Process();
                return;
            }

            if (!HasIntegerResult(content, type))
            {
                return;
            }

            int code = row.Read(content, vid).Process();
            handler?.Invoke(code);
        }
        catch (JsonMappingException e)
        {
            Reject("The reply of packet type " + type + " does not fit its class: " + e.Message);
        }
    }

    /// <summary>
    /// Whether the content carries its result as an integer; without one the reply cannot be used (a
    /// missing member would read as 0, which handlers take for success), so it is refused with the network box.
    /// </summary>
    private static bool HasIntegerResult(string content, int type)
    {
        if (JsonDocumentNode.TryParse(content, out JsonDocumentNode? node, out _)
            && node is { IsObject: true } && node["result"] is { IsNumber: true } result && result.TryGetInt(out _))
        {
            return true;
        }

        Reject("The reply of packet type " + type + " carries no integer result.");
        return false;
    }

    private static T Read<T>(string content, string vid, Action<T, string, string>? fill)
        where T : ResponseData
    {
        T reply = JsonMapper.FromJson<T>(content.Length == 0 ? "{}" : content);
        fill?.Invoke(reply, content, vid);
        return reply;
    }

    /// <summary>The content member as text: a JSON string's value, or the raw text of a nested object.</summary>
    private static string ContentText(JsonDocumentNode? node) => node switch
    {
        null => "",
        { IsNull: true } => "",
        { IsString: true } => node.AsString() ?? "",
        _ => node.ToJson(),
    };

    private static void Reject(string reason)
    {
        Debug.LogError(reason);
        ResponseData.ShowNetworkBox(PopupText.NetworkError);
    }
}
