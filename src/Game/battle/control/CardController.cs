/*
 * Paints one card widget in two passes: first the card's texts, art, cost and grade frame, then a
 * display state that decides which of those parts are visible and whether the button reacts.
 * drawCard runs both passes and sets the scale, while setCardState runs the second alone, so a
 * state can change without looking the card's data up again. The state pass is driven by a table
 * indexed by the number of the STATE value. Both passes write the card frame, so their order
 * matters. Callers assign the card first, because drawing reads it from the field.
 */
using Gravelmoor.Data;
using Platform;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The widget that shows one card anywhere in the game. Callers set <see cref="card"/> and call
/// <see cref="drawCard"/>; the face parts are references set on the card template, any of which
/// may be absent on a simpler template.
/// </summary>
public class CardController : Behaviour
{
    /// <summary>
    /// The numbers are indexes into the States table, so a new or moved value needs its row at the
    /// same position there.
    /// </summary>
    public enum STATE
    {
        ACTIVE = 0,
        EMPTY = 1,
        EMPTY_LOCK = 2,
        ACTIVE_ADD = 3,
        ACTIVE_LOCK = 4,
        ACTIVE_NEW = 5,
        ACTIVE_SKILL = 6,
        SKILL_ADD = 7,
        EMPTY_SKILL = 8,
        NOT_ACTIVE = 9,
        THUMBNAIL = 10,
        THUMBNAIL_EMPTY = 11,
        EMPTY_NOT_ACTIVE = 12,
        THUMBNAIL_LOCK = 13,
        SKILL_LOCK = 14,
        EMPTY_LOCK_COST = 15,
    }

    public RichLabel? textLv;
    public RichLabel? textCost;
    public RichLabel? textSkillCost;
    public RichLabel? textChapter;
    public RichLabel? textPopul;
    public RichLabel? textSlotOpenCost;
    public Image? imgGrade;
    public Image? imgContent;
    public Image? imgContentGrayscale;
    public Image? imgLock;
    public Image? imgAdd;
    public Image? imgNew;
    public Image? imgLvBackground;
    public Image? imgCost;
    public SceneObject? ImgSkillCost;
    public Image? imgNotActive;
    public Image? imgUnavailable;
    public SceneObject? objPopul;
    public SceneObject? objSlotOpen;
    public Sprite? sprCardFrameWhite;
    public Sprite? sprCardFrameGreen;
    public Sprite? sprCardFrameBlue;
    public Sprite? sprCardFramePurple;
    public Sprite? sprCardFrameRed;
    /// <summary>
    /// Neutral frame that replaces the grade frame in states whose row sets PlainFrame.
    /// </summary>
    public Sprite? sprCardFrameJust;
    /// <summary>
    /// Filled from the game data when a face is drawn; a Unit or Weapon without a grade row gets 0,
    /// and so does a Skill without base data.
    /// </summary>
    public int cost;
    public Image? imgCardFrame;
    public Button? cardButton;
    /// <summary>
    /// Last state applied; setComposeCard decides by it whether the card can still be chosen.
    /// </summary>
    public STATE cardState;
    public Card? card;
    public int buttonIdx;
    public float cardScale = 1f;

    /// <summary>
    /// Bits for the parts a table row can switch on, combined with | so that one value describes a
    /// whole face.
    /// </summary>
    [Flags]
    private enum Part
    {
        None = 0,
        Grade = 1 << 0,
        Content = 1 << 1,
        Grayscale = 1 << 2,
        Lock = 1 << 3,
        Add = 1 << 4,
        LvBackground = 1 << 5,
        Cost = 1 << 6,
        SkillCost = 1 << 7,
        NotActive = 1 << 8,
        Unavailable = 1 << 9,
        Popul = 1 << 10,
        SlotOpen = 1 << 11,
    }

    /// <summary>
    /// Touch becomes the button's Interactable value. PlainFrame swaps in the neutral frame; when
    /// false, the frame sprite already in place stays.
    /// </summary>
    private readonly record struct StateRow(Part Shown, bool Touch, bool PlainFrame);

