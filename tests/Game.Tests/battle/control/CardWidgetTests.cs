/*
 * Draws cards into a card widget built from plain scene objects and reads back which parts are
 * active and what they show. The constructor installs lookup tables and art lists whose names and
 * grades must match the cards that the tests draw. MakeWidget hangs the parts under fixed names,
 * and Visible finds them again by those names, so a renamed part breaks both the widget setup and
 * the state table. Each test assigns widget.card first and then calls drawCard, which takes the
 * scale and the state. The stat test works on a different controller and swaps in its own tables.
 */
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Popup;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Battle.Control;

public sealed class CardWidgetTests : IDisposable
{
    /// <summary>
    /// Supplies the canvas that each widget hangs under and the popups object that holds the card
    /// art, and is torn down in Dispose.
    /// </summary>
    private readonly PopupScene _scene = new();
    /// <summary>
    /// Kept in fields because the frame checks compare by reference with Assert.Same, so a second
    /// sprite of the same name would not pass.
    /// </summary>
    private readonly Sprite _white = Named("White");
    private readonly Sprite _blue = Named("Blue");
    private readonly Sprite _just = Named("Just");

    public CardWidgetTests()
    {
        // The tables hang on a global instance, so assigning them before each test also replaces
        // what the stat test leaves there. Archer has two rows with different costs and
        // populations, which makes a lookup that ignores the grade fail: grade 1 costs 7, grade 3
        // costs 9.
        GameData.getInstance().unitGradeBaseProperties = new UnitGradeBaseProperty
        {
            UnitGradePropertyList =
            {
                new UnitGradeBaseData { Name = "Archer", Grade = 1, Unit_cost = 7, Population = 2 },
                new UnitGradeBaseData { Name = "Crossbow", Grade = 1, Weapon_cost = 11 },
                new UnitGradeBaseData { Name = "Archer", Grade = 3, Unit_cost = 9, Population = 4 },
            },
            SkillDataList = { new SkillBaseData { Name = "Meteor", cost = 30 } },
        };
        // Art is found by sprite name: the thumbs carry the card names, and the backgrounds end in
        // the grade number, here only 1 and 3.
        _scene.Popups.cardUIData = new CardUIData
        {
            gradeBackground = [Named("CardBG1"), Named("CardBG3")],
            unitThumbs = [Named("Archer")],
            weaponThumbs = [Named("Crossbow")],
            skillThumbs = [Named("Meteor")],
        };
    }

    public void Dispose() => _scene.Dispose();

    private static Sprite Named(string name) => new(name, new Rect(0, 0, 4, 4));

    /// <summary>
    /// Visible reports parts in this order, so the strings in States must list theirs in the same
    /// order to compare equal. imgNew and textChapter occur in none of those strings, which makes
    /// the theory check that they stay hidden in every listed state.
    /// </summary>
    private static readonly string[] Parts =
        ["imgGrade", "imgContent", "imgContentGrayscale", "imgLock", "imgAdd", "imgNew", "imgLvBackground", "imgCost", "ImgSkillCost", "imgNotActive", "imgUnavailable", "objPopul", "objSlotOpen", "textChapter"];

