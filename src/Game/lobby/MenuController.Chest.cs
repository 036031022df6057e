/*
 * Shows a drawn card on a silver or gold chest, repeats the draw on request, and switches the
 * summon buttons between their free and paid looks. showGachaAnim stores the chest, grade, unit
 * flag and callback, which reGachaCard later uses for the same draw and closeGachaAnim uses to
 * hide the chest. setGachaButtonState is independent of these and reads the free counts and
 * remaining times from UserInfo. Scene objects are looked up by path, and most steps are skipped
 * when one is missing.
 */
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Menu;

/// <summary>
/// The card-draw chest and the summon buttons: the drawn card on the chest of its grade, the
/// same draw again, and the free and paid looks of the buttons.
/// </summary>
public partial class MenuController
{
    /// <summary>
    /// Prices in diamonds, compared with UserInfo.diamond here; this code does not deduct them.
    /// </summary>
    public const int SilverChestPrice = 75;
    public const int GoldChestPrice = 300;

    /// <summary>
    /// The chest on display, set to silverChest or goldChest by showGachaAnim.
    /// </summary>
    public SceneObject? chest;

    /// <summary>
    /// Receives the grade and then the kind of card: 1 for a unit, 2 otherwise.
    /// </summary>
    public messageCallBackINT_INT? callBackReGachaCard;
    public int reGachaGrade;
    public bool reGacahUnitFlag;

    /// <summary>The card-draw chest: shows the drawn card on the chest of the draw's grade.</summary>
    public void showGachaAnim(bool isUnit, int grade, Card drawn, messageCallBackINT_INT? callBackReGacha)
    {
        Replay(audioSourceOpenBox);
        SceneObject? gacha = SceneObject.FindInScene("Canvas", Host)?.Find("Gacha");
        if (gacha is not null && !gacha.ActiveSelf)
        {
            gacha.SetActive(true);
        }

        // The draw is remembered before the chest is checked, so reGachaCard has its arguments
        // even if the method returns early.
        reGacahUnitFlag = isUnit;
        reGachaGrade = grade;
        callBackReGachaCard = callBackReGacha;
        // Grade 1 lowers this to 75; other grades keep 300. A grade other than 1 or 2 also keeps
        // the chest chosen earlier.
        int price = GoldChestPrice;
        if (grade == 1)
        {
            chest = silverChest;
            price = SilverChestPrice;
        }
        else if (grade == 2)
        {
            chest = goldChest;
        }

        if (chest is null)
        {
            return;
        }

        SceneObject? holder = ChestHolder(chest);
        // The reopen button appears when the diamonds cover the price, the exact amount included:
        // 75 is enough for silver, 74 is not.
        LobbyObjects.Find(holder, "Canvas/Button-Open")?.SetActive(UserInfo.GetInstance().diamond >= price);
        chest.SetActive(true);
        if (LobbyObjects.Find(holder, "Canvas/Card")?.GetComponent<CardController>() is { } widget)
        {
            // The card must be assigned before drawCard is called on the widget.
            widget.card = drawn;
            widget.drawCard(1f, CardController.STATE.ACTIVE);
        }

        // Unit keys use the full card name, while turret keys drop the digits, so a turret "Abc2"
        // looks up "Abc_Name" and its numbered variants share one text. Without a matching key the
        // label keeps its text.
        string? name = drawn.type == Card.CardType.Unit
            ? LobbyObjects.KeyText<UnitText>(TextType.Unit, drawn.name + "_Name")
            : LobbyObjects.KeyText<TurretText>(TextType.Turret, LobbyObjects.WithoutDigits(drawn.name) + "_Name");
        if (name is not null && LobbyObjects.Find(holder, "Canvas/Text-Name")?.GetComponent<Label>() is { } label)
        {
            label.Text = name;
        }
    }

