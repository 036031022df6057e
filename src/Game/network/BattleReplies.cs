using Platform;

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

/// <summary>Battle start or continue: the server's gold and thunder totals.</summary>
public class ReqGameStart : ResponseData
{
    public enum ReqGameStart_RESULT
    {
        Success = 100,
        Retry_Success = 101,
        NotEnoughGold = 102,
        NotEnoughDia = 103,
        NotEnoughThunder = 104,
    }

    public int gold;
    public int thunder;

    public override int Process()
    {
        int common = base.Process();
        if (common != 0)
        {
            return common;
        }

        UserInfo account = UserInfo.GetInstance();
        switch (result)
        {
            case (int)ReqGameStart_RESULT.Success:
            case (int)ReqGameStart_RESULT.Retry_Success:
                account.gold = gold;
                account.thunder = thunder;
                account.currentStageIdx = result == (int)ReqGameStart_RESULT.Retry_Success ? account.lastPlayedChapterStage : 0;
                RefreshStatusBar();
                return 0;
            case (int)ReqGameStart_RESULT.NotEnoughGold:
                ShowMessageBox(GameText.PopupText.NotEnoughGold);
                return -1;
            case (int)ReqGameStart_RESULT.NotEnoughDia:
                ShowMessageBox(GameText.PopupText.NotEnoughDiamond);
                return -1;
            case (int)ReqGameStart_RESULT.NotEnoughThunder:
                ShowMessageBox(GameText.PopupText.NotEnoughThunder);
                return -1;
            default:
                return result;
        }
    }

    /// <summary>The lobby's status bar, when the lobby is the current scene.</summary>
    private static void RefreshStatusBar()
    {
        Menu.MenuController.FindInScene()?.setUserGoods();
    }
}

/// <summary>Endless-run report: the reward gold (added), the thunder total and the charge clock.</summary>
public class ReqInfiniteWaveGameOver : ResponseData
{
    public enum ReqInfiniteWaveGameOver_RESULT
    {
        Success = 100,
    }

    public int rewardGold;
    public int thunder;
    public int elapsedTime;

    public override int Process()
    {
        int common = base.Process();
        if (common != 0)
        {
            return common;
        }

        if (result != (int)ReqInfiniteWaveGameOver_RESULT.Success)
        {
            return result;
        }

        UserInfo account = UserInfo.GetInstance();
        account.rewardGold = rewardGold;
        account.gold += rewardGold;
        account.setThunderInfo(elapsedTime);
        account.thunder = thunder;
        return 0;
    }
}

/// <summary>Story result report: the battle result, and on a chapter clear its extra reward and the reward panel.</summary>
public class ReqClearChapterReward2 : ResponseData
{
    public enum ReqChapterClear_RESULT
    {
        Chapter_Clear = 100,
        Chapter_Defeat = 101,
    }

    public int chapter;
    public int rewardGold;
    public int lastPlayedChapterStage;
    public int thunder;
    public int elapsedTime;
    public string content = "";

    public override int Process()
    {
        int common = base.Process();
        if (common != 0)
        {
            return common;
        }

        if (result is not ((int)ReqChapterClear_RESULT.Chapter_Clear or (int)ReqChapterClear_RESULT.Chapter_Defeat))
        {
            return result;
        }

        UserInfo account = UserInfo.GetInstance();
        account.setChapterClearData(chapter, rewardGold, lastPlayedChapterStage);
        account.setThunderInfo(elapsedTime);
        account.thunder = thunder;
        if (result == (int)ReqChapterClear_RESULT.Chapter_Clear)
        {
            account.setClearChapterReward(content);
            if (SceneObject.FindInScene("Canvas")?.Find("MainStageResult") is { } victory)
            {
                PopupManager.GetInstance().attachClearChapterRewardTo(victory);
            }
            else
            {
                Debug.LogWarning("No victory screen (Canvas/MainStageResult) for the chapter reward panel.");
            }
        }

        return result;
    }
}
