/*
 * Opens the window for one card and carries its sale and level-up from click to refresh.
 * createCardInfo copies the template, pushes it on popUpStack and binds the buttons with the price
 * and cost of the current level. A sale goes through a yes/no popup, the request and
 * callBackSellCard, which closes the window. A level-up reply starts the stat row animations;
 * their end events arrive through LevelUpStatAnimation, and the last one expected runs
 * processLevelUpStat, which redraws the window and binds the buttons anew. These steps share
 * sellCard, sellCost, cardInfoCard, levelUpStatCount and levelUpAnimationObjectList.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Menu;
using Platform;
using Platform.Json;
using Platform.Animation;
using Platform.Services;
using Platform.UI;

/// <summary>
/// The card information window: the card widget, name, grade, maximum level, the grade-bonus lines, the
/// stat rows, and the level-up and sale buttons with their requests. Between a successful level-up reply and
/// the refresh that rebinds them, both buttons are inert, so neither can send the previous level's cost or price.
/// </summary>
public partial class PopupManager
{
    public const string LevelUpTrigger = "run";

    /// <summary>The card the window last opened by <see cref="createCardInfo"/> shows.</summary>
    private Card? cardInfoCard;

    /// <summary>
    /// Without a template nothing is bound or pushed. With activeLevelUpBtn false the level-up
    /// button is still shown but keeps the template's click state, because BindLevelUp is not run.
    /// </summary>
    public void createCardInfo(Card card, GameData gameData, bool activeLevelUpBtn)
    {
        addPopWindowPanel();
        ShowPanel();
        SceneObject? window = CopyTemplate(popupUIData?.Popup_CardInfo, nameof(PopupUIData.Popup_CardInfo), null);
        if (window is null)
        {
            return;
        }

        popupWindowCardInfo = window;
        cardInfoCard = card;
        Bind(window, "Image_Background/Button-Close", closeCardInfo);
        Child(window, "Button_LevelUp")?.SetActive(true);
        SetText(window, "Button_Sell/Sell_Text", Text(PopupText.Sell));
        SetText(window, "Button_LevelUp/LevelUp_Text", Text(PopupText.LevelUp));
        ShowGoldIcons(window);
        popUpStack.Push(window);

        UnitGradeBaseData? levelData = gameData.getLevelData(card.name, (int)card.grade, card.level);
        UnitGradeBaseData? nextLevelData = NextLevelData(gameData, card, levelData);
        BindSale(window, card, gameData);
        if (activeLevelUpBtn)
        {
            BindLevelUp(window, card, gameData);
        }

        WriteCardTexts(window, card, gameData, levelData);
        // Rows of an earlier window must not stay in this list: finishStatLevelUpAnimation waits
        // for as many end events as it has entries.
        levelUpAnimationObjectList.Clear();
        FillStatRows(window, card, gameData, levelData, nextLevelData);
        DrawCardWidget(window, card);
        setPopupSIze(window, popWindowPanel);
    }

    /// <summary>The bonus text of one grade step; items whose divisor is 0 are left out.</summary>
    public string getCardGradeExtraValueText(UnitGradeBaseData currentGrade, UnitGradeBaseData nextGrade, string cardName)
    {
        var text = new System.Text.StringBuilder();
        if (currentGrade.Unit_Maxlevel != nextGrade.Unit_Maxlevel)
        {
            text.Append("Max Lv 10+,");
        }

        if (!cardName.Contains("Turret", StringComparison.Ordinal))
        {
            if (nextGrade.Unit_MoveVelocity < currentGrade.Unit_MoveVelocity && nextGrade.Unit_MoveVelocity != 0f)
            {
                // A lower value counts as faster, and the gain is measured against the next grade:
                // from 6 to 4 gives 2 * 100 / 4 = 50.
                float percent = (currentGrade.Unit_MoveVelocity - nextGrade.Unit_MoveVelocity) * 100f / nextGrade.Unit_MoveVelocity;
                text.Append(State(StateText.MoveSpeed)).Append('+').Append(F1(percent)).Append("%,");
            }

            if (nextGrade.Unit_Defense > currentGrade.Unit_Defense)
            {
                text.Append(State(StateText.Defense)).Append('+').Append(Invariant.Str(nextGrade.Unit_Defense - currentGrade.Unit_Defense)).Append(" ,");
            }
        }

        if (nextGrade.Weapon_attackRangeMax > currentGrade.Weapon_attackRangeMax && nextGrade.Weapon_attackRangeMax != 0)
        {
            // Integer division drops the fraction before F1 formats the number: from 100 to 120
            // gives 20 * 100 / 120 = 16.
            int percent = (nextGrade.Weapon_attackRangeMax - currentGrade.Weapon_attackRangeMax) * 100 / nextGrade.Weapon_attackRangeMax;
            text.Append(State(StateText.RangeOfShot)).Append('+').Append(F1(percent)).Append("%,");
        }

        if (nextGrade.Bullet_splashDamageRange > currentGrade.Bullet_splashDamageRange && nextGrade.Weapon_attackRangeMax != 0)
        {
            int percent = (nextGrade.Bullet_splashDamageRange - currentGrade.Bullet_splashDamageRange) * 100 / nextGrade.Weapon_attackRangeMax;
            text.Append(State(StateText.SplashDamage)).Append('+').Append(F1(percent)).Append("%,");
        }

        // The three times are compared as one sum, so a longer reload can be outweighed by a
        // shorter cooldown. From 300 to 200 in total gives 100 * 100 / 200 = 50; a sum that does
        // not fall adds no item.
        int currentTime = currentGrade.Weapon_attackSpeed + currentGrade.Weapon_reloadSpeed + currentGrade.Weapon_coolTime;
        int nextTime = nextGrade.Weapon_attackSpeed + nextGrade.Weapon_reloadSpeed + nextGrade.Weapon_coolTime;
        if (nextTime < currentTime && nextTime != 0)
        {
            int percent = (currentTime - nextTime) * 100 / nextTime;
            text.Append(State(StateText.ActionSpeed)).Append('+').Append(F1(percent)).Append("%,");
        }

        // Each item ends in a comma to part it from the next, so the last comma is cut here.
        // Grades that give no item yield an empty string.
        if (text.Length > 0 && text[^1] == ',')
        {
            text.Length--;
        }

        return text.ToString();
    }

    /// <summary>
    /// Price and card wait in fields because the confirm callback takes no arguments; each sell
    /// click replaces them.
    /// </summary>
    public void clickSellButton(int cost, Card card)
    {
        createYesNoPop(sendPacketSellCard, Text(PopupText.Message), Text(PopupText.SellCard));
        sellCost = cost;
        sellCard = card;
    }

    public void sendPacketSellCard()
    {
        if (sellCard is null)
        {
            return;
        }

        var content = new ReqSellCardContent { uniqueID = sellCard.uniqueID, level = sellCard.level, cost = sellCost };
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqSellCard, JsonMapper.ToJson(content), callBackSellCard);
    }

    /// <summary>
    /// A refused sale leaves the window as it is. On success the card lists are refilled first and
    /// then the window is closed; a missing card screen does not stop the closing.
    /// </summary>
    public void callBackSellCard(int error)
    {
        if (error != 0)
        {
            return;
        }

        if (CardScreen() is { } screen)
        {
            screen.fillMainCards();
            screen.fillTeamSlot();
        }

        closeCardInfo();
    }

    /// <summary>
    /// The one road that closes the card window (its close button, a sale): the card screen first takes
    /// back what it placed on the window (the tutorial's hand), then the window closes with what it holds.
    /// </summary>
    public void closeCardInfo()
    {
        // No lobby card screen is an accepted case here: LobbyCardScreen logs nothing, and the
        // window closes all the same.
        LobbyCardScreen()?.closeCardInfoPopup();
        closePopup();
    }

    /// <summary>
    /// The level is checked before the gold, so a card at its maximum gets no reaction, not even
    /// the gold message. Gold equal to the cost is enough: 500 gold pays a cost of 500.
    /// </summary>
    public void clickLevelUpButton(int cost, Card card)
    {
        if (card.level >= GameData.getInstance().getCardMaxLevel(card.name, (int)card.grade))
        {
            return;
        }

        if (UserInfo.GetInstance().gold >= cost)
        {
            sendPacketCardLevelUp(card, cost);
        }
        else
        {
            createCheckPop(Text(PopupText.Message), Text(PopupText.NotEnoughGold), Text(PopupText.Confirm));
        }
    }

    public void sendPacketCardLevelUp(Card card, int cost)
    {
        var content = new ReqCardLevelUpContent { uniqueID = card.uniqueID, level = card.level, name = card.name, cost = cost };
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqCardLevelUp, JsonMapper.ToJson(content), callBackLevelCard);
    }

    /// <summary>
    /// The counter restarts with each reply, so end events counted for an earlier level-up do not
    /// bring this refresh forward. A refused level-up stops here, with both buttons left bound as
    /// before.
    /// </summary>
    public void callBackLevelCard(int error)
    {
        levelUpStatCount = 0;
        if (error != 0)
        {
            return;
        }

        // The card already holds its new level; the bound cost and price are stale until the refresh.
        if (CardInfoWindow() is { } window)
        {
            SetButtonInteractable(window, "Button_Sell", false);
            SetButtonInteractable(window, "Button_LevelUp", false);
        }

        // With no animated rows no end event would arrive to start the refresh, so it runs at
        // once.
        if (levelUpAnimationObjectList.Count == 0)
        {
            processLevelUpStat();
            return;
        }

        foreach (SceneObject row in levelUpAnimationObjectList)
        {
            if (row.IsAlive() && row.GetComponent<Animator>() is { } animator)
            {
                animator.SetTrigger(LevelUpTrigger);
            }
        }
    }

    /// <summary>
    /// With 3 rows in the list, the first two calls only count and the third starts the refresh.
    /// </summary>
    public void finishStatLevelUpAnimation()
    {
        levelUpStatCount++;
        if (levelUpStatCount == levelUpAnimationObjectList.Count)
        {
            processLevelUpStat();
        }
    }

    /// <summary>
    /// Runs after the row animations, or directly when there are none. If the window was closed
    /// meanwhile, window is null: the goods display and sound still follow, and a raised card still
    /// refreshes the card screen, but drawing and binding on the window are left out.
    /// </summary>
    public void processLevelUpStat()
    {
        levelUpAnimationObjectList.Clear();
        SceneObject? window = CardInfoWindow();
        if (window is not null)
        {
            if (window.GetComponent<Animator>() is not { } animator)
            {
                return;
            }

            animator.SetTrigger(LevelUpTrigger);
        }

        MenuController? menu = MenuController.FindInScene();
        menu?.setUserGoods();
        menu?.PlaySoundEffectLevelUp();

        Card? card = UserInfo.GetInstance().levelUpCard;
        // The unique numbers are compared, not the references, so another object standing for the
        // same card is accepted.
        if (card is null || cardInfoCard is null || card.uniqueID != cardInfoCard.uniqueID)
        {
            // The reply's applier refused the card: nothing was raised, so the old bindings stand.
            Debug.LogWarning("Card window: the level-up reply raised no card of this window.");
            if (window is not null && cardInfoCard is not null)
            {
                BindSale(window, cardInfoCard, GameData.getInstance());
                BindLevelUp(window, cardInfoCard, GameData.getInstance());
            }

            return;
        }

        GameData gameData = GameData.getInstance();
        if (window is not null)
        {
            UnitGradeBaseData? levelData = gameData.getLevelData(card.name, (int)card.grade, card.level);
            FillStatRows(window, card, gameData, levelData, NextLevelData(gameData, card, levelData));
            DrawCardWidget(window, card);
        }

        CardScreen()?.processCardLevelUp();
        if (window is not null)
        {
            // The raised card becomes the window's card, and the buttons are bound to its new
            // price and cost. This ends the inert phase begun in callBackLevelCard, though the
            // level-up button stays disabled if no further level can be bought.
            cardInfoCard = card;
            BindSale(window, card, gameData);
            Child(window, "Button_LevelUp")?.SetActive(true);
            BindLevelUp(window, card, gameData);
        }
    }

    private static int SalePrice(Card card, GameData gameData) =>
        gameData.getCardSalePrice(card.name, (int)card.grade, card.level, (int)card.type);

    /// <summary>
    /// Null means there is no next level to show: with Unit_Maxlevel 20, level 19 asks for the data
    /// of level 20, and level 20 gives null. Missing data for the current level gives null too.
    /// </summary>
    private static UnitGradeBaseData? NextLevelData(GameData gameData, Card card, UnitGradeBaseData? levelData) =>
        levelData is not null && card.level < levelData.Unit_Maxlevel
            ? gameData.getLevelData(card.name, (int)card.grade, card.level + 1)
            : null;

    /// <summary>The card window while it is alive and on the stack; never another window that is on top.</summary>
    private SceneObject? CardInfoWindow() =>
        popupWindowCardInfo.IsAlive() && popUpStack.Contains(popupWindowCardInfo!) ? popupWindowCardInfo : null;

    private static MenuTouchEventProcessCardComposer? LobbyCardScreen() =>
        MenuController.FindInScene()?.Screen<MenuTouchEventProcessCardComposer>(MenuTouchEventController.Mode.CardComposer);

    private static MenuTouchEventProcessCardComposer? CardScreen()
    {
        MenuTouchEventProcessCardComposer? screen = LobbyCardScreen();
        if (screen is null)
        {
            Debug.LogWarning("Card window: no lobby card screen to refresh.");
        }

        return screen;
    }

    /// <summary>
    /// The handler captures price and card as they are now, so this has to run again after each
    /// level change. Enabling the button undoes the disabling in callBackLevelCard.
    /// </summary>
    private void BindSale(SceneObject window, Card card, GameData gameData)
    {
        int price = SalePrice(card, gameData);
        Bind(window, "Button_Sell", () => clickSellButton(price, card));
        SetButtonInteractable(window, "Button_Sell", true);
        if (HolderLabel(window, "Button_Sell") is { } label)
        {
            label.Text = Invariant.Str(price);
        }
    }

    private void BindLevelUp(SceneObject window, Card card, GameData gameData)
    {
        SceneObject? button = Child(window, "Button_LevelUp");
        if (button is null)
        {
            return;
        }

        int cost = gameData.getCardLevelUpCost(card.name, (int)card.grade, card.level, (int)card.type);
        // A cost of -1 marks a card that cannot be raised: the cost holder and the normal caption
        // give way to MaxLevel_Text, and the button is disabled and left without a handler.
        bool canRaise = cost != -1;
        Label? costLabel = HolderLabel(window, "Button_LevelUp");
        costLabel?.SceneObject.Parent?.SetActive(canRaise);
        button.Find("LevelUp_Text")?.SetActive(canRaise);
        button.Find("MaxLevel_Text")?.SetActive(!canRaise);
        if (button.GetComponent<Button>() is not { } clickable)
        {
            return;
        }

        // Old listeners go first, even at the maximum level; otherwise the handler with the
        // previous level's cost would remain beside the new one.
        clickable.OnClick.RemoveAllListeners();
        clickable.Interactable = canRaise;
        if (canRaise)
        {
            clickable.OnClick.AddListener(() => clickLevelUpButton(cost, card));
            if (costLabel is not null)
            {
                costLabel.Text = Invariant.Str(cost);
            }
        }
    }

    /// <summary>The "GoldText" label inside the button's holder child.</summary>
    private static Label? HolderLabel(SceneObject window, string buttonPath)
    {
        SceneObject? button = Child(window, buttonPath);
        if (button is null)
        {
            return null;
        }

        for (int i = 0; i < button.ChildCount; i++)
        {
            if (button.GetChild(i).Find("GoldText")?.GetComponent<Label>() is { } label)
            {
                return label;
            }
        }

        Debug.LogError("The card window's " + buttonPath + " has no GoldText.");
        return null;
    }

    private static void SetButtonInteractable(SceneObject window, string path, bool interactable)
    {
        if (FindButton(window, path) is { } button)
        {
            button.Interactable = interactable;
        }
    }

    private void WriteCardTexts(SceneObject window, Card card, GameData gameData, UnitGradeBaseData? levelData)
    {
        bool turret = card.name.Contains("Turret", StringComparison.Ordinal);
        string title;
        string description;
        if (turret)
        {
            // Turret text keys carry no digits, while unit keys use the whole name: GunTurret2
            // would look up GunTurret_Name and GunTurret_Desc.
            string keyBase = new(card.name.Where(c => !char.IsAsciiDigit(c)).ToArray());
            title = KeyText<TurretText>(TextType.Turret, keyBase + "_Name");
            description = KeyText<TurretText>(TextType.Turret, keyBase + "_Desc");
        }
        else
        {
            title = KeyText<UnitText>(TextType.Unit, card.name + "_Name");
            description = KeyText<UnitText>(TextType.Unit, card.name + "_Desc_Normal");
        }

        if (Child(window, "Image_Background/Image-Title/Text-Title")?.GetComponent<Label>() is { } titleLabel)
        {
            titleLabel.Text = title;
            titleLabel.Color = Color.White;
        }

        StateText? gradeKey = card.grade switch
        {
            Card.Grade.Normal => StateText.Grade_Normal,
            Card.Grade.Rere => StateText.Grade_Rare,
            Card.Grade.Hero => StateText.Grade_Hero,
            Card.Grade.Legend => StateText.Grade_Legend,
            _ => null,
        };
        if (gradeKey is { } g)
        {
            SetText(window, "Text_CardGrade", State(g));
        }

        var info = new System.Text.StringBuilder("<#ffffff>").Append(description).Append("</color>\n\n");
        // Five places let the grade itself be the index, so place 0 stays null. The grades are
        // compared at level 1, whatever the level of the card shown.
        UnitGradeBaseData?[] grades = new UnitGradeBaseData?[5];
        for (int grade = 1; grade <= 4; grade++)
        {
            // A turret's last character is replaced by the grade, so GunTurret2 is looked up as
            // GunTurret1 to GunTurret4; a unit keeps its name and only the grade argument changes.
            string gradeName = turret && card.name.Length > 0
                ? card.name[..^1] + Invariant.Str(grade)
                : card.name;
            grades[grade] = gameData.getLevelData(gradeName, grade, 1);
        }

        for (int grade = 2; grade <= 4; grade++)
        {
            // Steps the card has not reached are dimmed: for a card of grade 2, the line for 2 has
            // its own colour, and those for 3 and 4 use the faint one.
            string colour = (int)card.grade < grade ? "<#c0c0c033>" : grade switch { 2 => "<#66ff66>", 3 => "<#6666ff>", _ => "<#ff66c3>" };
            // Missing data for either grade gives an empty bonus, but the line break below is
            // still added, so the other steps keep their lines.
            string bonus = grades[grade - 1] is { } cur && grades[grade] is { } next ? getCardGradeExtraValueText(cur, next, card.name) : "";
            info.Append(colour).Append(bonus).Append("</color>");
            if (grade < 4)
            {
                info.Append('\n');
            }
        }

        SetText(window, "Text_CardInformation", info.ToString());
        // The level data's maximum is preferred; without it the maximum is asked for by name and
        // grade, and a negative answer leaves the text blank.
        int maxLevel = levelData?.Unit_Maxlevel ?? gameData.getCardMaxLevel(card.name, (int)card.grade);
        SetText(window, "Text_CardLevel", maxLevel >= 0 ? "Max Lv " + Invariant.Str(maxLevel) : "");
    }

    /// <summary>The stat rows; without balance data for the card's level the window shows no rows.</summary>
    private void FillStatRows(SceneObject window, Card card, GameData gameData, UnitGradeBaseData? levelData, UnitGradeBaseData? nextLevelData)
    {
        SceneObject? rows = Child(window, "StatBackground");
        if (rows is null)
        {
            return;
        }

        if (levelData is null)
        {
            Debug.LogWarning("Card window: no balance data for " + card.name + " at level " + Invariant.Str(card.level) + ".");
            rows.SetActive(false);
            return;
        }

        setCardStateValue(rows, card, gameData, levelData, nextLevelData);
    }

    private static void DrawCardWidget(SceneObject window, Card card)
    {
        if (Child(window, "Card")?.GetComponent<CardController>() is { } widget)
        {
            widget.card = card;
            widget.drawCard(1.0f, CardController.STATE.ACTIVE);
        }
    }

    /// <summary>The text of a key given by its exact enumerator name; the table's miss text for an unknown key.</summary>
    private static string KeyText<TKey>(TextType type, string key)
        where TKey : struct, Enum
    {
        // Exact name comparison also rejects a key made of digits, which Enum.TryParse would
        // accept. The number of the matching value is what GameText is asked for.
        foreach (TKey value in Enum.GetValues<TKey>())
        {
            if (string.Equals(value.ToString(), key, StringComparison.Ordinal))
            {
                return GameText(type, Convert.ToInt32(value, Invariant.Culture));
            }
        }

        Debug.LogWarning("No " + type.ToString() + " text key " + key + ".");
        return LocalizationGameText.NotFoundText;
    }
}
