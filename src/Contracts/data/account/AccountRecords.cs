/// <summary>One mailbox entry.</summary>
public class MailContent
{
    /// <summary>Value of <see cref="state"/> once the mail was taken on this device.</summary>
    public const int TakenState = 2;

    public string id = "";
    public string sendTime = "";
    public string type = "";
    public string cardName = "";
    public string cardGrade = "";
    public int count;
    public string message = "";
    public string adminId = "";
    public int state = 1;
}

/// <summary>One ranking entry.</summary>
public class RankingData
{
    public string nickName = "";
    public int score;
    public int playTimeSec;
    public string cardList = "";
    public int gameEndTime;
    public int lastWave;
}

/// <summary>The extra rewards of a chapter clear, in two tiers.</summary>
public class ClearChapterReward
{
    public int extraRewardDia1;
    public int extraRewardGold1;
    public Card[] extraRewardUnitCard1 = [];
    public Card[] extraRewardTurretCard1 = [];
    public int extraRewardDia2;
    public int extraRewardGold2;
    public Card[] extraRewardUnitCard2 = [];
    public Card[] extraRewardTurretCard2 = [];
}
