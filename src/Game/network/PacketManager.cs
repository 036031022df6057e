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
    /// <summary>Reply classes by packet type; a type missing here is answered with the network box.</summary>
    private static readonly Dictionary<int, Func<string, string, ResponseData>> ReplyClasses = new()
    {
        [(int)PacketType.Connect] = (content, vid) => Read<Connect>(content, r => { r.content = content; r.vid = vid; }),
        [(int)PacketType.ReqUserCards] = (content, _) => Read<ReqUserCards>(content, r => r.content = content),
        [(int)PacketType.ReqAssetBundlesData] = (content, _) => Read<ReqAssetBundlesData>(content, r => r.content = content),
        [(int)PacketType.ReqResetUUID] = (content, _) => Read<ReqResetUUID>(content, null),
        [(int)PacketType.ReqAccountLink] = (content, _) => Read<ReqAccountLink>(content, r => r.content = content),
        [(int)PacketType.ReqConfirmLinkAccount] = (content, _) => Read<ReqConfirmLinkAccount>(content, null),
        [(int)PacketType.ReqLogout] = (content, _) => Read<ReqLogout>(content, null),
        [(int)PacketType.ReqInquire] = (content, _) => Read<ReqInquire>(content, null),
        [(int)PacketType.ReqChangeNickname] = (content, _) => Read<ReqChangeNickname>(content, null),
        [(int)PacketType.ReqGameStart] = (content, _) => Read<ReqGameStart>(content, null),
        [(int)PacketType.ReqInfiniteWaveGameOver] = (content, _) => Read<ReqInfiniteWaveGameOver>(content, null),
        [(int)PacketType.ReqClearChapterReward2] = (content, _) => Read<ReqClearChapterReward2>(content, r => r.content = content),
        [(int)PacketType.ReqGachaCards] = (content, _) => Read<ReqGachaCards>(content, r => r.content = content),
        [(int)PacketType.ReqComposeCard] = (content, _) => Read<ReqComposeCard>(content, null),
        [(int)PacketType.ReqCardLevelUp] = (content, _) => Read<ReqCardLevelUp>(content, null),
        [(int)PacketType.ReqVerifyPurchase] = (content, _) => Read<ReqVerifyPurchase>(content, null),
        [(int)PacketType.ReqRankingData] = (content, _) => Read<ReqRankingData>(content, r => r.content = content),
        [(int)PacketType.ReqMailData] = (content, _) => Read<ReqMailData>(content, r => r.content = content),
        [(int)PacketType.ReqAcceptMail] = (content, _) => Read<ReqAcceptMail>(content, r => r.content = content),
        [(int)PacketType.ReqSpawnLevelUp] = (content, _) => Read<ReqSpawnLevelUp>(content, null),
        [(int)PacketType.ReqTurretLevelUp] = (content, _) => Read<ReqTurretLevelUp>(content, null),
        [(int)PacketType.ReqMagicRuneLevelUp] = (content, _) => Read<ReqMagicRuneLevelUp>(content, null),
        [(int)PacketType.ReqBuyGold] = (content, _) => Read<ReqBuyGold>(content, null),
        [(int)PacketType.ReqBuyThunder] = (content, _) => Read<ReqBuyThunder>(content, null),
        [(int)PacketType.ReqBuyCardSlot] = (content, _) => Read<ReqBuyCardSlot>(content, null),
        [(int)PacketType.ReqSellCard] = (content, _) => Read<ReqSellCard>(content, null),
    };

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
        ResponseData? reply;
        try
        {
            switch (type)
            {
                case (int)PacketType.AppUpdate:
                    Read<UpdateNotice>(content, null).Process();
                    return;
                case (int)PacketType.Maintainance:
                    Read<MaintainanceNotice>(content, null).Process();
                    return;
                case (int)PacketType.ReqGameText:
                    handler?.Invoke(0);
                    return;
                case (int)PacketType.ReqUserInfo:
                    if (!HasIntegerResult(content, type))
                    {
                        return;
                    }

                    reply = ReadWholeAccount(content);
                    break;
                default:
                    if (!ReplyClasses.TryGetValue(type, out Func<string, string, ResponseData>? make))
                    {
                        Reject("No reply class for packet type " + type + ".");
                        return;
                    }

                    if (!HasIntegerResult(content, type))
                    {
                        return;
                    }

                    reply = make(content, vid);
                    break;
            }

            int code = reply.Process();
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

    private static T Read<T>(string content, Action<T>? fill)
        where T : ResponseData
    {
        T reply = JsonMapper.FromJson<T>(content.Length == 0 ? "{}" : content);
        fill?.Invoke(reply);
        return reply;
    }

    /// <summary>Type 109: the whole content overwrites the account by name; the result comes from the same content.</summary>
    private static ResponseData ReadWholeAccount(string content)
    {
        ReqUserInfo reply = Read<ReqUserInfo>(content, null);
        JsonMapper.Overwrite(content, UserInfo.GetInstance());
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