    // Visible parts by state for a unit card; the weapon card never shows objPopul, the others match.
    public static TheoryData<int, string, bool, bool> States() => new()
    {
        { 0, "imgGrade imgContent imgLvBackground imgCost objPopul", true, false },
        { 1, "imgNotActive", true, true },
        { 2, "imgLock imgNotActive", false, true },
        { 3, "imgGrade imgContent imgAdd imgLvBackground imgCost imgNotActive imgUnavailable objPopul", false, false },
        { 4, "imgGrade imgContent imgLock imgLvBackground imgCost imgNotActive imgUnavailable objPopul", false, false },
        { 5, "objSlotOpen", false, false },
        { 6, "imgGrade imgContent ImgSkillCost", true, true },
        { 7, "imgGrade imgContent imgAdd ImgSkillCost", true, true },
        { 8, "imgNotActive", false, true },
        { 9, "imgGrade imgContent imgLvBackground imgCost imgNotActive imgUnavailable", false, false },
        { 10, "imgGrade imgContent", false, true },
        { 11, "imgLock imgNotActive", false, true },
        { 12, "imgNotActive", false, true },
        { 13, "imgGrade imgContentGrayscale imgLock", false, true },
        { 14, "imgGrade imgContent imgLock ImgSkillCost", false, true },
        { 15, "imgLock imgNotActive objSlotOpen", true, true },
        { 16, "objSlotOpen", false, false },
        { -1, "objSlotOpen", false, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Every_state_shows_its_parts_for_every_card_type(int state, string shown, bool touch, bool plain)
    {
        // Skill and empty cards are held to the same part list as a unit card, objPopul included;
        // only the weapon gets a shorter one.
        foreach (Card.CardType type in new[] { Card.CardType.Unit, Card.CardType.Weapon, Card.CardType.Skill, Card.CardType.Empty })
        {
            // A fresh widget for each type, so no part or sprite left by the previous draw can
            // satisfy the checks.
            CardController widget = MakeWidget();
            widget.card = CardOf(type, Card.Grade.Normal);
            widget.drawCard(0.9f, (CardController.STATE)state);

            // Takes objPopul out of the expected string for a weapon. State 0 then reads "imgGrade
            // imgContent imgLvBackground imgCost", while a state without objPopul, such as 1, is
            // unchanged.
            string expected = type == Card.CardType.Weapon ? string.Join(' ', shown.Split(' ').Where(p => p != "objPopul")) : shown;
            // Four card types share one theory row, so the message has to name the type and list
            // the parts actually seen.
            Assert.True(expected == Visible(widget), $"{type} in {state}: {Visible(widget)}");
            Assert.Equal(touch, widget.cardButton!.Interactable);
            // In states that are not plain the frame follows the grade, and Normal gives white. An
            // empty card leaves the frame as it was, which on a new widget means no sprite.
            Sprite? gradeFrame = type == Card.CardType.Empty ? null : _white;
            Assert.Same(plain ? _just : gradeFrame, widget.imgCardFrame!.Sprite);
            Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), widget.Transform.LocalScale);
            Assert.Equal((CardController.STATE)state, widget.cardState);
        }
    }

    [Fact]
    public void Drawing_fills_cost_art_and_texts_by_card_type()
    {
        CardController widget = MakeWidget();
        // Hero is grade 3, so the values come from the second Archer row: cost 9 and population 4,
        // with CardBG3 behind.
        widget.card = new Card { type = Card.CardType.Unit, name = "Archer", grade = Card.Grade.Hero, level = 4 };
        widget.drawCard(1f, CardController.STATE.ACTIVE);
        Assert.Equal((9, "Lv 4", "9", "4", "CardBG3", "Archer", "Archer"),
            (widget.cost, widget.textLv!.Text, widget.textCost!.Text, widget.textPopul!.Text, widget.imgGrade!.Sprite!.Name, widget.imgContent!.Sprite!.Name, widget.imgContentGrayscale!.Sprite!.Name));
        Assert.Same(_blue, widget.imgCardFrame!.Sprite);

        // Reuses the widget on purpose, to show what a skill draw leaves behind from the unit.
        widget.card = new Card { type = Card.CardType.Skill, name = "Meteor", grade = Card.Grade.Normal, level = 3 };
        widget.drawCard(0.6f, CardController.STATE.ACTIVE_SKILL);
        // The skill's own level is 3, yet the text still says "Lv 4" from the Archer: a skill draw
        // hides the level label without rewriting it. The cost of 30 comes from the skill table
        // and goes to textSkillCost.
        Assert.Equal((30, "30", "Lv 4", false, true), (widget.cost, widget.textSkillCost!.Text, widget.textLv.Text, widget.textLv.SceneObject.ActiveSelf, widget.textSkillCost.SceneObject.ActiveSelf));

        // Only the skill states touch the level text, so a unit drawn afterwards keeps it hidden.
        widget.card = new Card { type = Card.CardType.Unit, name = "Archer", grade = Card.Grade.Normal, level = 1 };
        widget.drawCard(1f, CardController.STATE.ACTIVE);
        Assert.False(widget.textLv.SceneObject.ActiveSelf);
        // Only the active flag is left over. The text itself is rewritten on a unit draw even
        // while the label is hidden.
        Assert.Equal("Lv 1", widget.textLv.Text);
    }

    [Fact]
    public void An_empty_card_keeps_the_old_face_and_odd_grades_keep_the_frame()
    {
        CardController widget = MakeWidget();
        widget.card = new Card { type = Card.CardType.Unit, name = "Archer", grade = Card.Grade.Normal, level = 2 };
        widget.drawCard(1f, CardController.STATE.ACTIVE);
        widget.card = new Card();
        widget.drawCard(1f, CardController.STATE.EMPTY);
        // The level, cost and picture are still those of the Archer, because drawing an empty card
        // applies the state but skips the content.
        Assert.Equal(("Lv 2", "7", "Archer", true), (widget.textLv!.Text, widget.textCost!.Text, widget.imgContent!.Sprite!.Name, widget.cardButton!.Interactable));

        // Neither grade has an Archer row or a background sprite, so this also checks that a
        // failed lookup does not stop the draw.
        foreach (Card.Grade odd in new[] { (Card.Grade)0, (Card.Grade)5 })
        {
            // Normal drew a white frame above, so blue is set first to tell an untouched frame
            // from one that was written again.
            widget.imgCardFrame!.Sprite = _blue;
            widget.card = new Card { type = Card.CardType.Unit, name = "Archer", grade = odd, level = 1 };
            widget.drawCard(1f, CardController.STATE.ACTIVE);
            Assert.Same(_blue, widget.imgCardFrame.Sprite);
        }
    }

