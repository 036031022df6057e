namespace Gravelmoor.Network;

/// <summary>Payload of ReqGameStart (112).</summary>
public class GameStartContent
{
    public int skillCardCost;

    /// <summary>0 to 4: whether the start or continue is paid with thunder or granted by a rewarded video.</summary>
    public int retryState;

    /// <summary>1 story, 2 endless.</summary>
    public int gameType;
}

/// <summary>Payload of ReqInfiniteWaveGameOver (121).</summary>
public class ReqInfiniteWaveGameOverContent
{
    public int totalDiedEnemyCount;
    public int lastWave;
    public int rewardGold;
    public int playTimeSec;
    public string nickName = "";
    public string cardList = "";
}

/// <summary>Payload of ReqClearChapterReward2 (133), the story battle's result report.</summary>
public class ReqClearChapterRewardContent2
{
    public int chapter;
    public int isClear;
    public int heartCount;
    public int totalEnemyCost;
    public int totalUserCost;
    public int totalDiedEnemyCount;
    public int totalDiedUserCount;
    public int totalProductionEnemyCount;
    public int totalProductionUserCount;
    public int currentStageIdx;
    public int rewardGold;
    public float playTime;
    public string nickName = "";

    /// <summary>A new report: the chapter, hearts and nickname set, the totals, reward and play time zeroed; the stage kept.</summary>
    public void init(int heart, int chapterCount, string nick)
    {
        chapter = chapterCount;
        heartCount = heart;
        nickName = nick;
        isClear = 0;
        totalEnemyCost = 0;
        totalUserCost = 0;
        totalDiedEnemyCount = 0;
        totalDiedUserCount = 0;
        totalProductionEnemyCount = 0;
        totalProductionUserCount = 0;
        rewardGold = 0;
        playTime = 0f;
    }
}