    /// <summary>The chest's reopen button: the same draw again.</summary>
    public void reGachaCard()
    {
        // Same price rule as in showGachaAnim, recomputed from the stored grade.
        int price = reGachaGrade == 1 ? SilverChestPrice : GoldChestPrice;
        // The chest is hidden just when the draw is affordable, but the callback below runs either
        // way.
        if (UserInfo.GetInstance().diamond >= price)
        {
            chest?.SetActive(false);
        }

        callBackReGachaCard?.Invoke(reGachaGrade, reGacahUnitFlag ? 1 : 2);
    }

    public void closeGachaAnim()
    {
        // Only visibility changes; the stored draw and callback remain.
        chest?.SetActive(false);
        SceneObject.FindInScene("Canvas", Host)?.Find("Gacha")?.SetActive(false);
    }

    /// <summary>
    /// The display's first child carries the canvas with button, card and name. Null for a missing
    /// or childless chest, which makes the lookups below it return nothing.
    /// </summary>
    private static SceneObject? ChestHolder(SceneObject? display) =>
        display is not null && display.ChildCount > 0 ? display.GetChild(0) : null;

    /// <summary>Redraws the free and paid looks of the summon buttons of both panels and of the thunder button.</summary>
    public void setGachaButtonState()
    {
        UserInfo account = UserInfo.GetInstance();
        // Called before the times and counts are read, so that they are taken after the
        // recalculation.
        account.calculateFreeTime();
        TimeSpan normal = account.getFreeNormalGachaTime();
        TimeSpan unique = account.getFreeUniqueGachaTime();
        TimeSpan thunder = account.getFreeThunderTime();
        // Hours, Minutes and Days are components of the span, not totals: 1 day 5 h 40 min fills
        // the unique text with 1 and 5.
        string normalText = Invariant.Format(MenuString(MenuText.TurretSilverChest_GetFreeTime), normal.Hours, normal.Minutes);
        string uniqueText = Invariant.Format(MenuString(MenuText.TurretGoldenChest_GetFreeTime), unique.Days, unique.Hours);
        // The thunder countdown shares the silver chest's text, as both show hours and minutes.
        string thunderText = Invariant.Format(MenuString(MenuText.TurretSilverChest_GetFreeTime), thunder.Hours, thunder.Minutes);

        SceneObject? p = SceneObject.FindInScene("Canvas", Host)?.Find("MainPanel");
        SceneObject? b = StorePanel(p);
        SceneObject? m = LobbyObjects.Find(p, "Panel-Map");
        // The store and map panels hold the same summon groups; a missing panel or group ends in
        // DrawFreeButton's null check.
        foreach (SceneObject? panel in new[] { b, m })
        {
            foreach (string group in SummonGroups)
            {
                DrawFreeButton(LobbyObjects.Find(panel, group + "/NormalGachaButton"), account.freeNormalCount != 0, normalText);
                DrawFreeButton(LobbyObjects.Find(panel, group + "/HighRankGachaButton"), account.freeUniqueCount != 0, uniqueText);
            }
        }

        // Thunder is drawn outside the loop because it is looked up in the store panel alone.
        DrawFreeButton(LobbyObjects.Find(b, "Image-ItemGroupThunder/Image-Background"), account.freeThunderCount != 0, thunderText);
    }

    /// <summary>
    /// Exactly one of the two buttons is switched on, and the countdown shows beside the paid one.
    /// When free, the label text is left as it was, since it is hidden.
    /// </summary>
    private static void DrawFreeButton(SceneObject? group, bool free, string countdown)
    {
        if (group is null)
        {
            return;
        }

        group.Find("Button-Open")?.SetActive(!free);
        group.Find("Button-FreeOpen")?.SetActive(free);
        SceneObject? time = group.Find("Text-Time");
        time?.SetActive(!free);
        if (!free && time?.GetComponent<Label>() is { } label)
        {
            label.Text = countdown;
        }
    }

    /// <summary>After sec seconds of game time, the store plays its rewarded-video draw.</summary>
    public void gachaAniDelayTime(float sec) => StartRoutine(AfterSeconds(sec, () =>
        Screen<MenuTouchEventProcessStore>(MenuTouchEventController.Mode.Store)?.playAdRewardGachaCard()));
}
