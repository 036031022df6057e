namespace Gravelmoor.Network;

/// <summary>Packet types; the number travels in the envelope's type in both directions.</summary>
public enum PacketType
{
    Regist = 1,
    PacketTypeMax = 15,
    Connect = 101,
    ReqGameText = 103,
    ReqAssetBundlesData = 104,
    ReqUserCards = 105,
    ReqGachaCards = 106,
    ReqUserInfo = 109,
    ReqComposeCard = 110,
    ReqCardLevelUp = 111,
    ReqGameStart = 112,
    ReqVerifyPurchase = 113,
    ReqRankingData = 114,
    ReqMailData = 115,
    ReqAcceptMail = 116,
    ReqSpawnLevelUp = 118,
    ReqTurretLevelUp = 119,
    ReqMagicRuneLevelUp = 120,
    ReqInfiniteWaveGameOver = 121,
    ReqBuyGold = 122,
    ReqBuyThunder = 123,
    ReqBuyCardSlot = 124,
    ReqAccountLink = 125,
    ReqResetUUID = 126,
    ReqLogout = 127,
    ReqConfirmLinkAccount = 128,
    ReqInquire = 129,
    ReqChangeNickname = 130,
    ReqSellCard = 131,
    ReqClearChapterReward2 = 133,
    AppUpdate = 998,
    Maintainance = 999,
}

/// <summary>The envelope of every request and reply; members in wire order.</summary>
public class Packet
{
    public int type;
    public string vid = "";
    public int platform;

    /// <summary>The payload's JSON text, carried as a JSON string.</summary>
    public string content = "";
    public int tableIdx;
    public string uuid = "";
    public string version = "";
}