    [Fact]
    public void Compose_marks_only_an_active_card_and_the_slot_price_is_written()
    {
        CardController widget = MakeWidget();
        widget.card = CardOf(Card.CardType.Unit, Card.Grade.Normal);
        widget.drawCard(1f, CardController.STATE.ACTIVE_ADD);
        // A card already marked for composing is refused: the call returns false and the state
        // stays as it was.
        Assert.False(widget.setComposeCard());
        Assert.Equal(CardController.STATE.ACTIVE_ADD, widget.cardState);

        // Changes the state without redrawing the card's content.
        widget.setCardState(CardController.STATE.ACTIVE);
        Assert.True(widget.setComposeCard());
        // A successful mark moves ACTIVE to ACTIVE_ADD and shows it at once, with no drawCard
        // call: the button is off and the add and unavailable marks are on, as in the row for
        // state 3.
        Assert.Equal((CardController.STATE.ACTIVE_ADD, false, true, true), (widget.cardState, widget.cardButton!.Interactable, widget.imgAdd!.SceneObject.ActiveSelf, widget.imgUnavailable!.SceneObject.ActiveSelf));

        widget.setOpenCardSlotPrice(1500);
        // The price is written as bare digits, with no group separator.
        Assert.Equal("1500", widget.textSlotOpenCost!.Text);
        widget.setImgOpacity(widget.imgLock!, 0.25f);
        Assert.Equal(0.25f, widget.imgLock!.Color.A);
    }

    [Fact]
    public void A_template_without_face_parts_still_draws()
    {
        // None of the part fields is assigned and there is no canvas, so drawCard has to skip each
        // missing part and still set cost and state.
        var bare = new SceneObject("Card").AddComponent<CardController>();
        bare.card = CardOf(Card.CardType.Unit, Card.Grade.Normal);
        bare.drawCard(0.5f, CardController.STATE.ACTIVE);
        Assert.Equal((7, CardController.STATE.ACTIVE), (bare.cost, bare.cardState));
    }

    [Fact]
    public void The_stat_writer_writes_level_scaled_stats_by_index()
    {
        // Replaces the tables from the constructor, which have no level weights and no Knight.
        GameData.getInstance().unitGradeBaseProperties = BalanceFixtureTables();
        var info = new SceneObject("Info").AddComponent<CardInfoController>();
        // Each label sits on its own object, because the controller takes scene objects for its
        // stats and the test reads the text back through GetComponent.
        SceneObject[] stats = new SceneObject[8];
        for (int i = 0; i < 8; i++)
        {
            stats[i] = new SceneObject("Stat" + (i + 1), rectTransform: true);
            stats[i].SetParent(info.SceneObject, keepWorld: false);
            stats[i].AddComponent<RichLabel>();
        }

        (info.Stat1Obj, info.Stat2Obj, info.Stat3Obj, info.Stat4Obj, info.Stat5Obj, info.Stat6Obj, info.Stat7Obj, info.Stat8Obj) =
            (stats[0], stats[1], stats[2], stats[3], stats[4], stats[5], stats[6], stats[7]);
        info.card = new Card { type = Card.CardType.Unit, name = "Knight", grade = Card.Grade.Normal, level = 2 };

        string Text(int i) => stats[i].GetComponent<RichLabel>()!.Text;
        (int Idx, int Stat, string Value)[] cases = [(1, 0, "275"), (2, 0, "7"), (3, 1, "100"), (4, 2, "48"), (6, 3, "1.5"), (9, 6, "Lv 2"), (10, 7, "400")];
        // Indexes do not map one to one onto labels: 1 and 2 both write to the first label, so
        // each text is checked right after its call. At level 2 health is 250 × 1.1 = 275 and
        // attack is 37 × 1.3 = 48.1, shown as "48", while defence (7), cost (100) and speed (1.5)
        // appear unscaled.
        foreach (var (idx, stat, value) in cases)
        {
            info.setStatValue(idx);
            Assert.True(value == Text(stat), $"{idx}: {Text(stat)}");
        }

        // Indexes 11 and 0 leave the last label with the "400" that index 10 wrote.
        info.setStatValue(11);
        info.setStatValue(0);
        Assert.Equal("400", Text(7));
    }

