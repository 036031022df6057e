/*
 * Fills the lobby's fixed captions and keeps the tab bar in step with the screen shown.
 * InitTabButtons has to run first: it finds objects by path and stores them in the shared fields
 * that setUserGoods, chargeThunderTimer and ChangeTabButtonPressed use later. A tab click enters
 * at onClick, which redraws the bar through ChangeTabButtonPressed and then asks
 * touchEventController for the screen; goStore takes the same two steps for the store. Tabs are
 * numbered 1 to 5 like the screen modes, while the arrays here count from zero, so tab n sits at
 * index n - 1.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using Platform.Animation;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace Menu;

/// <summary>
/// The tab bar and the panels' captions: the status bar's objects found, every caption written,
/// the pressed tab drawn, and the tabs' clicks.
/// </summary>
public partial class MenuController
{
    /// <summary>Status bar, tab bar and the lobby panels' captions.</summary>
    public void InitTabButtons()
    {
        UserInfo account = UserInfo.GetInstance();
        SceneObject? canvas = SceneObject.FindInScene("Canvas", Host);
        SceneObject? status = LobbyObjects.Find(canvas, "StatusPanel");
        SceneObject? p = LobbyObjects.Find(canvas, "MainPanel");
        // Nothing has been stored yet at this point, so after this return the counters, timer and
        // tabs stay null and the methods that use them skip their work instead of throwing.
        if (status is null || p is null)
        {
            Debug.LogWarning("Lobby: the scene has no Canvas/StatusPanel or Canvas/MainPanel; the status bar and captions stay unset.");
            return;
        }

        // The object is kept as well as written, because setUserGoods writes the nickname again
        // whenever it refreshes the status bar.
        textNick = LobbyObjects.Find(status, "Panel-UserFrame/Text-UserName");
        SetLabel(status, "Panel-UserFrame/Text-UserName", account.nickName);
        // Without a Texture2D avatar the picture already in the scene stays. The sprite takes the
        // texture's full width and height, with its pivot in the middle.
        if (account.avatatImage is Texture2D avatar
            && LobbyObjects.Find(status, "Panel-UserFrame/Image-UserFramePic")?.GetComponent<Image>() is { } pic)
        {
            pic.Sprite = new Sprite("Avatar", new Rect(0f, 0f, avatar.Width, avatar.Height), new Vector2(0.5f, 0.5f), texture: avatar);
        }

        SceneObject? money = LobbyObjects.Find(status, "Panel-Money");
        textTunder = LobbyObjects.Find(money, "Image-ThunderGround/Text-Thunder");
        textGold = LobbyObjects.Find(money, "Image-GoldBackGround/Text-Gold");
        textDiamond = LobbyObjects.Find(money, "Image-DiamondBackGround/Text-Diamond");
        // Kept as a Label, unlike the counters above, because chargeThunderTimer writes its text
        // on every tick and reaches the object through it to hide the timer.
        textThunderTimer = LobbyObjects.Find(money, "Image-ThunderGround/ThunderChargeTimer")?.GetComponent<Label>();
        // The three plus buttons share one handler, so each leads to the same store tab whichever
        // currency it stands beside.
        foreach (string plus in new[] { "Image-ThunderGround/Button-PlusThunder", "Image-GoldBackGround/Button-PlusGold", "Image-DiamondBackGround/Button-PlusDiamond" })
        {
            LobbyObjects.Rebind(LobbyObjects.Find(money, plus), goStore);
        }

        SceneObject? tabs = LobbyObjects.Find(p, "TabButtons");
        // Inactive children are searched too, so the animator is found even while its object is
        // switched off.
        animatorMenuTab = tabs?.GetComponentInChildren<Animator>(includeInactive: true);
        selectedTabButtonText = LobbyObjects.Find(tabs, "Image-SelectedTabButton/Text-Title")?.GetComponent<Label>();
        tapButtonMap = LobbyObjects.Find(tabs, "Button-StageSelect");
        tapButtonCard = LobbyObjects.Find(tabs, "Button-CardComposer");
        tapButtonCommander = LobbyObjects.Find(tabs, "Button-CommanderMgr");
        tapButtonRanking = LobbyObjects.Find(tabs, "Button-Ranking");
        tapButtonStore = LobbyObjects.Find(tabs, "Button-Store");
        SetLabel(tapButtonMap, "Text-Map", MenuString(MenuText.Battle));
        SetLabel(tapButtonCard, "Text-Cards", MenuString(MenuText.Card));
        SetLabel(tapButtonCommander, "Text-Commander", MenuString(MenuText.Commander));
        SetLabel(tapButtonRanking, "Text-Ranking", MenuString(MenuText.Ranking));
        SetLabel(tapButtonStore, "Text-Store", MenuString(MenuText.Store));

        SetLabel(p, "Panel-Map/Image-MapBar/Name-Map", MenuString(MenuText.Battle));
        // Shared start of the card panel's paths; it ends in a slash so that the rest can be
        // appended directly.
        const string content = "CardScrollView/Viewport/Content/";
        SetLabel(p, content + "Image-TeamTitleBar/Text-Name", MenuString(MenuText.BattleDeck));
        SetLabel(p, content + "Image-CardTitleBar/Text-Name", MenuString(MenuText.CardCollection));
        SetLabel(p, content + "CardButton/Button-Inhance/text", MenuString(MenuText.Info));
        SetLabel(p, content + "CardButton/Button-Equip/text", MenuString(MenuText.Equip));
        SetLabel(p, "Panel-CommanderManager/Image-Commander/Name-Commander", MenuString(MenuText.Commander));
        SetLabel(p, "Panel-CommanderManager/Panel-SpawnTower/Name", MenuString(MenuText.SpawnTower));
        SetLabel(p, "Panel-CommanderManager/Panel-TurretTower/Name", MenuString(MenuText.TurretTower));
        SetLabel(p, "Panel-InfiniteWave/Image-RankingBar/Name-Ranking", MenuString(MenuText.Ranking));
        SetLabel(p, "Panel-Store/Image-StoreBar/Name-Store", MenuString(MenuText.Store));

        SceneObject? b = StorePanel(p);
        SceneObject? m = LobbyObjects.Find(p, "Panel-Map");
        // The store and the map panel hold the same summon groups under the same relative paths.
        // Two panels, two groups and two buttons make eight passes of the inner loop, each writing
        // an open and a free-open caption.
        foreach (SceneObject? panel in new[] { b, m })
        {
            SetLabel(panel, "Image-ItemGroupSummonUnit/Image-TitleBackground/Text-Title", MenuString(MenuText.SummonUnit));
            SetLabel(panel, "Image-ItemGroupSummonTurret/Image-TitleBackground/Text-Title", MenuString(MenuText.SummonTurret));
            foreach (string group in SummonGroups)
            {
                foreach (string button in new[] { "NormalGachaButton", "HighRankGachaButton" })
                {
                    SetLabel(panel, $"{group}/{button}/Button-Open/Text-Open", MenuString(MenuText.Open));
                    SetLabel(panel, $"{group}/{button}/Button-FreeOpen/Text-FreeOpen", MenuString(MenuText.FreeOpen));
                }
            }
        }

        SetLabel(b, "Image-ItemGroupDiamond/Image-TitleBackground/Text-Title", MenuString(MenuText.DiamonPack));
        SetLabel(b, "Image-ItemGroupGold/Image-TitleBackground/Text-Title", MenuString(MenuText.GoldPack));
        LocalizationGameText texts = LocalizationGameText.GetInstance();
        // Buttons count from 1 but PriceText from 0, so button 1 takes value 0 and button 6 takes
        // value 5. The enum member's name is the product key for both the price and the diamond
        // count, so renaming or reordering members changes what the buttons show.
        for (int n = 1; n <= 6; n++)
        {
            string button = "Image-ItemGroupDiamond/Button-Diamond" + n.ToString(Invariant.Culture);
            string product = ((PriceText)(n - 1)).ToString();
            SetLabel(b, button + "/Text-Name", MenuString(MenuText.Diamond));
            SetLabel(b, button + "/Text-Cost", texts.getInappPriceText(product));
            // What the pack gives, beside its diamond.
            SetLabel(b, button + "/Text-Count", DiamondPacks.Diamonds(product)?.ToString(Invariant.Culture) ?? "");
        }

        // Pack has to return a value for each number from 1 to Count; a gap would throw here and
        // leave the captions below unwritten.
        for (int n = 1; n <= GoldPacks.Count; n++)
        {
            // The gold the pack gives beside the coin, its diamond price beside the diamond.
            string button = "Image-ItemGroupGold/Button-Gold" + n.ToString(Invariant.Culture);
            (int diamonds, int gold) = GoldPacks.Pack(n)!.Value;
            SetLabel(b, button + "/Text-Count", gold.ToString(Invariant.Culture));
            SetLabel(b, button + "/Text-Cost", diamonds.ToString(Invariant.Culture));
        }

        // Chest names and descriptions are written under the store panel only; the loop over both
        // panels covered the texts they share.
        SetLabel(b, "Image-ItemGroupSummonUnit/NormalGachaButton/Text-Title", MenuString(MenuText.UnitSilverChest_Name));
        SetLabel(b, "Image-ItemGroupSummonUnit/NormalGachaButton/Text-Desc", MenuString(MenuText.UnitSilverChest_Desc));
        SetLabel(b, "Image-ItemGroupSummonUnit/HighRankGachaButton/Text-Title", MenuString(MenuText.UnitGoldenChest_Name));
        SetLabel(b, "Image-ItemGroupSummonUnit/HighRankGachaButton/Text-Desc", MenuString(MenuText.UnitGoldenChest_Desc));
        SetLabel(b, "Image-ItemGroupSummonTurret/NormalGachaButton/Text-Title", MenuString(MenuText.TurretSilverChest_Name));
        SetLabel(b, "Image-ItemGroupSummonTurret/NormalGachaButton/Text-Desc", MenuString(MenuText.TurretSilverChest_Desc));
        SetLabel(b, "Image-ItemGroupSummonTurret/HighRankGachaButton/Text-Title", MenuString(MenuText.TurretGoldenChest_Name));
        SetLabel(b, "Image-ItemGroupSummonTurret/HighRankGachaButton/Text-Desc", MenuString(MenuText.TurretGoldenChest_Desc));

        // Replaces the object OnCreate looked up, this time searching from the main panel found
        // above.
        CardComposer = LobbyObjects.Find(p, "CardScrollView");
        setHaveNewMailImage();
    }

    /// <summary>
    /// The item groups sit deep inside the store's scroll view; resolving that holder once lets the
    /// group paths above stay short and match those of the map panel.
    /// </summary>
    private static SceneObject? StorePanel(SceneObject? mainPanel) =>
        LobbyObjects.Find(mainPanel, "Panel-Store/ScrollView/Viewport/Content/Panel-BackGround");

    /// <summary>
    /// Draws one tab as pressed after releasing all of them. For mode 3 it fires MenuTab3, disables
    /// the button at index 2 and shows the commander caption. It changes only the bar; the caller
    /// switches the screen.
    /// </summary>
    public void ChangeTabButtonPressed(int mode)
    {
        // The order must follow the tab numbers, because the index is used for the trigger name,
        // the pressed button and the plate.
        SceneObject?[] tabs = [tapButtonMap, tapButtonCard, tapButtonCommander, tapButtonRanking, tapButtonStore];
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i]?.GetComponent<Button>() is { } button)
            {
                button.Interactable = true;
            }

            // With all five triggers cleared, the one set below is the only one pending, even when
            // clicks follow each other quickly.
            animatorMenuTab?.ResetTrigger(TabTrigger(i + 1));
        }

        // A mode without a tab, such as 0 or 6, leaves every tab clickable and the old caption in
        // place.
        if (mode is < 1 or > 5)
        {
            return;
        }

        animatorMenuTab?.SetTrigger(TabTrigger(mode));
        if (tabs[mode - 1]?.GetComponent<Button>() is { } selected)
        {
            // The current tab cannot be clicked again until another call releases it.
            selected.Interactable = false;
        }

        // The range check above leaves only 5 for the default arm.
        MenuText caption = mode switch
        {
            1 => MenuText.Battle,
            2 => MenuText.Card,
            3 => MenuText.Commander,
            4 => MenuText.Ranking,
            _ => MenuText.Store,
        };
        if (selectedTabButtonText is not null)
        {
            selectedTabButtonText.Text = MenuString(caption);
            PlaceSelectedTab(tabs, mode - 1);
        }
    }

    /// <summary>
    /// Lays the selected tab's plate (the caption's parent) over that tab and hides the tab's own caption under
    /// it, so each tab's name stands once: on its tab, or on the plate over the selected one.
    /// </summary>
    private void PlaceSelectedTab(SceneObject?[] tabs, int selected)
    {
        // Anchored positions compare only between objects under the same parent, so with different
        // parents, or a missing plate or tab, nothing is moved or hidden.
        if (selectedTabButtonText?.SceneObject.Parent?.RectTransform is not { } plate || tabs[selected]?.RectTransform is not { } under
            || !ReferenceEquals(plate.SceneObject.Parent, under.SceneObject.Parent))
        {
            return;
        }

        // Only the horizontal place is taken over: a tab at x 240 and a plate at (0, 12) put the
        // plate at (240, 12).
        plate.AnchoredPosition = new Vector2(under.AnchoredPosition.X, plate.AnchoredPosition.Y);
        for (int i = 0; i < tabs.Length; i++)
        {
            // The previously selected tab's caption is inactive, so the search must include
            // inactive labels or that caption could not be shown again.
            tabs[i]?.GetComponentInChildren<Label>(includeInactive: true)?.SceneObject.SetActive(i != selected);
        }
    }

    private static string TabTrigger(int mode) => "MenuTab" + mode.ToString(Invariant.Culture);

    /// <summary>
    /// Tab click handler; a target outside 1 to 5 plays the sound and does nothing more.
    /// </summary>
    public void onClick(int target)
    {
        PlaySoundEffectButtonClick();
        switch (target)
        {
            case 1 or 2 or 3:
                ChangeTabButtonPressed(target);
                // While a tutorial is running, the first three tabs all open the tutorial screen,
                // although the bar shows the tab pressed: target 2 draws the card tab but switches
                // to mode 6.
                touchEventController?.changeMode(UserInfo.GetInstance().tutorial != 0 ? (int)MenuTouchEventController.Mode.Tutorial : target);
                break;
            case 4 or 5:
                ChangeTabButtonPressed(target);
                touchEventController?.changeMode(target);
                break;
        }
    }

    /// <summary>
    /// Opens the store without the click sound and whatever the tutorial state.
    /// </summary>
    public void goStore()
    {
        ChangeTabButtonPressed(5);
        touchEventController?.changeMode((int)MenuTouchEventController.Mode.Store);
    }
}