    // One row per state, in state order; states outside the table behave like ACTIVE_NEW.
    private static readonly StateRow[] States =
    [
        new(Part.Grade | Part.Content | Part.LvBackground | Part.Cost | Part.Popul, true, false),
        new(Part.NotActive, true, true),
        new(Part.Lock | Part.NotActive, false, true),
        new(Part.Grade | Part.Content | Part.Add | Part.LvBackground | Part.Cost | Part.NotActive | Part.Unavailable | Part.Popul, false, false),
        new(Part.Grade | Part.Content | Part.Lock | Part.LvBackground | Part.Cost | Part.NotActive | Part.Unavailable | Part.Popul, false, false),
        new(Part.None, false, false),
        new(Part.Grade | Part.Content | Part.SkillCost, true, true),
        new(Part.Grade | Part.Content | Part.Add | Part.SkillCost, true, true),
        new(Part.NotActive, false, true),
        new(Part.Grade | Part.Content | Part.LvBackground | Part.Cost | Part.NotActive | Part.Unavailable, false, false),
        new(Part.Grade | Part.Content, false, true),
        new(Part.Lock | Part.NotActive, false, true),
        new(Part.NotActive, false, true),
        new(Part.Grade | Part.Grayscale | Part.Lock, false, true),
        new(Part.Grade | Part.Content | Part.Lock | Part.SkillCost, false, true),
        new(Part.Lock | Part.NotActive | Part.SlotOpen, true, true),
    ];

