namespace Gravelmoor.Network;

// The bodies of the account replies as the server writes them, field by field in wire order. A member
// that stands only in some replies is written when its ShouldSerialize… method says so.

/// <summary>A reply that carries its result alone (every refusal, a logout, a device re-binding).</summary>
public class ResultBody : IReplyBody
{
    public int result;

    int IReplyBody.Result => result;
}

/// <summary>Connect: the charge clock, the content base URL and the account; a new Google account also its Google payload.</summary>
public class ConnectBody : IReplyBody
{
    public int result;
    public int elapsedTime;
    public string url = "";
    public string TestKor = "";
    /// <summary>The account fields the sign-in overwrites; the client reads them from the content.</summary>
    public AccountBody userInfo = new();
    public GooglePayloadBody? payload;

    public bool ShouldSerializepayload() => payload is not null;

    int IReplyBody.Result => result;
}

/// <summary>
/// The server-owned account fields a sign-in (as "userInfo") and ReqUserInfo (without the tutorial flag)
/// send; the client's account takes each under the same name.
/// </summary>
public class AccountBody
{
    public int gold;
    public int diamond;
    public int thunder;
    public string nickName = "";
    public int changeNick;
    public int currChapter;
    public int lastPlayedChapterStage;
    public int spawn_level;
    public int turret_level;
    public int skill_level;
    public int openCardSlotCount;
    public Card turretTowerCard = new();
    public int tableIdx;
    public string countryCode = "";
    public int haveNewMail;
    public int freeNormalCount;
    public int freeUniqueCount;
    public int freeThunderCount;
    public string freeNormalGachaTime = "";
    public string freeUniqueGachaTime = "";
    public string freeThunderTime = "";
    /// <summary>1 while the account has never started a story battle.</summary>
    public int tutorial;
}

/// <summary>ReqUserCards: the whole card list, read from the content.</summary>
public class ReqUserCardsBody : IReplyBody
{
    public int result;
    public List<Card> userCards = new();

    int IReplyBody.Result => result;
}

/// <summary>ReqAssetBundlesData: the content base URL.</summary>
public class ReqAssetBundlesDataBody : IReplyBody
{
    public int result;
    public string url = "";

    int IReplyBody.Result => result;
}

/// <summary>ReqAccountLink: the account that holds the identity already, and the platform payload of a Google link.</summary>
public class ReqAccountLinkBody : IReplyBody
{
    public int result;
    public string? targetVid;
    public GooglePayloadBody? payload;

    public bool ShouldSerializetargetVid() => targetVid is not null;

    public bool ShouldSerializepayload() => payload is not null;

    int IReplyBody.Result => result;
}

/// <summary>The Google payload of a link or sign-in: the token's claims and the token.</summary>
public class GooglePayloadBody
{
    public string sub = "";
    public string azp = "";
    public string aud = "";
    public string googleTokenID = "";
}

/// <summary>ReqConfirmLinkAccount and ReqInquire: the account the device changes to ("" for none).</summary>
public class ChangeVidBody : IReplyBody
{
    public int result;
    public string changeVid = "";

    int IReplyBody.Result => result;
}

/// <summary>ReqChangeNickname: the stored nickname.</summary>
public class ReqChangeNicknameBody : IReplyBody
{
    public int result;
    public string nick = "";

    int IReplyBody.Result => result;
}

/// <summary>Notice 998: the version the client must update to.</summary>
public class UpdateNoticeBody
{
    public string version = "";
}

/// <summary>Notice 999: the maintenance text.</summary>
public class MaintainanceNoticeBody
{
    public string description = "";
}

/// <summary>A reply body: its result, for the server's log as well as the wire.</summary>
public interface IReplyBody
{
    int Result { get; }
}
