/*
 * Applies the server's answers about battles to the shared UserInfo: starting or continuing one,
 * ending an endless run, and finishing a story chapter. Some numbers are totals that overwrite the
 * account and others are rewards to add, so check which kind a field is before changing how it is
 * used. After the account is updated, a start refreshes the lobby's status bar and a chapter clear
 * attaches a reward panel to the victory screen. Unknown codes change nothing and are returned as
 * received.
 */
using Platform;

namespace Gravelmoor.Network;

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

    protected override int Apply()
    {
        UserInfo account = UserInfo.GetInstance();
        switch (result)
        {
            case (int)ReqGameStart_RESULT.Success:
            case (int)ReqGameStart_RESULT.Retry_Success:
                account.gold = gold;
                account.thunder = thunder;
                // A continue resumes at the last played stage, a fresh start at 0: with
                // lastPlayedChapterStage 7, code 101 gives 7 and code 100 gives 0.
                account.currentStageIdx = result == (int)ReqGameStart_RESULT.Retry_Success ? account.lastPlayedChapterStage : 0;
                RefreshStatusBar();
                return 0;
            // The refusals ignore the reply's gold and thunder, so the account keeps its totals.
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

    protected override int Apply()
    {
        if (result != (int)ReqInfiniteWaveGameOver_RESULT.Success)
        {
            return result;
        }

        UserInfo account = UserInfo.GetInstance();
        account.rewardGold = rewardGold;
        // An increment, not a total: 500 gold and a reward of 120 give 620, and applying the same
        // reply twice would add it twice. rewardGold keeps the last run's amount separately.
        account.gold += rewardGold;
        account.setThunderInfo(elapsedTime);
        // Assigned after setThunderInfo, so the server's total stands whatever that call does to
        // thunder.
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

    protected override int Apply()
    {
        // Clear and defeat both record the result, clock and thunder below; any other code leaves
        // before the account is touched.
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
            // The reward is already on the account by now, so a missing screen costs just the
            // panel and a warning.
            if (SceneObject.FindInScene("Canvas")?.Find("MainStageResult") is { } victory)
            {
                PopupManager.GetInstance().attachClearChapterRewardTo(victory);
            }
            else
            {
                Debug.LogWarning("No victory screen (Canvas/MainStageResult) for the chapter reward panel.");
            }
        }

        // Returns 100 or 101 rather than 0, which lets the caller tell a clear from a defeat.
        return result;
    }
}
