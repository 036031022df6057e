namespace Gravelmoor.Network;

// The bodies of the economy replies as the server writes them, field by field in wire order. A member
// that stands only in some replies is written when its ShouldSerialize… method says so.

/// <summary>ReqGachaCards: the diamond total and the drawn cards under their type's member; a free draw also its free state.</summary>
public class ReqGachaCardsBody : IReplyBody
{
    public int result;
    public int diamond;
    public int count;
    public List<Card>? unitCards;
    public List<Card>? weaponCards;
    public int? freeNormalCount;
    public int? freeUniqueCount;
    public string? freeNormalGachaTime;
    public string? freeUniqueGachaTime;

    public bool ShouldSerializeunitCards() => unitCards is not null;

    public bool ShouldSerializeweaponCards() => weaponCards is not null;

    public bool ShouldSerializefreeNormalCount() => freeNormalCount is not null;

    public bool ShouldSerializefreeUniqueCount() => freeUniqueCount is not null;

    public bool ShouldSerializefreeNormalGachaTime() => freeNormalGachaTime is not null;

    public bool ShouldSerializefreeUniqueGachaTime() => freeUniqueGachaTime is not null;

    int IReplyBody.Result => result;
}

/// <summary>ReqComposeCard: the kept card's new grade and the three cards.</summary>
public class ReqComposeCardBody : IReplyBody
{
    public int result;
    public int grade;
    public int uniqueID1;
    public int uniqueID2;
    public int uniqueID3;

    int IReplyBody.Result => result;
}

/// <summary>ReqCardLevelUp: the card's new level and the gold total.</summary>
public class ReqCardLevelUpBody : IReplyBody
{
    public int result;
    public int level;
    public int uniqueID;
    public int gold;

    int IReplyBody.Result => result;
}

/// <summary>ReqSellCard: the sold card and the gold total.</summary>
public class ReqSellCardBody : IReplyBody
{
    public int result;
    public int uniqueID;
    public int gold;

    int IReplyBody.Result => result;
}

/// <summary>ReqVerifyPurchase: the diamonds credited.</summary>
public class ReqVerifyPurchaseBody : IReplyBody
{
    public int result;
    public int diamond;
    public string description = "";

    int IReplyBody.Result => result;
}

/// <summary>ReqRankingData: one page of the ranking and the player's own entry, read from the content.</summary>
public class ReqRankingDataBody : IReplyBody
{
    public int result;
    public int rankingListCount;
    public int reqNextStartRank;
    public int myRank;
    public int myScore;
    /// <summary>The player's <see cref="RankingData"/> as JSON text; null when unranked.</summary>
    public string? myRankData;
    /// <summary>Each entry a <see cref="RankingData"/> as JSON text.</summary>
    public List<string> rankingList = new();

    int IReplyBody.Result => result;
}

/// <summary>ReqMailData: the open mail, read from the content.</summary>
public class ReqMailDataBody : IReplyBody
{
    public int result;
    public List<MailContent> userMail = new();

    int IReplyBody.Result => result;
}

/// <summary>ReqAcceptMail: what the mail held and how much; its cards under their type's member.</summary>
public class ReqAcceptMailBody : IReplyBody
{
    public int result;
    public string type = "";
    public int count;
    public List<Card>? unitCards;
    public List<Card>? weaponCards;

    public bool ShouldSerializeunitCards() => unitCards is not null;

    public bool ShouldSerializeweaponCards() => weaponCards is not null;

    int IReplyBody.Result => result;
}

/// <summary>The commander level-ups: the new level and the gold total.</summary>
public class CommanderLevelUpBody : IReplyBody
{
    public int result;
    public int level;
    public int gold;

    int IReplyBody.Result => result;
}

/// <summary>ReqBuyGold: the gold and diamond totals.</summary>
public class ReqBuyGoldBody : IReplyBody
{
    public int result;
    public int gold;
    public int diamond;

    int IReplyBody.Result => result;
}

/// <summary>ReqBuyThunder: the thunder and diamond totals and the free charge's time.</summary>
public class ReqBuyThunderBody : IReplyBody
{
    public int result;
    public int thunder;
    public int diamond;
    public string freeThunderTime = "";

    int IReplyBody.Result => result;
}

/// <summary>ReqBuyCardSlot: the opened slot and the gold total.</summary>
public class ReqBuyCardSlotBody : IReplyBody
{
    public int result;
    public int slotIdx;
    public int gold;

    int IReplyBody.Result => result;
}
