/*
 * Runs the battle tab: init finds the panels, writes their captions and wires the buttons, and
 * clickTapBattleMode then shows one of the three mode panels with its tab marked as selected. The
 * chapter and endless start buttons first pass HasEquippedCards, which lets them on or asks the
 * player to go and mount cards; only then does a skill popup open. onEnter and onExit switch the
 * whole tab, and onEnter also refreshes the marks that depend on the account. init has to succeed
 * first, since onEnter returns early while panelStageSelect is null.
 */
using Gravelmoor.GameText;
using Platform;
using Platform.UI;

namespace Menu;

/// <summary>The battle tab (lobby screen 1): chapter pager, endless mode with its deck preview, arena caption.</summary>
public class MenuTouchEventProcessStageSelect : MenuTouchEventProcess
{
    public enum BattleMode
    {
        Chapter = 0,
        Infinity = 1,
        Arena = 2,
    }

    public const float InfinitySlotScale = 0.55f;

    public SceneObject? panelStageSelect;
    public SceneObject? panelChapter;
    public SceneObject? panelInfinity;
    public SceneObject? panelArena;
    public SceneObject? scrollViewContent;
    public SceneObject? gameObjectBattleChapterStart;
    public Button? battleButtonChapter;
    public Button? battleButtonInfinity;
    public SceneObject? tapChapter;
    public SceneObject? tapInfinity;
    public SceneObject? tapArena;
    public SceneObject? tapSelectChapter;
    public SceneObject? tapSelectInfinity;
    public SceneObject? tapSelectArena;
    public SceneObject? tapUnselectChapter;
    public SceneObject? tapUnselectInfinity;
    public SceneObject? tapUnselectArena;
    public SceneObject? mainPanel;
    /// <summary>
    /// Written by clickTapBattleMode, which also switches the panels and tab markers. Setting the
    /// field directly changes nothing on screen.
    /// </summary>
    public BattleMode currentBattleMode;

    public override void init()
    {
        // panelStageSelect doubles as the done flag: a second call stops here, so the listeners
        // below are not added twice. If Panel-Map is missing the field stays null and a later call
        // searches again.
        if (panelStageSelect is not null)
        {
            return;
        }

        mainPanel = SceneObject.FindInScene("Canvas")?.Find("MainPanel");
        panelStageSelect = LobbyObjects.Find(mainPanel, "Panel-Map");
        if (panelStageSelect is null)
        {
            Debug.LogWarning("Lobby: the scene has no Canvas/MainPanel/Panel-Map; the battle tab is inert.");
            return;
        }

        panelChapter = panelStageSelect.Find("Panel-Chapter");
        panelInfinity = panelStageSelect.Find("Panel-Infinity");
        panelArena = panelStageSelect.Find("Panel-Arena");
        gameObjectBattleChapterStart = panelStageSelect.Find("Panel-Chapter/BattleButton");
        battleButtonChapter = gameObjectBattleChapterStart?.GetComponent<Button>();
        battleButtonInfinity = LobbyObjects.Find(panelInfinity, "BattleButton")?.GetComponent<Button>();
        tapChapter = panelStageSelect.Find("Panel-TapButtons/Button-Chapter");
        tapInfinity = panelStageSelect.Find("Panel-TapButtons/Button-Infinity");
        tapArena = panelStageSelect.Find("Panel-TapButtons/Button-Arena");
        tapSelectChapter = LobbyObjects.Find(tapChapter, "Select");
        tapSelectInfinity = LobbyObjects.Find(tapInfinity, "Select");
        tapSelectArena = LobbyObjects.Find(tapArena, "Select");
        tapUnselectChapter = LobbyObjects.Find(tapChapter, "Unselect");
        tapUnselectInfinity = LobbyObjects.Find(tapInfinity, "Unselect");
        tapUnselectArena = LobbyObjects.Find(tapArena, "Unselect");

        string wave = MenuController.MenuString(MenuText.InfinityWave);
        string arena = MenuController.MenuString(MenuText.Arena);
        string adventure = MenuController.MenuString(MenuText.Adventure);
        MenuController.SetLabel(panelInfinity, "Panel-SubTitle/Text", wave);
        MenuController.SetLabel(panelArena, "Panel-SubTitle/Text", arena);
        MenuController.SetLabel(gameObjectBattleChapterStart, "Text-Battle", MenuController.MenuString(MenuText.Challenge));
        MenuController.SetLabel(panelInfinity, "BattleButton/Text-Battle", MenuController.MenuString(MenuText.Challenge));
        MenuController.SetLabel(panelChapter, "Text-AttentionDesc", MenuController.MenuString(MenuText.ChapterAttentionDesc));
        // Each tab holds two child looks, Select and Unselect, and clickTapBattleMode shows one of
        // them at a time. Both get the same caption so the text does not change with the
        // selection.
        foreach ((SceneObject? tab, string caption) in new[] { (tapChapter, adventure), (tapInfinity, wave), (tapArena, arena) })
        {
            MenuController.SetLabel(tab, "Select/Text", caption);
            MenuController.SetLabel(tab, "Unselect/Text", caption);
        }

        MenuController.SetLabel(panelInfinity, "Text-Desc", MenuController.MenuString(MenuText.GatewayDesc));

        battleButtonChapter?.OnClick.AddListener(startBattleChapter);
        battleButtonInfinity?.OnClick.AddListener(startBattleInfinity);
        LobbyObjects.AddClick(tapChapter, () => clickTapBattleMode(BattleMode.Chapter));
        LobbyObjects.AddClick(tapInfinity, () => clickTapBattleMode(BattleMode.Infinity));
        LobbyObjects.AddClick(tapArena, () => clickTapBattleMode(BattleMode.Arena));
        // Opens on the chapter panel by the same path as a tab click, so menuController must
        // already be set when init runs.
        clickTapBattleMode(BattleMode.Chapter);
    }

