/*
 * Runs the shop shown before a battle, where the player picks skills and then starts a stage or an
 * endless run. OnStart calls init, which empties the account's skill slots, fills the list and
 * binds the slot buttons; setGameType separately picks and binds the start buttons.
 * UserInfo.skillCard0 and the slot widgets are parallel arrays that must change together, and
 * skillCardCost is the total both shown and sent. A start click either sends ReqGameStart at once
 * or first asks for a rewarded video, whose callback sends it with another retryState. The reply
 * handlers load the next scene only on error 0.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Json;
using Platform.Services;
using Platform.UI;

/// <summary>
/// The pre-battle skill shop: the skill list, three slots of skills bought for the next battle with their
/// running gold total, and the start, continue and endless-start buttons, paid with thunder or a rewarded video.
/// The video markers follow their conditions both ways, and a scene without "AdsManager" gets a message box.
/// </summary>
public class PopupBuySkill : Behaviour
{
    /// <summary>
    /// The numbers matter: setGameType compares its int argument with Infinite, and SendStart puts
    /// the value into the request as gameType.
    /// </summary>
    public enum GameType
    {
        Normal = 1,
        Infinite = 2,
    }

    public const string AdsManagerObject = "AdsManager";
    public const float CardScale = 0.8f;
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public SceneObject? baseCard;
    /// <summary>
    /// Index i stands for index i of UserInfo.skillCard0: a click uses it to reach the account's
    /// card, and a purchase uses the account's free index to reach the widget.
    /// </summary>
    public SceneObject?[] slot = new SceneObject?[UserInfo.limitEquipSkillCount];
    public SceneObject? panelContent;
    public Label? textCost;
    public AdsManager? adsManager;
    /// <summary>
    /// The choice of the last start click, kept because the video callback receives only a result
    /// number and has to know which start to send.
    /// </summary>
    public GameType saveGameType;
    public bool saveedContinue;

    protected override void OnCreate()
    {
        panelContent = SceneObject.Find("Panel-ScrollView/ScrollView/Viewport/Content");
        textCost = SceneObject.Find("Text-Gold")?.GetComponent<Label>();
    }

    protected override void OnStart() => init();

    /// <summary>
    /// A type other than Infinite takes the normal branch. The thunder limits must match those in
    /// clickStartButton, so that a video marker shows just when a click would lead to a video: a
    /// plain start needs 1 thunder, while continuing or an endless run needs 2.
    /// </summary>
    public void setGameType(int type)
    {
        UserInfo account = UserInfo.GetInstance();
        bool infinite = type == (int)GameType.Infinite;
        Part("Button-Start")?.SetActive(!infinite);
        Part("Button-Continuing")?.SetActive(!infinite);
        Part("Button-Start_Infinite")?.SetActive(infinite);
        if (infinite)
        {
            Part("Button-Start_Infinite/Image-Ads")?.SetActive(account.thunder <= 1);
            BindStart("Button-Start_Infinite", () => clickStartButton(GameType.Infinite, false));
            return;
        }

        Part("Button-Start/Image-Ads")?.SetActive(account.thunder <= 0);
        BindStart("Button-Start", () => clickStartButton((GameType)type, false));
        BindStart("Button-Continuing", () => clickStartButton((GameType)type, true));
        // Continuing needs a non-zero last played stage and the selected chapter to be the one in
        // progress; otherwise the button is greyed and cannot be clicked.
        bool canContinue = account.lastPlayedChapterStage != 0 && account.chapterProgress == account.currChapter;
        Part("Button-Continuing/Image-Ads")?.SetActive(canContinue && account.thunder <= 1);
        if (Part("Button-Continuing") is { } continuing)
        {
            if (continuing.GetComponent<Button>() is { } button)
            {
                button.Interactable = canContinue;
            }

            if (!canContinue && continuing.GetComponent<Image>() is { } image)
            {
                image.Color = Grey;
            }
        }
    }

    public void init()
    {
        UserInfo account = UserInfo.GetInstance();
        // The total and the slots are reset together, since removing a skill later subtracts its
        // cost from this total.
        account.skillCardCost = 0;
        ShowCost();
        foreach (Card skill in account.skillCard0)
        {
            skill.type = Card.CardType.Empty;
            skill.level = 1;
        }

        List<SkillBaseData> rows = GameData.getInstance().unitGradeBaseProperties?.SkillDataList ?? [];
        rows.Sort((a, b) => a.limitLv.CompareTo(b.limitLv));
        if (baseCard is null || panelContent is null)
        {
            Debug.LogError("The skill shop has no card template or list.");
        }
        else
        {
            foreach (SkillBaseData row in rows)
            {
                AddSkillCard(row, account.skill_level);
            }
        }

        for (int i = 0; i < slot.Length; i++)
        {
            if (slot[i]?.GetComponent<CardController>() is not { } widget)
            {
                Debug.LogError("The skill shop has no slot " + Invariant.Str(i) + ".");
                continue;
            }

            widget.card = new Card { name = "", type = Card.CardType.Empty, uniqueID = 0, grade = Card.Grade.Normal, equipedSlot = -1, newCount = 0, state = Card.CardState.Using };
            widget.drawCard(CardScale, CardController.STATE.EMPTY_SKILL);
            // A for loop has a single i shared by its lambdas, so without this copy a click on any
            // slot would pass slot.Length.
            int index = i;
            ButtonBinding.Rebind(widget.cardButton, () => clickSlotButton(index, widget));
        }

        SizeList(rows.Count);
    }

    public void clickCardButton(Card card, SceneObject cardObj)
    {
        if (Array.Exists(UserInfo.GetInstance().skillCard0, c => c.type == Card.CardType.Empty))
        {
            PopupManager.GetInstance().createSkillInfoPopup(card, callBackSkillBuy);
        }
        else
        {
            PopupManager.GetInstance().createCheckPop(PopupString(PopupText.Message),
                LocalizationGameText.GetInstance().getGameText(TextType.Menu, (int)MenuText.CantPurchaseMoreThan4Skills), PopupString(PopupText.Confirm));
        }
    }

    public void clickSlotButton(int idx, CardController ctrl)
    {
        UserInfo account = UserInfo.GetInstance();
        if (account.skillCard0[idx].type == Card.CardType.Empty)
        {
            return;
        }

        // The account's card and the widget's card are separate objects, so each is emptied on its
        // own. Only type changes, which is why shown.name still finds the cost to subtract; a
        // skill without data subtracts 0.
        account.skillCard0[idx].type = Card.CardType.Empty;
        if (ctrl.card is { } shown)
        {
            shown.type = Card.CardType.Empty;
            account.skillCardCost -= GameData.getInstance().getSkillDataToSkillBaseData(shown.name)?.cost ?? 0;
        }

        ctrl.drawCard(CardScale, CardController.STATE.EMPTY_SKILL);
        ShowCost();
    }

    public void callBackSkillBuy(Card card)
    {
        UserInfo account = UserInfo.GetInstance();
        // The first empty slot takes the skill: with slots 0 and 2 filled, it goes to 1. If none
        // is empty, nothing is stored and only the total is redrawn.
        int free = Array.FindIndex(account.skillCard0, c => c.type == Card.CardType.Empty);
        if (free >= 0)
        {
            // Account and widget take separate copies, so that emptying the slot later does not
            // write Empty into the card handed in.
            account.skillCard0[free] = card.copy();
            if (slot[free]?.GetComponent<CardController>() is { } widget)
            {
                widget.card = card.copy();
                widget.drawCard(CardScale, CardController.STATE.ACTIVE_SKILL);
            }
        }

        ShowCost();
    }

    public void clickStartButton(GameType type, bool isContinue)
    {
        saveedContinue = isContinue;
        saveGameType = type;
        // A cached manager that is no longer alive is looked up again. The result may still be
        // null, which matters only once thunder proves too low.
        if (adsManager is null || !adsManager.IsAlive())
        {
            adsManager = SceneObject.FindInScene(AdsManagerObject, Host)?.GetComponent<AdsManager>();
        }

        int thunder = UserInfo.GetInstance().thunder;
        // Thunder is tried first and the video is the fallback. With 1 thunder a plain start is
        // sent at once, but continuing or an endless run falls through to the video.
        if (type == GameType.Infinite)
        {
            if (thunder > 1)
            {
                sendPacketInfiniteGameStart(0);
                return;
            }
        }
        else if (isContinue ? thunder > 1 : thunder > 0)
        {
            sendPacketNormalGameStart(isContinue ? 1 : 0);
            return;
        }

        if (adsManager is null)
        {
            Debug.LogError("The skill shop found no AdsManager for a rewarded video.");
            PopupManager.GetInstance().createCheckPop(PopupString(PopupText.Message), PopupString(PopupText.AdsError), PopupString(PopupText.Confirm));
            return;
        }

        adsManager.freeGachaRewardVideo(callBackRewardVideo, FreeGachaType.FreeContinueThunder);
    }

    public void callBackRewardVideo(int result)
    {
        if (result != (int)FreeGachaType.FreeContinueThunder)
        {
            return;
        }

        if (saveGameType == GameType.Infinite)
        {
            // After a video, retryState is 2 for an endless run, 3 for continuing and 4 for a
            // plain start; starts paid with thunder send 1 for continuing and 0 otherwise.
            sendPacketInfiniteGameStart(2);
        }
        else
        {
            sendPacketNormalGameStart(saveedContinue ? 3 : 4);
        }
    }

    public void sendPacketNormalGameStart(int retryState) => SendStart(retryState, GameType.Normal, callBackGameStart);

    public void sendPacketInfiniteGameStart(int retryState) => SendStart(retryState, GameType.Infinite, callBackInfiniteGameStart);

    public void callBackGameStart(int error)
    {
        // On an error the shop stays open for another try; on success nextScene is set before the
        // loading scene is requested.
        if (error != 0)
        {
            return;
        }

        UserInfo.GetInstance().nextScene = UserInfo.NextScene.Stage;
        Host!.Scenes.LoadScene("LoadingScene");
    }

    public void callBackInfiniteGameStart(int error)
    {
        if (error != 0)
        {
            return;
        }

        UserInfo account = UserInfo.GetInstance();
        account.currChapter = 100;
        account.nextScene = UserInfo.NextScene.InfiniteStage;
        Host!.Scenes.LoadScene("LoadingScene");
    }

    private static void SendStart(int retryState, GameType type, messageCallBack handler)
    {
        var content = new GameStartContent { skillCardCost = UserInfo.GetInstance().skillCardCost, retryState = retryState, gameType = (int)type };
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqGameStart, JsonMapper.ToJson(content), handler);
    }

    private void AddSkillCard(SkillBaseData row, int skillLevel)
    {
        var card = new Card
        {
            name = row.Name,
            type = Card.CardType.Skill,
            grade = Card.Grade.Normal,
            uniqueID = 0,
            equipedSlot = -1,
            newCount = 0,
            level = 1,
            state = Card.CardState.Using,
        };
        SceneObject copy = Instantiate(baseCard!, panelContent!);
        copy.SetActive(true);
        Vector3 at = copy.Transform.LocalPosition;
        copy.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        if (copy.GetComponent<CardController>() is not { } widget)
        {
            Debug.LogError("The skill shop's card template has no card widget.");
            return;
        }

        widget.card = card;
        // The limit is inclusive: a skill with limitLv 5 can be bought at skill level 5, while at
        // level 4 it is drawn locked and gets no click handler here.
        if (skillLevel >= row.limitLv)
        {
            ButtonBinding.Rebind(widget.cardButton, () => clickCardButton(card, copy));
            widget.drawCard(CardScale, CardController.STATE.ACTIVE_SKILL);
        }
        else
        {
            widget.drawCard(CardScale, CardController.STATE.SKILL_LOCK);
        }
    }

    /// <summary>Content height past the viewport for ceil(n / columns) rows of the grid.</summary>
    private void SizeList(int count)
    {
        if (panelContent?.GetComponent<GridLayoutGroup>() is not { } grid || panelContent.RectTransform is not { } content
            || SceneObject.Find("Panel-ScrollView/ScrollView/Viewport")?.RectTransform is not { } viewport)
        {
            return;
        }

        // At least one column avoids a division by zero below. With 10 skills in 3 columns, (10 +
        // 2) / 3 gives 4 rows; at 210 per cell with spacing and a viewport of 500, the result is
        // 840 - 500 = 340. A list that fits gives 0.
        int columns = Math.Max(1, grid.ConstraintCount);
        int rows = (count + columns - 1) / columns;
        float height = Math.Max(0f, (rows * (grid.CellSize.Y + grid.Spacing.Y)) - viewport.Rect.Height);
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
    }

    private void ShowCost()
    {
        if (textCost is not null)
        {
            textCost.Text = Invariant.Str(UserInfo.GetInstance().skillCardCost);
        }
    }

    private SceneObject? Part(string path) => SceneObject.Find(path);

    private void BindStart(string path, Action onClick) => ButtonBinding.Rebind(Part(path)?.GetComponent<Button>(), onClick);

    private static string PopupString(PopupText key) => PopupManager.Text(key);
}