    /// <summary>Fills the face from <see cref="card"/>, applies <paramref name="state"/> and scales the widget.</summary>
    public void drawCard(float scale, STATE state)
    {
        cardState = state;
        // A missing, Empty or unnamed card skips the face pass, so earlier texts and sprites
        // remain and only the state decides what is seen.
        if (card != null && card.type != Card.CardType.Empty && !string.IsNullOrEmpty(card.name))
            DrawFace(card);
        // Must follow DrawFace, which sets the frame by grade: for a Hero card in ACTIVE_SKILL the
        // blue frame is set first, then that row's PlainFrame replaces it with the neutral one.
        setCardState(cardState);
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>Applies a display state alone; texts and sprites stay as they are.</summary>
    public void setCardState(STATE state)
    {
        cardState = state;
        // Everything is hidden and the button disabled up front, because ACTIVE_NEW and
        // out-of-table values skip the table block below and must still end up with these parts
        // off.
        foreach (Graphic? part in (ReadOnlySpan<Graphic?>)[imgGrade, imgContent, imgContentGrayscale, imgLock, imgAdd, imgNew, imgLvBackground, imgNotActive, imgUnavailable, imgCost, textChapter])
            Show(part, false);
        ImgSkillCost?.SetActive(false);
        objPopul?.SetActive(false);
        if (cardButton != null)
            cardButton.Interactable = false;

        int index = (int)state;
        // The bounds check keeps a number cast to STATE from indexing past the table: 16 would be
        // one beyond the last row, 15.
        if (index >= 0 && index < States.Length && state != STATE.ACTIVE_NEW)
        {
            StateRow row = States[index];
            Part shown = row.Shown;
            Show(imgGrade, shown.HasFlag(Part.Grade));
            Show(imgContent, shown.HasFlag(Part.Content));
            Show(imgContentGrayscale, shown.HasFlag(Part.Grayscale));
            Show(imgLock, shown.HasFlag(Part.Lock));
            Show(imgAdd, shown.HasFlag(Part.Add));
            Show(imgLvBackground, shown.HasFlag(Part.LvBackground));
            Show(imgCost, shown.HasFlag(Part.Cost));
            Show(imgNotActive, shown.HasFlag(Part.NotActive));
            Show(imgUnavailable, shown.HasFlag(Part.Unavailable));
            ImgSkillCost?.SetActive(shown.HasFlag(Part.SkillCost));
            objPopul?.SetActive(shown.HasFlag(Part.Popul));
            objSlotOpen?.SetActive(shown.HasFlag(Part.SlotOpen));
            // These two labels have no Part flag of their own, so the skill states swap the level
            // text for the skill cost here.
            if (state is STATE.ACTIVE_SKILL or STATE.SKILL_ADD)
            {
                Show(textLv, false);
                Show(textSkillCost, true);
            }

            if (cardButton != null)
                cardButton.Interactable = row.Touch;
            // This overwrites the grade frame and no state puts it back: going from EMPTY to
            // ACTIVE through setCardState alone keeps the neutral frame, and only a new drawCard
            // restores the grade's.
            if (row.PlainFrame && imgCardFrame != null)
                imgCardFrame.Sprite = sprCardFrameJust;
        }

        // Runs after the table because rows such as ACTIVE switch the population badge on for any
        // card type, and a weapon must not show it.
        if (card is { type: Card.CardType.Weapon })
            objPopul?.SetActive(false);
    }

    /// <summary>Writes the price of a locked team slot; callers call it before drawing EMPTY_LOCK_COST.</summary>
    public void setOpenCardSlotPrice(int gold)
    {
        // Only the text is set here; the object that EMPTY_LOCK_COST makes visible is objSlotOpen,
        // through the SlotOpen flag.
        if (textSlotOpenCost != null)
            textSlotOpenCost.Text = gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Marks an ACTIVE card as chosen for composition; any other state is left as it is.</summary>
    public bool setComposeCard()
    {
        if (cardState != STATE.ACTIVE)
            return false;
        // The ACTIVE_ADD row has Touch false, so the button goes dead, and a second call returns
        // false because the state is no longer ACTIVE.
        setCardState(STATE.ACTIVE_ADD);
        return true;
    }

    /// <summary>
    /// Replaces the alpha and keeps red, green and blue. The value is passed on without clamping,
    /// and a null image throws, unlike the optional parts elsewhere in this class.
    /// </summary>
    public void setImgOpacity(Image image, float val)
    {
        ArgumentNullException.ThrowIfNull(image);
        Color color = image.Color;
        image.Color = new Color(color.R, color.G, color.B, val);
    }

    /// <summary>
    /// Looks up the cost first, since the labels at the end print it, then the sprites by name. It
    /// changes no visibility, which is left to setCardState.
    /// </summary>
    private void DrawFace(Card shown)
    {
        GameData data = GameData.getInstance();
        UnitGradeBaseData? row = data.unitGradeBaseProperties?.getByName(shown.name, (int)shown.grade);
        // Units and weapons take their cost from the row for their name and grade, skills from
        // their own base data by name alone. Other types keep the previous cost.
        cost = shown.type switch
        {
            Card.CardType.Unit => row?.Unit_cost ?? 0,
            Card.CardType.Weapon => row?.Weapon_cost ?? 0,
            Card.CardType.Skill => data.getSkillDataToSkillBaseData(shown.name)?.cost ?? 0,
            _ => cost,
        };
        // The pattern groups as "Unit or Weapon", so both types need a missing row to warn; a
        // skill never warns here, as its cost does not come from this row.
        if (row == null && shown.type is Card.CardType.Unit or Card.CardType.Weapon)
            Debug.LogWarning("CardController: no grade row for " + shown.name + " grade " + (int)shown.grade);

        CardUIData? pictures = PopupManager.GetInstance().cardUIData;
        // Backgrounds are found by the grade's number: a grade with value 2 looks for a sprite
        // named CardBG2.
        Sprite? background = Named(pictures?.gradeBackground, "CardBG" + ((int)shown.grade).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Sprite? art = shown.type switch
        {
            Card.CardType.Unit => Named(pictures?.unitThumbs, shown.name),
            Card.CardType.Weapon => Named(pictures?.weaponThumbs, shown.name),
            Card.CardType.Skill => Named(pictures?.skillThumbs, shown.name),
            _ => null,
        };

        if (shown.type == Card.CardType.Unit && textPopul != null)
            textPopul.Text = (row?.Population ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

        Sprite? frame = shown.grade switch
        {
            Card.Grade.Normal => sprCardFrameWhite,
            Card.Grade.Rere => sprCardFrameGreen,
            Card.Grade.Hero => sprCardFrameBlue,
            Card.Grade.Legend => sprCardFramePurple,
            _ => null,
        };
        // A grade outside the four listed gives no sprite, and the frame already shown is kept
        // rather than cleared.
        if (frame != null && imgCardFrame != null)
            imgCardFrame.Sprite = frame;

        if (imgGrade != null)
            imgGrade.Sprite = background;
        // Unlike the frame, art is assigned even when null, so a card without a picture does not
        // keep the previous card's. The grayscale image gets the same art, ready for
        // THUMBNAIL_LOCK, which shows it instead of the normal one.
        if (imgContent != null)
            imgContent.Sprite = art;
        if (imgContentGrayscale != null)
            imgContentGrayscale.Sprite = art;

        string costText = cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (shown.type is Card.CardType.Unit or Card.CardType.Weapon)
        {
            if (textLv != null)
                textLv.Text = "Lv " + shown.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (textCost != null)
                textCost.Text = costText;
        }
        else if (shown.type == Card.CardType.Skill && textSkillCost != null)
        {
            textSkillCost.Text = costText;
        }
    }

    /// <summary>
    /// Returns the first sprite whose name matches exactly, case included. A missing list gives
    /// null silently, while a list without a match also logs a warning.
    /// </summary>
    private static Sprite? Named(Sprite[]? sprites, string name)
    {
        if (sprites == null)
            return null;
        foreach (Sprite sprite in sprites)
        {
            if (sprite != null && string.Equals(sprite.Name, name, StringComparison.Ordinal))
                return sprite;
        }

        Debug.LogWarning("CardController: no card picture named " + name);
        return null;
    }

    /// <summary>
    /// Switches the scene object that carries the graphic, and does nothing for a part the template
    /// lacks.
    /// </summary>
    private static void Show(Graphic? part, bool visible) => part?.SceneObject.SetActive(visible);
}