    public override void onEnter()
    {
        if (panelStageSelect is null)
        {
            return;
        }

        panelStageSelect.SetActive(true);
        menuController.setGachaButtonState();
        // The two modes use different limits for the ad mark. With 2 thunder neither button shows
        // it, with 1 only the endless button does, and with 0 both do.
        int thunder = UserInfo.GetInstance().thunder;
        LobbyObjects.Find(panelInfinity, "BattleButton/Image-Ads")?.SetActive(thunder < 2);
        LobbyObjects.Find(gameObjectBattleChapterStart, "Image-Ads")?.SetActive(thunder <= 0);
    }

    public override void onExit() => panelStageSelect?.SetActive(false);

    public void clickTapBattleMode(BattleMode battleMode)
    {
        currentBattleMode = battleMode;
        // Everything is switched off before the chosen mode is switched on, so no panel of the
        // previous mode stays visible. For Infinity the result is the endless panel, the Select
        // look on its tab and the Unselect look on the chapter and arena tabs.
        foreach (SceneObject? marker in new[] { tapSelectChapter, tapSelectInfinity, tapSelectArena, tapUnselectChapter, tapUnselectInfinity, tapUnselectArena })
        {
            marker?.SetActive(false);
        }

        panelChapter?.SetActive(false);
        panelInfinity?.SetActive(false);
        panelArena?.SetActive(false);
        menuController.PlaySoundEffectButtonClick();
        tapSelectChapter?.SetActive(battleMode == BattleMode.Chapter);
        tapUnselectChapter?.SetActive(battleMode != BattleMode.Chapter);
        tapSelectInfinity?.SetActive(battleMode == BattleMode.Infinity);
        tapUnselectInfinity?.SetActive(battleMode != BattleMode.Infinity);
        tapSelectArena?.SetActive(battleMode == BattleMode.Arena);
        tapUnselectArena?.SetActive(battleMode != BattleMode.Arena);
        switch (battleMode)
        {
            case BattleMode.Chapter:
                panelChapter?.SetActive(true);
                break;
            case BattleMode.Infinity:
                panelInfinity?.SetActive(true);
                // The preview is redrawn on each switch to this panel, so it follows the team as
                // it stands in the account at that moment.
                drawInfinityCardSlot();
                break;
            default:
                panelArena?.SetActive(true);
                break;
        }
    }

    /// <summary>Redraws the endless panel's preview of the eight team slots.</summary>
    public void drawInfinityCardSlot()
    {
        SceneObject? slots = LobbyObjects.Find(panelInfinity, "Panel-Slot");
        if (slots is null)
        {
            return;
        }

        UserInfo account = UserInfo.GetInstance();
        // Stops at the shorter of the team limit and the children the panel has, so a panel with
        // fewer slots is not read past its end. equipedCard0 must hold an entry for each index
        // reached, with empty places as cards of type Empty rather than as gaps.
        for (int i = 0; i < UserInfo.limitEquipCount && i < slots.ChildCount; i++)
        {
            if (slots.GetChild(i).GetComponent<CardController>() is not { } widget)
            {
                // A child without a card widget is passed over but still uses up its index, so the
                // later widgets stay matched to their own team slots.
                continue;
            }

            Card slotCard = account.equipedCard0[i];
            widget.card = slotCard;
            // The lock is tested before the card, so a slot that is not open shows as locked
            // whatever it holds. With openCardSlotCount at 5, indices 0 to 4 show their card or an
            // empty place, and index 5 onwards shows the lock.
            CardController.STATE state = i >= account.openCardSlotCount ? CardController.STATE.EMPTY_LOCK
                : slotCard.type == Card.CardType.Empty ? CardController.STATE.EMPTY_NOT_ACTIVE
                : CardController.STATE.ACTIVE;
            widget.drawCard(InfinitySlotScale, state);
        }
    }

    public void startBattleChapter()
    {
        // The team check comes before the click sound and the popup; on failure HasEquippedCards
        // has already put up its own question, so nothing more is shown here.
        if (!HasEquippedCards())
        {
            return;
        }

        menuController.PlaySoundEffectButtonClick();
        PopupManager.GetInstance().createBuySkillPopUp(1);
    }

    public void startBattleInfinity()
    {
        if (!HasEquippedCards())
        {
            return;
        }

        // The endless mode needs currChapter to be 3 or more: 2 leads to the lock message below, 3
        // opens the skill popup. As the team check runs first, a player with no cards sees that
        // question and not the lock message.
        if (UserInfo.GetInstance().currChapter > 2)
        {
            menuController.PlaySoundEffectButtonClick();
            PopupManager.GetInstance().createBuySkillPopUp(2);
            return;
        }

        PopupManager.GetInstance().createCheckPop(
            MenuController.PopupString(PopupText.Message), MenuController.PopupString(PopupText.LockInfinityWaveDes), MenuController.PopupString(PopupText.Confirm));
    }

    /// <summary>
    /// Not a plain test: when the team is empty it also opens a yes/no question, whose yes handler
    /// is confirmChangeModeCardComposer. Call it once per start attempt, and show no other popup
    /// after a false result.
    /// </summary>
    private bool HasEquippedCards()
    {
        if (UserInfo.GetInstance().GetEquipedCard0Count() != 0)
        {
            return true;
        }

        PopupManager.GetInstance().createYesNoPop(
            confirmChangeModeCardComposer, MenuController.PopupString(PopupText.Message), MenuController.PopupString(PopupText.ConfirmMountCards));
        return false;
    }

    public void confirmChangeModeCardComposer() => menuController.onClick(2);
}
