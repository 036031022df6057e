namespace Gravelmoor.Network;

/// <summary>
/// One packet of the protocol: its type, the payload class the client sends under it and the body class
/// the server answers with when the request succeeds (a refusal answers with its result alone,
/// <see cref="ResultBody"/>). The server registers its handler against it and the client its reply class.
/// </summary>
public abstract class PacketDeclaration(PacketType type, Type? payload, Type? body)
{
    public PacketType Type { get; } = type;

    /// <summary>The request's payload class; none for a notice, which no client sends.</summary>
    public Type? Payload { get; } = payload;

    /// <summary>The reply's body class; none for a packet the server does not answer with a body of its own.</summary>
    public Type? Body { get; } = body;

    public override string ToString() => Type.ToString();
}

/// <summary>A request packet whose payload is <typeparamref name="TPayload"/> and whose reply body is <typeparamref name="TBody"/>.</summary>
public sealed class PacketDeclaration<TPayload, TBody>(PacketType type) : PacketDeclaration(type, typeof(TPayload), typeof(TBody))
    where TPayload : new()
    where TBody : class;

/// <summary>A notice the server may send in answer to any request: a body and no payload.</summary>
public sealed class NoticeDeclaration<TBody>(PacketType type) : PacketDeclaration(type, null, typeof(TBody))
    where TBody : class;

/// <summary>Every packet of the protocol, each declared once.</summary>
public static class Packets
{
    // Account requests.
    public static readonly PacketDeclaration<ConnectContent, ConnectBody> Connect = new(PacketType.Connect);
    public static readonly PacketDeclaration<ReqAssetBundlesDataContent, ReqAssetBundlesDataBody> ReqAssetBundlesData = new(PacketType.ReqAssetBundlesData);
    public static readonly PacketDeclaration<ReqUserCardsContent, ReqUserCardsBody> ReqUserCards = new(PacketType.ReqUserCards);

    /// <summary>Its reply is the account's fields (without the tutorial flag) after the result; the client's account reads them by name.</summary>
    public static readonly PacketDeclaration<ReqUserInfoContent, AccountBody> ReqUserInfo = new(PacketType.ReqUserInfo);
    public static readonly PacketDeclaration<ReqAccountLinkContent, ReqAccountLinkBody> ReqAccountLink = new(PacketType.ReqAccountLink);
    public static readonly PacketDeclaration<ReqResetUUIDContent, ResultBody> ReqResetUUID = new(PacketType.ReqResetUUID);
    public static readonly PacketDeclaration<ReqLogoutContent, ResultBody> ReqLogout = new(PacketType.ReqLogout);
    public static readonly PacketDeclaration<ReqConfirmLinkAccountContent, ChangeVidBody> ReqConfirmLinkAccount = new(PacketType.ReqConfirmLinkAccount);
    public static readonly PacketDeclaration<ReqInquireContent, ChangeVidBody> ReqInquire = new(PacketType.ReqInquire);
    public static readonly PacketDeclaration<ReqChangeNicknameContent, ReqChangeNicknameBody> ReqChangeNickname = new(PacketType.ReqChangeNickname);

    // Economy requests.
    public static readonly PacketDeclaration<ReqGachaCardsContent, ReqGachaCardsBody> ReqGachaCards = new(PacketType.ReqGachaCards);
    public static readonly PacketDeclaration<ReqComposeCardContent, ReqComposeCardBody> ReqComposeCard = new(PacketType.ReqComposeCard);
    public static readonly PacketDeclaration<ReqCardLevelUpContent, ReqCardLevelUpBody> ReqCardLevelUp = new(PacketType.ReqCardLevelUp);
    public static readonly PacketDeclaration<ReqVerifyPurchaseContent, ReqVerifyPurchaseBody> ReqVerifyPurchase = new(PacketType.ReqVerifyPurchase);
    public static readonly PacketDeclaration<ReqRankingDataContent, ReqRankingDataBody> ReqRankingData = new(PacketType.ReqRankingData);
    public static readonly PacketDeclaration<ReqMailDataContent, ReqMailDataBody> ReqMailData = new(PacketType.ReqMailData);
    public static readonly PacketDeclaration<ReqAcceptMailContent, ReqAcceptMailBody> ReqAcceptMail = new(PacketType.ReqAcceptMail);
    public static readonly PacketDeclaration<ReqSpawnLevelUpContent, CommanderLevelUpBody> ReqSpawnLevelUp = new(PacketType.ReqSpawnLevelUp);
    public static readonly PacketDeclaration<ReqTurretLevelUpContent, CommanderLevelUpBody> ReqTurretLevelUp = new(PacketType.ReqTurretLevelUp);
    public static readonly PacketDeclaration<ReqMagicRuneLevelUpContent, CommanderLevelUpBody> ReqMagicRuneLevelUp = new(PacketType.ReqMagicRuneLevelUp);
    public static readonly PacketDeclaration<ReqBuyGoldContent, ReqBuyGoldBody> ReqBuyGold = new(PacketType.ReqBuyGold);
    public static readonly PacketDeclaration<ReqBuyThunderContent, ReqBuyThunderBody> ReqBuyThunder = new(PacketType.ReqBuyThunder);
    public static readonly PacketDeclaration<ReqBuyCardSlotContent, ReqBuyCardSlotBody> ReqBuyCardSlot = new(PacketType.ReqBuyCardSlot);
    public static readonly PacketDeclaration<ReqSellCardContent, ReqSellCardBody> ReqSellCard = new(PacketType.ReqSellCard);

    // Battle requests.
    public static readonly PacketDeclaration<GameStartContent, ReqGameStartBody> ReqGameStart = new(PacketType.ReqGameStart);
    public static readonly PacketDeclaration<ReqInfiniteWaveGameOverContent, ReqInfiniteWaveGameOverBody> ReqInfiniteWaveGameOver = new(PacketType.ReqInfiniteWaveGameOver);
    public static readonly PacketDeclaration<ReqClearChapterRewardContent2, ReqClearChapterReward2Body> ReqClearChapterReward2 = new(PacketType.ReqClearChapterReward2);

    // Notices.
    public static readonly NoticeDeclaration<UpdateNoticeBody> AppUpdate = new(PacketType.AppUpdate);
    public static readonly NoticeDeclaration<MaintainanceNoticeBody> Maintainance = new(PacketType.Maintainance);

    /// <summary>
    /// Every request the server answers, in type order, read from the declarations above (initialised
    /// before these lists, which stand after them). <see cref="PacketType.ReqGameText"/> is none of
    /// them: nothing sends it and the client answers its reply without reading one.
    /// </summary>
    public static readonly IReadOnlyList<PacketDeclaration> Requests = Declared().Where(p => p.Payload is not null).ToArray();

    /// <summary>The notices, which answer any request in its place.</summary>
    public static readonly IReadOnlyList<PacketDeclaration> Notices = Declared().Where(p => p.Payload is null).ToArray();

    private static IEnumerable<PacketDeclaration> Declared() =>
        typeof(Packets).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(f => f.GetValue(null))
            .OfType<PacketDeclaration>()
            .OrderBy(p => (int)p.Type);
}
