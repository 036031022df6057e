using System.Net;
using Gravelmoor.Network;
using Platform.Device;
using Platform.Json;

namespace GameServer;

/// <summary>What the server enforces beyond its books: the time bound of endless reports, the sign-ups per address (null: none).</summary>
internal sealed record ServerRules(bool BoundReportsByTime, SignUpLimiter? SignUps);

/// <summary>A request would make an account past its address's sign-up limit; nothing has been written.</summary>
internal sealed class SignUpRefusedException : Exception
{
}

/// <summary>One reply: its envelope type, the vid it carries, its content JSON and its result (for the log).</summary>
internal sealed record ServerReply(int Type, string Vid, string ContentJson, int Result);

/// <summary>
/// The game server's decisions per packet type. Accounts are found by vid and bound to one device
/// (uuid); every price and reward comes from <see cref="ServerTables"/> and the stored account.
/// </summary>
internal sealed partial class PacketHandlers(AccountStore store, TimeProvider time, Func<string> contentUrl, EconomyHandlers economy, SignInTokenIssuer issuer,
    ServerBalance balance, IRewardedViewLedger views, ServerRules rules, ServerWarnings warnings)
{
    /// <summary>The longest device id (and account id) a request may carry: a client sends a 36-character UUID and a 32-digit vid.</summary>
    public const int MaxDeviceId = 64;

    internal const int DbError = ReplyResults.Common.DbError;
    private const int InvalidVid = ReplyResults.Common.InvalidVid;
    private const int OtherDevice = ReplyResults.Common.OtherDevice;

    /// <summary>
    /// The handler of each request: the sign-ins, then the account and battle requests of a signed-in
    /// account, then the economy's. A type with no handler here gets no reply.
    /// </summary>
    internal static readonly PacketRoutes<PacketHandlers>.Table Routes = new PacketRoutes<PacketHandlers>()
        .OnSignIn(Packets.Connect, static (h, c, r, address) => h.Connect(c, r, address))
        .OnSignIn(Packets.ReqResetUUID, static (h, c, r, _) => h.ResetUuid(c, r))
        .On(Packets.ReqUserCards, static (h, r, a) => h.UserCards(r, a))
        .On(Packets.ReqUserInfo, static (h, r, a) => h.UserInfoReply(r, a))
        .On(Packets.ReqAssetBundlesData, static (h, r, _) => h.AssetBundles(r))
        .On(Packets.ReqAccountLink, static (h, c, r, a) => h.AccountLink(c, r, a))
        .On(Packets.ReqLogout, static (_, r, _) => Result(r, ReplyResults.Logout.Success))
        .On(Packets.ReqConfirmLinkAccount, static (h, c, r, a) => h.ConfirmLink(c, r, a))
        .On(Packets.ReqInquire, static (h, c, r, a) => h.Inquire(c, r, a))
        .On(Packets.ReqChangeNickname, static (h, c, r, a) => h.ChangeNickname(c, r, a))
        .On(Packets.ReqGameStart, static (h, c, r, a) => h.GameStart(c, r, a))
        .On(Packets.ReqInfiniteWaveGameOver, static (h, c, r, a) => h.InfiniteWaveGameOver(c, r, a))
        .On(Packets.ReqClearChapterReward2, static (h, c, r, a) => h.ClearChapter(c, r, a))
        .Include(EconomyHandlers.Routes, static h => h.Economy)
        .Build();

    /// <summary>The economy's handlers, which its routes run on.</summary>
    private EconomyHandlers Economy { get; } = economy;

    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The reply to a request from this address, or null for a packet type this server does not answer.
    /// Throws <see cref="SignUpRefusedException"/> before anything is written when the request would make
    /// an account past the address's sign-up limit.
    /// </summary>
    public ServerReply? Handle(Packet request, IPAddress address)
    {
        if (Routes.TrySignIn(this, request, address, out ServerReply? signedIn))
        {
            return signedIn;
        }

        Account? account = store.Find(request.vid);
        if (account is null)
        {
            return Result(request, InvalidVid);
        }

        if (!string.Equals(account.Uuid, request.uuid, StringComparison.Ordinal))
        {
            return Result(request, OtherDevice);
        }

        ServerTables.Recharge(account, Now);
        return Routes.Handle(this, request, account);
    }

    private Account NewAccount(string uuid, IPAddress address)
    {
        if (rules.SignUps is { } limiter && !limiter.TryTake(address))
        {
            throw new SignUpRefusedException();
        }

        var account = new Account
        {
            Vid = AccountStore.NewVid(),
            Uuid = uuid,
            Gold = ServerTables.StarterGold,
            Diamond = ServerTables.StarterDiamond,
            Thunder = ServerTables.MaxThunder,
            ThunderStamp = Now,
            CurrChapter = 1,
            SpawnLevel = 1,
            TurretLevel = 1,
            SkillLevel = 1,
            OpenCardSlotCount = ServerTables.StarterSlots,
            NextUniqueId = ServerTables.StarterCards.Length + 1,
        };
        store.Insert(account, ServerTables.StarterCards);
        return account;
    }

    /// <summary>The server-owned account fields the sign-in reply overwrites (never the login record, device id or slots).</summary>
    private AccountBody UserInfoOf(Account a, int tutorial) => UserInfoOf(a, tutorial, Economy.StateOf(a));

    private static AccountBody UserInfoOf(Account a, int tutorial, SignInEconomyState e) => new()
    {
        gold = a.Gold,
        diamond = a.Diamond,
        thunder = a.Thunder,
        nickName = a.NickName,
        changeNick = a.ChangeNick,
        currChapter = a.CurrChapter,
        lastPlayedChapterStage = a.LastPlayedChapterStage,
        spawn_level = a.SpawnLevel,
        turret_level = a.TurretLevel,
        skill_level = a.SkillLevel,
        openCardSlotCount = a.OpenCardSlotCount,
        turretTowerCard = new Card { type = Card.CardType.Weapon, uniqueID = -1, grade = Card.Grade.Normal, level = a.TurretLevel, name = ServerTables.TurretTowerName, state = Card.CardState.Using },
        tableIdx = 0,
        countryCode = "",
        haveNewMail = e.HaveNewMail,
        freeNormalCount = e.FreeNormalCount,
        freeUniqueCount = e.FreeUniqueCount,
        freeThunderCount = e.FreeThunderCount,
        freeNormalGachaTime = e.FreeNormalGachaTime,
        freeUniqueGachaTime = e.FreeUniqueGachaTime,
        freeThunderTime = e.FreeThunderTime,
        tutorial = tutorial,
    };

    private ServerReply UserCards(Packet request, Account account)
    {
        List<Card> cards = store.Cards(account.Vid).Select(c => WireCard(c, newCount: 0)).ToList();
        return Reply(request, new ReqUserCardsBody { result = ReplyResults.UserCards.Success, userCards = cards });
    }

    /// <summary>A card as replies send it: in use and not equipped (the deck lives on the device).</summary>
    internal static Card WireCard(CardRow c, int newCount) => new()
    {
        type = (Card.CardType)c.Type,
        uniqueID = c.UniqueId,
        grade = (Card.Grade)c.Grade,
        level = c.Level,
        name = c.Name,
        ex = c.Ex,
        equipedSlot = -1,
        newCount = newCount,
        state = Card.CardState.Using,
    };

    /// <summary>The request's payload; a payload that is not JSON of its class counts as empty.</summary>
    internal static T Payload<T>(Packet request)
        where T : new()
    {
        try
        {
            return request.content.Length == 0 ? new T() : JsonMapper.FromJson<T>(request.content);
        }
        catch (JsonMappingException)
        {
            return new T();
        }
    }

    internal static ServerReply Result(Packet request, int result) => Reply(request, new ResultBody { result = result });

    internal static ServerReply Reply(Packet request, IReplyBody body) => new(request.type, "", Json(body), body.Result);

    internal static string Json(object value) => Newtonsoft.Json.JsonConvert.SerializeObject(value);
}