    /// <summary>
    /// Each weight list has one factor per level, starting at level 1, so a level 2 card uses the
    /// second entry.
    /// </summary>
    private static UnitGradeBaseProperty BalanceFixtureTables() => new()
    {
        LevelWeightData =
        {
            new LevelWeight { name = "price", value = { 1.0f, 1.5f } },
            new LevelWeight { name = "hp", value = { 1.0f, 1.1f } },
            new LevelWeight { name = "attack", value = { 1.0f, 1.3f } },
        },
        UnitGradePropertyList =
        {
            new UnitGradeBaseData { Name = "Knight", Grade = 1, Unit_maxHP = 250, BulletPropertyPhysicalDamage_Str = 37, Unit_MoveVelocity = 1.5f,
                Hp_GrowthType = 1, Attack_GrowthType = 2, Unit_Maxlevel = 3, Unit_cost = 100, Unit_Defense = 7 },
        },
    };

    /// <summary>
    /// Gives each type a name that has both a table row and a thumb. Crossbow has only a grade 1
    /// row, so a weapon of another grade would find no cost. Any other type becomes a default card.
    /// </summary>
    private static Card CardOf(Card.CardType type, Card.Grade grade) => type switch
    {
        Card.CardType.Unit => new Card { type = type, name = "Archer", grade = grade, level = 1 },
        Card.CardType.Weapon => new Card { type = type, name = "Crossbow", grade = grade, level = 1 },
        Card.CardType.Skill => new Card { type = type, name = "Meteor", grade = grade, level = 1 },
        _ => new Card(),
    };

    /// <summary>
    /// Builds a complete widget under the scene's canvas. A part listed in Parts must be created
    /// here under exactly that name, or Visible fails on it.
    /// </summary>
    private CardController MakeWidget()
    {
        var root = new SceneObject("Card", rectTransform: true);
        root.SetParent(_scene.Canvas, keepWorld: false);
        var widget = root.AddComponent<CardController>();
        T Part<T>(string name) where T : Component, new()
        {
            var child = new SceneObject(name, rectTransform: true);
            child.SetParent(root, keepWorld: false);
            return child.AddComponent<T>();
        }

        // For fields that hold a bare scene object, where Part returns a component on the new
        // child.
        SceneObject Plate(string name)
        {
            var child = new SceneObject(name, rectTransform: true);
            child.SetParent(root, keepWorld: false);
            return child;
        }

        widget.textLv = Part<RichLabel>("textLv");
        widget.textCost = Part<RichLabel>("textCost");
        widget.textSkillCost = Part<RichLabel>("textSkillCost");
        widget.textChapter = Part<RichLabel>("textChapter");
        widget.textPopul = Part<RichLabel>("textPopul");
        widget.textSlotOpenCost = Part<RichLabel>("textSlotOpenCost");
        widget.imgGrade = Part<Image>("imgGrade");
        widget.imgContent = Part<Image>("imgContent");
        widget.imgContentGrayscale = Part<Image>("imgContentGrayscale");
        widget.imgLock = Part<Image>("imgLock");
        widget.imgAdd = Part<Image>("imgAdd");
        widget.imgNew = Part<Image>("imgNew");
        widget.imgLvBackground = Part<Image>("imgLvBackground");
        widget.imgCost = Part<Image>("imgCost");
        widget.ImgSkillCost = Plate("ImgSkillCost");
        widget.imgNotActive = Part<Image>("imgNotActive");
        widget.imgUnavailable = Part<Image>("imgUnavailable");
        widget.objPopul = Plate("objPopul");
        widget.objSlotOpen = Plate("objSlotOpen");
        // Left out of Parts, so the visibility strings ignore it; tests check its sprite instead.
        widget.imgCardFrame = Part<Image>("imgCardFrame");
        widget.cardButton = root.AddComponent<Button>();
        (widget.sprCardFrameWhite, widget.sprCardFrameGreen, widget.sprCardFrameBlue, widget.sprCardFramePurple, widget.sprCardFrameJust) =
            (_white, Named("Green"), _blue, Named("Purple"), _just);
        return widget;
    }

    /// <summary>
    /// Joins the names of the active parts with spaces, in the order of Parts, to match the strings
    /// in States.
    /// </summary>
    private static string Visible(CardController widget)
    {
        var shown = new List<string>();
        foreach (string part in Parts)
        {
            SceneObject? child = widget.SceneObject.Find(part);
            // ActiveSelf reads the part's own flag and not that of its parents. A missing child
            // throws here instead of passing as hidden.
            if (child!.ActiveSelf)
                shown.Add(part);
        }

        return string.Join(' ', shown);
    }
}
