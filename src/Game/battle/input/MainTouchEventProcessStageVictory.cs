/*
 * Opens the shared result panel after a win and, for chapters listed in a table, stages a timed
 * reveal on it. onEnter does the set-up once: it switches the panel to its victory look, fills the
 * card row and arms three flags. onUpdate then adds up the elapsed time and acts on each armed
 * flag once its threshold is passed. The mode is left through the back button, whose handler
 * returns to the lobby.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using System.Collections;

namespace Main.TouchEvent;

/// <summary>
/// The victory screen (mode 11) with the gold won; at the end of chapters 10, 20, 30 and 45 it
/// also reveals the unit cards the clear adds: the row at 1.5 s, a blinking caption from about
/// 2.5 s and the back button at 3 s.
/// </summary>
public class MainTouchEventProcessStageVictory : MainTouchEventProcess
{
    private const float RowAt = 1.5f;
    private const float CaptionAt = 2f;
    private const float ButtonAt = 3f;

    /// <summary>
    /// Keyed by the exact chapter number, so chapter 11 has no entry and gets the plain screen. The
    /// order of the names is the order of the slots: the first name goes to child 0 of the row.
    /// </summary>
    private static readonly Dictionary<int, string[]> ShowcaseByChapter = new()
    {
        [10] = ["SkelLittle", "SkelArcher", "SkelMWari1", "SkelWarrior", "SkelSword", "SkelMage", "SkelBomb", "SkelGrunt", "SkelKing"],
        [20] = ["Bat", "ZombieBlunt", "ZombieLittle", "ZombieMurderer", "ZombieFatty", "Ghoul", "GhoulBomb"],
        [30] = ["SoldierBazooka", "SoldierEngineer", "SoldierFirebat", "SoldierGunner", "SoldierInfantry", "SoldierMedic", "SoldierSniper"],
        [45] = ["Catapult", "Drone", "LightFighter", "MiniPirateShip", "MiniTank", "SpiderBot", "Robot"],
    };

    /// <summary>The result panel "MainStageResult".</summary>
    public SceneObject? StageVictoryPopup;

    /// <summary>The card showcase row "Panel-CardSlot".</summary>
    public SceneObject? cardSlotObj;

    /// <summary>The blinking caption "Text-Desc".</summary>
    public SceneObject? textDesc;

    /// <summary>The back button "Panel/Button-BackToMenu".</summary>
    public SceneObject? button;

    /// <summary>Seconds (game time) since the screen opened.</summary>
    public float totalTime;

    /// <summary>
    /// Armed by onEnter and cleared when the row appears, so the row is switched on once.
    /// </summary>
    public bool showCardSlot;
    /// <summary>
    /// Stays set once armed, so the caption goes on blinking for as long as this mode is updated.
    /// </summary>
    public bool showTextDesc;
    public bool showButton;

    /// <summary>Not used.</summary>
    public int showCount;

    /// <summary>Blink half-period of the caption, in seconds.</summary>
    public float delayTime;

    /// <summary>Blink countdown, in seconds.</summary>
    public float currDelayTime;

    public override void onEnter()
    {
        totalTime = 0f;
        // Cleared before the early returns below, so a missing panel or a chapter without a
        // showcase leaves no row or caption reveal armed from an earlier victory.
        showCardSlot = showTextDesc = false;
        StageVictoryPopup = BattleResultScreen.Find(gameTouchEventController.Host);
        if (StageVictoryPopup is not { } panel)
        {
            return;
        }

        panel.SetActive(true);
        BattleResultScreen.Show(panel, "Panel/Defeat-Obj", false);
        button = BattleResultScreen.Bind(panel, "Panel/Button-BackToMenu", () => clickStageVictoryButton(0))?.SceneObject;
        // Visible at once for a chapter without a showcase, which returns before the button is
        // hidden further down.
        button?.SetActive(true);
        BattleResultScreen.Show(panel, "Panel/Image-Defeat", false);
        BattleResultScreen.Show(panel, "Panel/Image-Victory", true);
        BattleResultScreen.ShowHeadings(panel);
        BattleResultScreen.ShowGold(panel);
        if (!ShowcaseByChapter.TryGetValue(UserInfo.GetInstance().currChapter, out string[]? names))
        {
            return;
        }

        cardSlotObj = panel.Find("Panel-CardSlot");
        textDesc = panel.Find("Text-Desc");
        BattleResultScreen.SetText(panel, "Text-Desc",
            LocalizationGameText.GetInstance().getGameText(TextType.Game, (int)Gravelmoor.GameText.GameText.GachaUnitadded));
        if (cardSlotObj is not null)
        {
            // All slots are hidden first, so a row longer than the list shows no leftovers: 7
            // names in 9 slots leave the last two hidden.
            for (int i = 0; i < cardSlotObj.ChildCount; i++)
            {
                cardSlotObj.GetChild(i).SetActive(false);
            }

            // Limits the loop to slots that exist. Chapter 10 has 9 names, so a row of 7 slots
            // shows the first 7 and logs the warning.
            int shown = Math.Min(names.Length, cardSlotObj.ChildCount);
            if (shown < names.Length)
            {
                Debug.LogWarning($"The card row has {cardSlotObj.ChildCount} slots for {names.Length} cards; the rest are not shown.");
            }

            for (int i = 0; i < shown; i++)
            {
                SceneObject slot = cardSlotObj.GetChild(i);
                slot.SetActive(true);
                if (slot.GetComponent<CardController>() is { } widget)
                {
                    // Built from the name alone with fixed values, not looked up among the
                    // player's cards.
                    widget.card = new Card
                    {
                        name = names[i],
                        type = Card.CardType.Unit,
                        uniqueID = 0,
                        grade = Card.Grade.Normal,
                        equipedSlot = -1,
                        newCount = 0,
                        state = Card.CardState.Using,
                    };
                    widget.drawCard(1f, CardController.STATE.THUMBNAIL);
                }
            }
        }

        button?.SetActive(false);
        textDesc?.SetActive(false);
        // Armed last, after the button and caption are hidden, so onUpdate has something to
        // reveal.
        showButton = showCardSlot = showTextDesc = true;
    }

    public override void onUpdate()
    {
        float dt = DeltaTime;
        totalTime += dt;
        // The three checks are independent, so one long frame from 1.4 s to 3.1 s can reveal the
        // row, the caption and the button together.
        if (totalTime > RowAt && showCardSlot)
        {
            cardSlotObj?.SetActive(true);
            showCardSlot = false;
        }

        if (showTextDesc && totalTime > CaptionAt)
        {
            if (currDelayTime > 0f)
            {
                currDelayTime -= dt;
            }
            else
            {
                textDesc?.SetActive(!textDesc.ActiveSelf);
                // The overshoot is not carried over: with a delay of 0.5 s and frames of 0.2 s,
                // three updates count down to -0.1 and the fourth toggles, 0.8 s after the last
                // toggle. A delay of zero toggles on each update.
                currDelayTime = delayTime;
            }
        }

        if (showButton && totalTime > ButtonAt)
        {
            button?.SetActive(true);
            showButton = false;
        }
    }

    /// <summary>0 returns to the lobby; any other value does nothing.</summary>
    public void clickStageVictoryButton(int continueGame)
    {
        if (continueGame == 0)
        {
            BattleResultScreen.BackToLobby(gameTouchEventController.Host);
        }
    }

    /// <summary>Three half-second blinks of the caption; nothing starts it.</summary>
    public IEnumerator ShowTextDesc()
    {
        // Each pass waits twice 0.5 s, so a full run takes about 3 s, with or without a caption.
        for (int i = 0; i < 3; i++)
        {
            yield return new WaitSeconds(0.5f);
            textDesc?.SetActive(false);
            yield return new WaitSeconds(0.5f);
        }
    }
}
