namespace Gravelmoor.Network;

/// <summary>Payload of ReqGachaCards (106): one draw.</summary>
public class ReqGachaCardsContent
{
    public enum GachaType
    {
        unit = 1,
        weapon = 2,
        freeUnit = 3,
        freeWeapon = 4,
    }

    public enum GachaGrade
    {
        normal = 1,
        highRank = 2,
    }

    public int type;
    public int grade;
    public int isFree;
    public int count;
    public int chapterProgress;
}

/// <summary>Payload of ReqComposeCard (110): the kept card first, then the two consumed ones.</summary>
public class ReqComposeCardContent
{
    public int card1UniqueID;
    public int card2UniqueID;
    public int card3UniqueID;
    public int grade;
    public string name = "";
    public int type;
}

/// <summary>Payload of ReqCardLevelUp (111); the cost is the client's price, a consistency check only.</summary>
public class ReqCardLevelUpContent
{
    public int uniqueID;
    public int level;
    public string name = "";
    public int cost;
}

/// <summary>Payload of ReqVerifyPurchase (113): the store receipt's purchase data.</summary>
public class ReqVerifyPurchaseContent
{
    public string googleProductID = "";
    public string googlePurchaseToken = "";
    public string googleOrderID = "";
}

/// <summary>Payload of ReqRankingData (114): ranks [startRank, endRank).</summary>
public class ReqRankingDataContent
{
    public string nickName = "";
    public int startRank;
    public int endRank;
}

/// <summary>Payload of ReqMailData (115): an empty object.</summary>
public class ReqMailDataContent
{
}

/// <summary>Payload of ReqAcceptMail (116).</summary>
public class ReqAcceptMailContent
{
    public string id = "";
}

/// <summary>Payload of ReqSpawnLevelUp (118): the current level and the next row's price.</summary>
public class ReqSpawnLevelUpContent
{
    public int level;
    public int goldcost;
}

/// <summary>Payload of ReqTurretLevelUp (119).</summary>
public class ReqTurretLevelUpContent
{
    public int level;
    public int goldcost;
}

/// <summary>Payload of ReqMagicRuneLevelUp (120).</summary>
public class ReqMagicRuneLevelUpContent
{
    public int level;
    public int goldcost;
}

/// <summary>Payload of ReqBuyGold (122): the pack, 1 to 3.</summary>
public class ReqBuyGoldContent
{
    public int idx;
}

/// <summary>Payload of ReqBuyThunder (123).</summary>
public class ReqBuyThunderContent
{
    public int isFree;
}

/// <summary>Payload of ReqBuyCardSlot (124).</summary>
public class ReqBuyCardSlotContent
{
    public int slotIdx;
}

/// <summary>Payload of ReqSellCard (131); the cost is the client's sale value, a consistency check only.</summary>
public class ReqSellCardContent
{
    public int uniqueID;
    public int level;
    public int cost;
}

/// <summary>Content-version request; nothing sends it.</summary>
public class ReqGameDataContent
{
    public int unitDataVer;
    public int buildingDataVer;
    public int weaponDataVer;
    public int bulletDataVer;
}

/// <summary>Property-name lists; nothing sends them.</summary>
public class RegisterProperties
{
    public string[] Unit = [];
    public string[] Building = [];
    public string[] Weapon = [];
    public string[] Bullet = [];
}
