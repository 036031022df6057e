namespace Gravelmoor.Network;

// The bodies of the battle replies as the server writes them, field by field in wire order.

/// <summary>ReqGameStart: the gold and thunder totals.</summary>
public class ReqGameStartBody : IReplyBody
{
    public int result;
    public int gold;
    public int thunder;

    int IReplyBody.Result => result;
}

/// <summary>ReqInfiniteWaveGameOver: the reward gold, the thunder total and the charge clock.</summary>
public class ReqInfiniteWaveGameOverBody : IReplyBody
{
    public int result;
    public int rewardGold;
    public int thunder;
    public int elapsedTime;

    int IReplyBody.Result => result;
}

/// <summary>ReqClearChapterReward2: the progress, the reward gold, the thunder clock and the extra rewards in two tiers (read from the content).</summary>
public class ReqClearChapterReward2Body : IReplyBody
{
    public int result;
    public int chapter;
    public int rewardGold;
    public int lastPlayedChapterStage;
    public int thunder;
    public int elapsedTime;
    public int extraRewardDia1;
    public int extraRewardGold1;
    public Card[] extraRewardUnitCard1 = [];
    public Card[] extraRewardTurretCard1 = [];
    public int extraRewardDia2;
    public int extraRewardGold2;
    public Card[] extraRewardUnitCard2 = [];
    public Card[] extraRewardTurretCard2 = [];

    int IReplyBody.Result => result;
}
