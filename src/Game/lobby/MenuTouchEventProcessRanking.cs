/*
 * Shows and hides the endless-mode panel when the lobby enters or leaves the ranking tab: init
 * looks up the panel, its ranking list and its two captions, and onEnter then activates the panel
 * before telling the list to refresh itself.
 */
using Gravelmoor.GameText;
using Platform;

namespace Menu;

/// <summary>The ranking tab (lobby screen 4): the endless mode's ranking and the ladder panel's title.</summary>
public class MenuTouchEventProcessRanking : MenuTouchEventProcess
{
    public SceneObject? panelInfiniteWave;
    public RankingScrollview? rankingScrollView;

    public override void init()
    {
        // The panel reference doubles as the done flag. If the panel was not found it stays null,
        // so a later init searches again, and until then onEnter and onExit do nothing.
        if (panelInfiniteWave is not null)
            return;

        panelInfiniteWave = SceneObject.FindInScene("Canvas")?.Find("MainPanel/Panel-InfiniteWave");
        if (panelInfiniteWave is null)
        {
            Debug.LogWarning("Lobby: the scene has no Canvas/MainPanel/Panel-InfiniteWave; the ranking tab is inert.");
            return;
        }

        rankingScrollView = panelInfiniteWave.Find("Panel-Ranking/Scroll View")?.GetComponent<RankingScrollview>();
        MenuController.SetLabel(panelInfiniteWave, "Panel-Ranking/Panel-SubTitle/Text", MenuController.MenuString(MenuText.InfinityWave));
        MenuController.SetLabel(panelInfiniteWave, "Panel-LadderRanking/Panel-SubTitle/Text", MenuController.MenuString(MenuText.Ladder));
    }

    public override void onEnter()
    {
        panelInfiniteWave?.SetActive(true);
        rankingScrollView?.onEnter();
    }

    public override void onExit() => panelInfiniteWave?.SetActive(false);

    public void confirmChangeModeCardComposer() => menuController.onClick((int)MenuTouchEventController.Mode.CardComposer);
}
