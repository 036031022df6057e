using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform.Json;

namespace Menu;

/// <summary>
/// The stage start the lobby keeps but does not bind: the checks, the request and the scene change.
/// </summary>
public partial class MenuController
{
    public void collectStageButtons()
    {
    }

    /// <summary>A stage start handler that the lobby does not bind; the battle starts from the skill shop.</summary>
    public void onStageSelected(int target)
    {
        UserInfo account = UserInfo.GetInstance();
        if (!account.checkEquipedCard())
        {
            return;
        }

        if (account.thunder <= 0)
        {
            PopupManager.GetInstance().createCheckPop(PopupString(PopupText.Message), PopupString(PopupText.NotEnoughThunder), PopupString(PopupText.Confirm));
            return;
        }

        if (target > 5)
        {
            return;
        }

        HttpsClientController.GetInstance().sendPacket(PacketType.ReqGameStart, JsonMapper.ToJson(new GameStartContent()), callBackGameStart);
    }

    public void callBackGameStart(int error)
    {
        if (error != 0)
        {
            return;
        }

        setUserGoods();
        UserInfo.GetInstance().nextScene = UserInfo.NextScene.Stage;
        (Host ?? throw new InvalidOperationException("The lobby shell needs a host.")).Scenes.LoadScene(LoadingScene.SceneName);
    }
}
