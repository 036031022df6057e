using Gravelmoor.Data;
using Gravelmoor.Network;
using Platform;
using Platform.Json;

namespace Main.TouchEvent;

/// <summary>
/// The defeat screen (mode 10). A story defeat may continue the stage in place after a new battle
/// start, paid with thunder or, with one thunder left on a later stage, a rewarded video; an
/// endless defeat only leads back to the lobby.
/// </summary>
public class MainTouchEventProcessStageDefeat : MainTouchEventProcess
{
    private const string DefeatGroup = "Panel/Defeat-Obj";

    /// <summary>Not used by the screen.</summary>
    public SceneObject? stageDefeatPopup;

    private SceneObject? _panel;

    public override void onEnter()
    {
        _panel = BattleResultScreen.Find(gameTouchEventController.Host);
        if (_panel is null)
        {
            return;
        }

        _panel.SetActive(true);
        BattleResultScreen.Show(_panel, "Panel/Image-Defeat", true);
        BattleResultScreen.Show(_panel, "Panel/Image-Victory", false);
        BattleResultScreen.Show(_panel, "Panel/Button-BackToMenu", false);
        BattleResultScreen.Show(_panel, DefeatGroup, false);
        UserInfo user = UserInfo.GetInstance();
        if (user.nextScene == UserInfo.NextScene.InfiniteStage)
        {
            BattleResultScreen.Show(_panel, "Panel/Button-BackToMenu", true);
            BattleResultScreen.Bind(_panel, "Panel/Button-BackToMenu", () => clickStageDefeatButton(0));
        }
        else
        {
            // Each defeat binds afresh: a second defeat after a continue must not send two restarts.
            BattleResultScreen.Show(_panel, DefeatGroup, true);
            BattleResultScreen.Bind(_panel, DefeatGroup + "/Button-BackToMenu", () => clickStageDefeatButton(0));
            BattleResultScreen.Bind(_panel, DefeatGroup + "/Button-Continue", clickContinue);
            BattleResultScreen.Show(_panel, DefeatGroup + "/Button-Continue", user.thunder > 0);
        }

        BattleResultScreen.SetText(_panel, DefeatGroup + "/Button-Continue/Text-Thunder", gameController.currStageCount != 0 ? "x 2" : "x 1");
        BattleResultScreen.ShowHeadings(_panel);
        BattleResultScreen.ShowGold(_panel);
    }

    public override void onExit() => _panel?.SetActive(false);

    /// <summary>0 returns to the lobby; any other value does nothing.</summary>
    public void clickStageDefeatButton(int reTry)
    {
        if (reTry == 0)
        {
            BattleResultScreen.BackToLobby(gameTouchEventController.Host);
        }
    }

    public void clickContinue()
    {
        int thunder = UserInfo.GetInstance().thunder;
        if (gameController.currStageCount != 0)
        {
            if (thunder >= 2)
            {
                sendPacketNormalGameStart(1);
            }
            else if (thunder == 1)
            {
                if (SceneObject.FindInScene("AdsManager", gameTouchEventController.Host)?.GetComponent<AdsManager>() is { } ads)
                {
                    ads.freeGachaRewardVideo(callBackRewardVideo, FreeGachaType.FreeContinueThunder);
                }
                else
                {
                    Debug.LogError("The battle scene has no \"AdsManager\"; the video continue is not offered.");
                }
            }
        }
        else if (thunder >= 1)
        {
            sendPacketNormalGameStart(4);
        }
    }

    public void sendPacketNormalGameStart(int state)
    {
        var content = new GameStartContent { skillCardCost = 0, retryState = state, gameType = 1 };
        HttpsClientController.GetInstance().sendPacket((int)PacketType.ReqGameStart, JsonMapper.ToJson(content), callBackGameReStart);
    }

    /// <summary>A watched video (any result but -1) pays the continue.</summary>
    public void callBackRewardVideo(int result)
    {
        if (result != AdsManager.NoReward)
        {
            sendPacketNormalGameStart(3);
        }
    }

    /// <summary>
    /// 0: the same stage again; the mode stays until the clouds have opened. Anything else: the
    /// reply's processing has shown its message and the screen stays.
    /// </summary>
    public void callBackGameReStart(int error)
    {
        if (error != 0)
        {
            return;
        }

        onExit();
        if (gameController is MainGameController story)
        {
            story.changeStage(false);
            story.ResetRewardGold();
        }
    }
}
