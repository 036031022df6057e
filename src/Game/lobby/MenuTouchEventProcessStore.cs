/*
 * Sells the store's goods and runs the card draws for both the store panel and the battle tab. A
 * paid purchase checks the diamonds, asks the player, and sends its request from the confirm
 * handler, so the choice has to wait in a field (saveGoldIdx, reqGachaCardsPacket) between
 * question and answer. A free one starts with a rewarded video, whose callback either requests
 * thunder or stores a draw that playAdRewardGachaCard sends after a short delay. Replies come back
 * to the callBack methods, which refresh the shell and reveal the drawn card. The two card books
 * are filled anew each time they open.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Json;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace Menu;

/// <summary>
/// The store (lobby screen 5): diamond packs through the in-app store, gold and thunder for diamonds,
/// paid and free card draws revealed in the shell's chest, and the two card books. The battle tab's
/// copies of the draw buttons are wired here too, so every draw runs through this screen.
/// </summary>
public class MenuTouchEventProcessStore : MenuTouchEventProcess
{
    /// <summary>
    /// In diamonds, and used only for the check in buyThunder before the question is asked. The
    /// request is filled with isFree and carries no price.
    /// </summary>
    public const int ThunderPrice = 110;
    public const float RewardDrawDelaySeconds = 0.5f;

    /// <summary>Diamond prices of the gold packs 1 to 3.</summary>
    public static readonly int[] GoldPrices = [.. Enumerable.Range(1, GoldPacks.Count).Select(idx => GoldPacks.Pack(idx)!.Value.Diamonds)];

    /// <summary>The unit book in book order; chapter progress opens its leading positions.</summary>
    public static readonly string[] UnitBookNames =
    [
        "ArcherA", "InfantryAxe", "InfantrySword", "Priest", "SpearmanA", "SkelLittle", "SkelArcher", "SkelMWari1", "SkelWarrior",
        "SkelSword", "SkelMage", "SkelBomb", "SkelGrunt", "SkelKing", "Bat", "ZombieBlunt", "ZombieLittle", "ZombieMurderer",
        "ZombieFatty", "Ghoul", "GhoulBomb", "SoldierBazooka", "SoldierEngineer", "SoldierFirebat", "SoldierGunner",
        "SoldierInfantry", "SoldierMedic", "SoldierSniper", "Catapult", "Drone", "LightFighter", "MiniPirateShip", "MiniTank",
        "SpiderBot", "Robot",
    ];

    /// <summary>
    /// The position in this list is the slot index in the turret book. Unlike the unit book, no
    /// position here depends on chapter progress.
    /// </summary>
    public static readonly string[] TurretBookNames =
    [
        "Turret_Crossbow1", "Turret_Gatling1", "Turret_Mortar1", "Turret_Acid1", "Turret_Fire1", "Turret_Tesla1", "Turret_Cannon1",
        "Turret_Laser1", "Turret_Plasma1", "Turret_MachineGun1", "Turret_Radar1", "Turret_Hammer1", "Turret_Rocket1",
    ];

    /// <summary>
    /// Path prefixes and button names below are joined into scene paths relative to MainPanel. S is
    /// the store's scroll content and M the battle tab, and the same group and button names follow
    /// either one, which lets init wire both panels with one loop.
    /// </summary>
    private const string S = "Panel-Store/ScrollView/Viewport/Content/Panel-BackGround/";
    private const string M = "Panel-Map/";
    private const string Unit = "Image-ItemGroupSummonUnit/";
    private const string Turret = "Image-ItemGroupSummonTurret/";
    private const string Normal = "NormalGachaButton";
    private const string High = "HighRankGachaButton";
    private const string Thunder = "Image-ItemGroupThunder/";
    private const string BookClose = "Image-BG/Button-Close";
    private const string BookSlots = "Image-BG/Panel-Card";

    public SceneObject? panelStore;
    public AdsManager? adsManager;
    public SceneObject? canvas;
    public SceneObject? mainPanel;
    public SceneObject? panelUnitBook;
    public SceneObject? panelTurretBook;
    public IAPManager? iapManager;
    /// <summary>
    /// Grade of the latest draw passed to gachaCards. The reply handler receives only a result
    /// code, so the chest takes its grade from here.
    /// </summary>
    public int gachaGrade;
    /// <summary>
    /// Pack number carried from buyGold to confirmBuyGold, because the confirm callback takes no
    /// arguments.
    /// </summary>
    public int saveGoldIdx;
    /// <summary>
    /// The draw last prepared by gachaCards. confirmGachaCard sends it as it stands, and each new
    /// draw replaces it.
    /// </summary>
    public ReqGachaCardsContent? reqGachaCardsPacket;
    public SceneObject? thunderButtonFreeOpen;
    /// <summary>
    /// Type and grade of the draw earned by a video, kept over the delay between SetRewardDraw and
    /// playAdRewardGachaCard.
    /// </summary>
    public int adRewardGachaType;
    public int adRewardGachaGrade;

    public override void init()
    {
        // The null-coalescing assignments keep what an earlier run found and search again only for
        // what is still missing.
        canvas ??= SceneObject.FindInScene("Canvas");
        mainPanel ??= canvas?.Find("MainPanel");
        if (mainPanel is null)
        {
            Debug.LogWarning("Lobby: the scene has no Canvas/MainPanel; the store is inert.");
            return;
        }

        panelStore ??= mainPanel.Find("Panel-Store");
        adsManager ??= SceneObject.FindInScene("AdsManager")?.GetComponent<AdsManager>();
        // The close button is wired in the same step that finds the book, so a repeated init with
        // the book already known does not add that listener again. The turret book below follows
        // the same rule.
        if (panelUnitBook is null)
        {
            panelUnitBook = mainPanel.Find("Panel-UnitIllustrate");
            LobbyObjects.AddClick(LobbyObjects.Find(panelUnitBook, BookClose), () => panelUnitBook?.SetActive(false));
        }

        iapManager ??= SceneObject.FindInScene("IAPManager")?.GetComponent<IAPManager>();
        if (panelTurretBook is null)
        {
            panelTurretBook = mainPanel.Find("Panel-TurretIllustrate");
            LobbyObjects.AddClick(LobbyObjects.Find(panelTurretBook, BookClose), () => panelTurretBook?.SetActive(false));
        }

        for (int n = 1; n <= 6; n++)
        {
            // Button 1 maps to PriceText value 0 and button 6 to value 5, and the enum member's
            // name is itself the product id given to the purchase manager. Renaming a member
            // therefore changes what is bought. The string is declared inside the loop so that
            // each handler captures its own.
            string product = ((PriceText)(n - 1)).ToString();
            Click(S + "Image-ItemGroupDiamond/Button-Diamond" + n.ToString(Invariant.Culture), () => BuyDiamonds(product));
        }

        for (int idx = 1; idx <= GoldPrices.Length; idx++)
        {
            // A for loop has one shared variable, so a handler capturing idx would see its final
            // value: with three packs, every button would ask for pack 4. The copy gives each
            // button its own number.
            int pack = idx;
            Click(S + "Image-ItemGroupGold/Button-Gold" + idx.ToString(Invariant.Culture), () => buyGold(pack));
        }

        // A click on the item itself opens the card book, while its Button-Open and
        // Button-FreeOpen children, wired by WireDraw, start draws. Only the store's items open
        // the books; the battle tab's copies get the draw buttons alone.
        Click(S + Unit + Normal, ShowUnitIllustrationNormal);
        Click(S + Turret + Normal, ShowTurretIllustrationNormal);
        Click(S + Unit + High, ShowUnitIllustrationHigh);
        Click(S + Turret + High, ShowTurretIllustrationHigh);
        // Two panels with four items each, and an open and a free button on each item, make
        // sixteen draw buttons that all end in this class.
        foreach (string panel in (ReadOnlySpan<string>)[S, M])
        {
            WireDraw(panel + Unit + Normal, ReqGachaCardsContent.GachaType.unit, ReqGachaCardsContent.GachaGrade.normal, FreeGachaType.FreeUnitNormal);
            WireDraw(panel + Turret + Normal, ReqGachaCardsContent.GachaType.weapon, ReqGachaCardsContent.GachaGrade.normal, FreeGachaType.FreeTurretNormal);
            WireDraw(panel + Unit + High, ReqGachaCardsContent.GachaType.unit, ReqGachaCardsContent.GachaGrade.highRank, FreeGachaType.FreeUnitHigh);
            WireDraw(panel + Turret + High, ReqGachaCardsContent.GachaType.weapon, ReqGachaCardsContent.GachaGrade.highRank, FreeGachaType.FreeTurretHigh);
        }

        SceneObject? thunder = mainPanel.Find(S + "Image-ItemGroupThunder");
        LobbyObjects.AddClick(LobbyObjects.Find(thunder, "Image-Background/Button-Open"), () => buyThunder(0));
        thunderButtonFreeOpen = LobbyObjects.Find(thunder, "Image-Background/Button-FreeOpen");
        // The free button goes to the video first. Thunder is requested only when
        // callBackRewardVideo later receives FreeThunder and calls buyThunder(1).
        LobbyObjects.AddClick(thunderButtonFreeOpen, () => PlayRewardVideo(FreeGachaType.FreeThunder));
        MenuController.SetLabel(thunder, "Image-TitleBackground/Text-Title", MenuController.MenuString(MenuText.BuyEnergy));
        MenuController.SetLabel(thunder, "Image-Background/Button-Open/Text-Open", MenuController.MenuString(MenuText.Buy));
        MenuController.SetLabel(thunder, "Image-Background/Button-FreeOpen/Text-FreeOpen", MenuController.MenuString(MenuText.BuyFree));
    }

    public override void onEnter()
    {
        panelStore?.SetActive(true);
        menuController.setGachaButtonState();
    }

    public override void onExit() => panelStore?.SetActive(false);

    private void Click(string path, Action onClick) => LobbyObjects.AddClick(LobbyObjects.Find(mainPanel, path), onClick);

    /// <summary>
    /// Wires both buttons of one item. The paid one asks for a single card at once, while the free
    /// one passes only the FreeGachaType to the video, and callBackRewardVideo turns that value
    /// back into the same type and grade. The two mappings must agree, or a video would grant a
    /// different draw from the one on its button.
    /// </summary>
    private void WireDraw(string button, ReqGachaCardsContent.GachaType type, ReqGachaCardsContent.GachaGrade grade, FreeGachaType free)
    {
        Click(button + "/Button-Open", () => gachaCards((int)type, (int)grade, 1, 0));
        Click(button + "/Button-FreeOpen", () => PlayRewardVideo(free));
    }

    private void BuyDiamonds(string product)
    {
        if (iapManager is null)
        {
            Debug.LogWarning("Lobby: no IAPManager in the scene; the diamond pack " + product + " cannot be bought.");
            return;
        }

        iapManager.OnBtnPurchaseClicked(product);
    }

    /// <summary>
    /// Without an ads manager no callback is registered, so no reward follows.
    /// </summary>
    private void PlayRewardVideo(FreeGachaType type)
    {
        if (adsManager is null)
        {
            Debug.LogWarning("Lobby: no AdsManager in the scene; no rewarded video for " + type + ".");
            return;
        }

        adsManager.freeGachaRewardVideo(callBackRewardVideo, type);
    }

    /// <summary>Diamond price of a gold pack; 0 for a pack number outside 1 to 3.</summary>
    public static int GoldPrice(int idx) => idx >= 1 && idx <= GoldPrices.Length ? GoldPrices[idx - 1] : 0;

    public void buyGold(int idx)
    {
        // Having exactly the price is enough, since only a smaller balance is refused. The check
        // decides whether to ask at all; the balance itself is not changed here.
        if (UserInfo.GetInstance().diamond < GoldPrice(idx))
        {
            ShowNotEnoughDiamond();
            return;
        }

        AskPurchase(confirmBuyGold);
        saveGoldIdx = idx;
    }

    /// <summary>
    /// Reads saveGoldIdx when the player confirms, not when the question is created.
    /// </summary>
    public void confirmBuyGold() =>
        Send(PacketType.ReqBuyGold, new ReqBuyGoldContent { idx = saveGoldIdx }, callBackReqBuyGold);

    /// <summary>The reply itself shows the outcome and refreshes the status bar.</summary>
    public void callBackReqBuyGold(int error)
    {
    }

    /// <summary>
    /// Any non-zero isFree sends the request at once, with neither price check nor question. Zero
    /// takes the paid path, where the request waits for confirmBuyThunder.
    /// </summary>
    public void buyThunder(int isFree)
    {
        if (isFree != 0)
        {
            Send(PacketType.ReqBuyThunder, new ReqBuyThunderContent { isFree = 1 }, callBackReqBuyThudner);
            return;
        }

        if (UserInfo.GetInstance().diamond < ThunderPrice)
        {
            ShowNotEnoughDiamond();
            return;
        }

        AskPurchase(confirmBuyThunder);
    }

    public void confirmBuyThunder() =>
        Send(PacketType.ReqBuyThunder, new ReqBuyThunderContent { isFree = 0 }, callBackReqBuyThudner);

    /// <summary>A bought refill fills the thunder: the countdown goes and the free looks are redrawn. A refusal changes nothing.</summary>
    public void callBackReqBuyThudner(int error)
    {
        // Both the free and the paid request report here, and 0 is the success code. On any other
        // value the timer and the buttons keep their looks.
        if (error != 0)
            return;

        menuController.textThunderTimer?.SceneObject.SetActive(false);
        menuController.setGachaButtonState();
    }

    /// <summary>Prepares a draw: a paid one is checked against the diamonds and asked; a free one goes out at once.</summary>
    public void gachaCards(int type, int grade, int count, int isFree)
    {
        // Stored before the price check, so even a draw that is then refused leaves its grade
        // here.
        gachaGrade = grade;
        if (isFree == 0)
        {
            int diamond = UserInfo.GetInstance().diamond;
            // The price follows the grade alone: highRank is held against GoldChestPrice and
            // normal against SilverChestPrice, whether the draw is for a unit or a turret. A
            // balance equal to the price passes.
            bool affordable = grade switch
            {
                (int)ReqGachaCardsContent.GachaGrade.highRank => diamond >= MenuController.GoldChestPrice,
                (int)ReqGachaCardsContent.GachaGrade.normal => diamond >= MenuController.SilverChestPrice,
                _ => true,
            };
            if (!affordable)
            {
                ShowNotEnoughDiamond();
                return;
            }
        }

        // The request never carries a chapter progress below 1: 0 and 1 are both sent as 1, while
        // 2 and above go out unchanged.
        int progress = UserInfo.GetInstance().chapterProgress;
        reqGachaCardsPacket = new ReqGachaCardsContent
        {
            type = type,
            count = count,
            grade = grade,
            chapterProgress = progress < 2 ? 1 : progress,
            isFree = isFree,
        };

        // A free draw has been earned by the video already, so it skips the question and uses the
        // same send path as a confirmed one.
        if (isFree != 0)
        {
            confirmGachaCard();
            return;
        }

        // Both answers have a handler here, unlike the gold and thunder questions, because a no
        // must also close a chest that may still be open from the previous draw.
        PopupManager.GetInstance().createYesNoPop(confirmGachaCard, cancleGachaCard,
            MenuController.PopupString(PopupText.Message), MenuController.PopupString(PopupText.ConfirmBuyGoods));
    }

    public void confirmGachaCard()
    {
        // The packet is filled only by gachaCards, so a call before any draw was prepared has
        // nothing to send and ends with a warning.
        if (reqGachaCardsPacket is null)
        {
            Debug.LogWarning("Lobby: no draw is prepared.");
            return;
        }

        Send(PacketType.ReqGachaCards, reqGachaCardsPacket, callbackGachaCards);
    }

    /// <summary>No to a paid draw: the chest closes too, in case the draw came from its reopen button.</summary>
    public void cancleGachaCard() => menuController.closeGachaAnim();

    /// <summary>
    /// A paid (100) or free (101) draw reveals its first card in the chest; any other result was handled by
    /// the reply. A successful reply without a card only refreshes the status bar.
    /// </summary>
    public void callbackGachaCards(int result)
    {
        if (result is not ((int)ReqGachaCards.ReqGachaCards_RESULT.Success or (int)ReqGachaCards.ReqGachaCards_RESULT.FreeGachaSucess))
            return;

        UserInfo account = UserInfo.GetInstance();
        // Refreshed before the card list is looked at, so the status bar is brought up to date
        // even when there is no card to show.
        menuController.setUserGoods();
        if (account.gachaCards.Count == 0)
        {
            Debug.LogWarning("Lobby: the draw reply holds no card; nothing to reveal.");
        }
        else
        {
            // Draws from this screen ask for one card, so the first entry is the one to reveal.
            // Any type other than Unit is set to Weapon before the card goes to the chest, which
            // leaves the animation two cases to handle.
            Card drawn = account.gachaCards[0];
            bool isUnit = drawn.type == Card.CardType.Unit;
            if (!isUnit)
                drawn.type = Card.CardType.Weapon;
            // callBackReGacah is handed over as the reopen action, so pressing that button starts
            // the paid path again from gachaCards with its price check.
            menuController.showGachaAnim(isUnit, gachaGrade, drawn, callBackReGacah);
        }

        // Only a free draw changes which free buttons are on offer, so a paid success skips this
        // redraw.
        if (result == (int)ReqGachaCards.ReqGachaCards_RESULT.FreeGachaSucess)
            menuController.setGachaButtonState();
    }

    /// <summary>The chest's reopen button: the same draw again, paid, with its check and question.</summary>
    public void callBackReGacah(int grade, int isUnit) => gachaCards(isUnit, grade, 1, 0);

    /// <summary>A granted video: a free draw half a second later, or the free thunder at once.</summary>
    public void callBackRewardVideo(int result)
    {
        // The result is read as a FreeGachaType value. A number that matches none of these cases
        // grants nothing.
        switch (result)
        {
            case (int)FreeGachaType.FreeUnitNormal:
                SetRewardDraw(ReqGachaCardsContent.GachaType.unit, ReqGachaCardsContent.GachaGrade.normal);
                break;
            case (int)FreeGachaType.FreeUnitHigh:
                SetRewardDraw(ReqGachaCardsContent.GachaType.unit, ReqGachaCardsContent.GachaGrade.highRank);
                break;
            case (int)FreeGachaType.FreeTurretNormal:
                SetRewardDraw(ReqGachaCardsContent.GachaType.weapon, ReqGachaCardsContent.GachaGrade.normal);
                break;
            case (int)FreeGachaType.FreeTurretHigh:
                SetRewardDraw(ReqGachaCardsContent.GachaType.weapon, ReqGachaCardsContent.GachaGrade.highRank);
                break;
            case (int)FreeGachaType.FreeThunder:
                buyThunder(1);
                break;
        }
    }

    /// <summary>
    /// Stores the draw first and only then starts the delay, because playAdRewardGachaCard takes
    /// its type and grade from these fields. If the scene has no MenuController the fields are set
    /// but no delay begins, so no draw is sent from here.
    /// </summary>
    private void SetRewardDraw(ReqGachaCardsContent.GachaType type, ReqGachaCardsContent.GachaGrade grade)
    {
        adRewardGachaType = (int)type;
        adRewardGachaGrade = (int)grade;
        MenuController? shell = MenuController.FindInScene();
        if (shell is null)
        {
            Debug.LogWarning("Lobby: no MenuController to delay the rewarded draw.");
            return;
        }

        shell.gachaAniDelayTime(RewardDrawDelaySeconds);
    }

    /// <summary>The draw a finished rewarded video grants.</summary>
    public virtual void playAdRewardGachaCard() => gachaCards(adRewardGachaType, adRewardGachaGrade, 1, 1);

    /// <summary>
    /// Each item opens the same book for its kind; the silver or gold version changes only the
    /// description line, not which cards are shown.
    /// </summary>
    public void ShowUnitIllustrationNormal() => ShowUnitBook(MenuText.Illustration_Silver);

    public void ShowUnitIllustrationHigh() => ShowUnitBook(MenuText.Illustration_Gold);

    public void ShowTurretIllustrationNormal() => ShowTurretBook(MenuText.Illustration_Silver);

    public void ShowTurretIllustrationHigh() => ShowTurretBook(MenuText.Illustration_Gold);

    /// <summary>
    /// The cards are drawn and the panel activated first, then the title and description are
    /// written. The labels are set on each opening because the description depends on which item
    /// was clicked.
    /// </summary>
    private void ShowUnitBook(MenuText description)
    {
        drawUnitIllustrate();
        MenuController.SetLabel(panelUnitBook, "Image-BG/Text-Title", MenuController.MenuString(MenuText.UnitIllustration));
        MenuController.SetLabel(panelUnitBook, "Image-BG/Text-Desc", MenuController.MenuString(description));
    }

    private void ShowTurretBook(MenuText description)
    {
        drawTurretIllustrate();
        MenuController.SetLabel(panelTurretBook, "Image-BG/Text-Title", MenuController.MenuString(MenuText.TurretIllustration));
        MenuController.SetLabel(panelTurretBook, "Image-BG/Text-Desc", MenuController.MenuString(description));
    }

    /// <summary>How many leading unit-book positions a chapter progress opens.</summary>
    public static int UnitBookOpenCount(int chapterProgress) => chapterProgress switch
    {
        <= 10 => 5,
        <= 20 => 14,
        <= 30 => 20,
        <= 45 => 27,
        _ => 36,
    };

    /// <summary>The chapter that opens a locked unit-book position (positions 5 and later).</summary>
    public static int UnitBookUnlockChapter(int position) => position switch
    {
        < 14 => 3,
        < 20 => 6,
        < 27 => 9,
        _ => 12,
    };

    public void drawUnitIllustrate()
    {
        // Progress 25 gives 20 open positions, so indices 0 to 19 are drawn open and index 20 is
        // the first locked one, captioned with chapter 9. Above 45 the count is 36, more than the
        // 35 names, so no position is locked.
        int open = UnitBookOpenCount(UserInfo.GetInstance().chapterProgress);
        for (int k = 0; k < UnitBookNames.Length; k++)
        {
            CardController? slot = BookSlot(panelUnitBook, k, UnitBookNames[k], Card.CardType.Unit);
            // BookSlot has already logged the reason, and the remaining positions are still drawn.
            if (slot is null)
                continue;

            if (k < open)
            {
                slot.drawCard(0.75f, CardController.STATE.THUMBNAIL);
                MarkUnshipped(slot);
                continue;
            }

            // Locked cards are drawn slightly smaller, 0.7 against 0.75, and in the lock state.
            // The caption is written after drawCard so that it is the last text set on the slot.
            slot.drawCard(0.7f, CardController.STATE.THUMBNAIL_LOCK);
            MarkUnshipped(slot);
            if (slot.textChapter != null)
                slot.textChapter.Text = "Chapter\n<#FFFFFF>" + UnitBookUnlockChapter(k).ToString(Invariant.Culture) + "</color>\nClear";
        }

        panelUnitBook?.SetActive(true);
    }

    /// <summary>
    /// Every turret is drawn as an open thumbnail; the only lock that can appear comes from
    /// MarkUnshipped.
    /// </summary>
    public void drawTurretIllustrate()
    {
        for (int k = 0; k < TurretBookNames.Length; k++)
        {
            if (BookSlot(panelTurretBook, k, TurretBookNames[k], Card.CardType.Weapon) is { } slot)
            {
                slot.drawCard(0.7f, CardController.STATE.THUMBNAIL);
                MarkUnshipped(slot);
            }
        }

        // Shown after the loop, so the panel is already filled when it appears.
        panelTurretBook?.SetActive(true);
    }

    /// <summary>
    /// A card of the book the content pack does not ship has no picture: its face shows the lock instead of
    /// a blank picture, so the player reads it as not yet to be had.
    /// </summary>
    private static void MarkUnshipped(CardController slot)
    {
        // With no picture data at all the list is empty, no name matches, and the slot gets the
        // lock.
        CardUIData? pictures = PopupManager.GetInstance().cardUIData;
        Sprite[] thumbs = (slot.card?.type == Card.CardType.Unit ? pictures?.unitThumbs : pictures?.weaponThumbs) ?? [];
        // The link between card and picture is the sprite's name, compared exactly and with case:
        // Turret_Fire1 matches only a sprite of that very name. A renamed picture therefore makes
        // its card look locked.
        if (Array.Exists(thumbs, t => string.Equals(t.Name, slot.card?.name, StringComparison.Ordinal)))
            return;
        // Both the coloured and the greyscale picture are hidden, as drawCard may have used
        // either. This has to come after drawCard, which is why the callers draw first.
        slot.imgContent?.SceneObject.SetActive(false);
        slot.imgContentGrayscale?.SceneObject.SetActive(false);
        slot.imgLock?.SceneObject.SetActive(true);
    }

    /// <summary>Hides the unit book for type 1, else the turret book.</summary>
    public void closeIllustrate(int type) => (type == 1 ? panelUnitBook : panelTurretBook)?.SetActive(false);

    /// <summary>Activates book slot k and gives it a new level-less card of that name; none when the book lacks the slot.</summary>
    private static CardController? BookSlot(SceneObject? book, int k, string name, Card.CardType type)
    {
        SceneObject? slots = LobbyObjects.Find(book, BookSlots);
        // The names and the scene's slots are matched by index, so adding a name also needs
        // another child under Panel-Card. With 13 children, index 12 is the last that works and
        // index 13 is logged and skipped.
        if (slots is null || k >= slots.ChildCount)
        {
            Debug.LogWarning($"Lobby: the book '{book?.Path ?? "(missing)"}' has no card slot {k.ToString(Invariant.Culture)} for {name}.");
            return null;
        }

        SceneObject slot = slots.GetChild(k);
        slot.SetActive(true);
        CardController? widget = slot.GetComponent<CardController>();
        if (widget is null)
        {
            Debug.LogWarning($"Lobby: the book slot '{slot.Path}' has no card widget.");
            return null;
        }

        // A stand-alone card made for display: uniqueID 0 and equipedSlot -1 tie it to no owned
        // card and no team slot. A new one is made on each opening, so nothing from the account's
        // cards is altered by drawing the book.
        widget.card = new Card
        {
            name = name,
            type = type,
            uniqueID = 0,
            grade = Card.Grade.Normal,
            equipedSlot = -1,
            newCount = 0,
            state = Card.CardState.Using,
        };
        return widget;
    }

    private static void ShowNotEnoughDiamond() =>
        PopupManager.GetInstance().createCheckPop(MenuController.PopupString(PopupText.Message),
            MenuController.PopupString(PopupText.NotEnoughDiamond), MenuController.PopupString(PopupText.Confirm));

    /// <summary>
    /// The shared question for gold and thunder. The yes handler takes no arguments, so whatever it
    /// needs must be kept in a field, and no handler is passed for a no.
    /// </summary>
    private static void AskPurchase(FunctionPointerVoid yes) =>
        PopupManager.GetInstance().createYesNoPop(yes, MenuController.PopupString(PopupText.Message), MenuController.PopupString(PopupText.ConfirmBuyGoods));

    /// <summary>
    /// The one way out for this screen's requests: the payload is turned into JSON, and the
    /// callback later receives a single result number. The packet type and the payload class must
    /// be changed together, since payload is a plain object and the compiler cannot check that they
    /// match.
    /// </summary>
    private static void Send(PacketType type, object payload, messageCallBack callBack) =>
        HttpsClientController.GetInstance().sendPacket(type, JsonMapper.ToJson(payload), callBack);
}
