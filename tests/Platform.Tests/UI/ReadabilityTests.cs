/*
 * Runs the shared readability check over many small screens and compares its fault list with what
 * each screen should give. Small builder methods put labels, images and buttons on a canvas, and
 * the larger ones arrange them into a scene and return a ScreenFocus that tells the check about
 * windows, awaited controls, pointers and frames. The Screens table pairs each scene with a piece
 * of the expected message, or with null for a screen without faults. The single theory at the end
 * builds each scene on a fresh UiRig and runs the check. Positions are offsets from the canvas
 * middle, while rects and points in a focus are in screen coordinates, with the middle at (568,
 * 320).
 */
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The shared screen check: what it reports of a screen, and what it passes over.</summary>
public sealed class ReadabilityTests
{
    /// <summary>
    /// Captions are white unless a case says otherwise, which reads well on Navy. Where a case puts
    /// a caption on an Orange button it passes black text.
    /// </summary>
    private static readonly Color Orange = new(0.9f, 0.6f, 0.1f, 1f);
    private static readonly Color Navy = new(0.1f, 0.1f, 0.2f, 1f);

    /// <summary>
    /// The object is named after its text, so the expected paths contain the caption, as in
    /// Canvas/Label-Guest. A blank text gives the bare name "Label-". Renaming here breaks the
    /// expected messages.
    /// </summary>
    private static Label Label(SceneObject parent, string text, Vector2 position, Vector2 size, Color? color = null)
    {
        Label label = UiRig.Rect(parent, "Label-" + text, position, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 20;
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>
    /// Without a sprite the image is a plain coloured box, which several cases rely on to provoke a
    /// fault.
    /// </summary>
    private static Image Image(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        Image image = UiRig.Rect(parent, name, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// The label is always made, even for an empty caption, so a blank button has a blank label
    /// under it. The scene object is returned for callers to resize or move; the label keeps its
    /// 200 x 70 size when they do.
    /// </summary>
    private static SceneObject Button(SceneObject parent, string name, Color face, string caption, Color? text = null, Sprite? sprite = null)
    {
        Image image = Image(parent, name, Vector2.Zero, new Vector2(200, 70), face, sprite);
        image.SceneObject.AddComponent<Button>();
        Label(image.SceneObject, caption, Vector2.Zero, new Vector2(200, 70), text);
        return image.SceneObject;
    }

    /// <summary>A 16 x 16 picture: a dark disc on a light square, or on nothing.</summary>
    private static Sprite Emblem(bool clear = false)
    {
        // The disc takes in pixels whose squared distance from (8, 8) is below 30. Pixel (13, 8)
        // gives 25 and is dark, while (14, 8) gives 36 and is light. With clear set, the light
        // part has alpha 0, so only the disc is seen.
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, (x - 8) * (x - 8) + (y - 8) * (y - 8) < 30 ? new Color32(40, 20, 90, 255) : new Color32(240, 230, 200, clear ? (byte)0 : (byte)255));
        return Sprite.FromTexture("Emblem", t);
    }

    /// <summary>
    /// Lets a case that has nothing to tell the check beyond its screen fit the table's function
    /// type, with a null focus.
    /// </summary>
    private static ScreenFocus? None(Action build)
    {
        build();
        return null;
    }

    /// <summary>A window at the screen's middle with a title on its panel, and one more label at a place of the case's.</summary>
    private static ScreenFocus Window(SceneObject canvas, bool panel, Vector2 at)
    {
        // Color.Clear leaves the window's object and size in place but shows no panel, so the
        // check cannot go by the mere presence of an image.
        Image root = Image(canvas, "Popup", Vector2.Zero, new Vector2(560, 340), panel ? Navy : Color.Clear);
        Label(root.SceneObject, "Purchase complete", new Vector2(0, 120), new Vector2(400, 60));
        // The panel reaches 280 to either side of the middle. A label at x -420 spans -520 to -320
        // and lies wholly off it, while one at the middle is well inside.
        Label(root.SceneObject, "Details", at, new Vector2(200, 40));
        return new ScreenFocus(Windows: [root.SceneObject]);
    }

    /// <summary>A guided step waiting for a button, with its pointer at an offset from the button's middle.</summary>
    private static ScreenFocus Step(SceneObject canvas, Vector2 pointer)
    {
        SceneObject equip = Button(canvas, "Button-Equip", Navy, "Equip");
        // Made after the button, so it is drawn over it. At 80 x 80 the visible disc has a radius
        // of about 27: at (0, 10) it hides the caption, and at (80, -40) it stays clear of it.
        Image hand = Image(canvas, "Hand", pointer, new Vector2(80, 80), Color.White, Emblem(clear: true));
        return new ScreenFocus(Awaited: equip, Pointer: hand.SceneObject);
    }

    /// <summary>A 20 x 20 pointing hand: a finger up the middle of its top half (its tip at the top), a palm under it.</summary>
    private static Sprite HandPicture()
    {
        // The finger fills columns 8 to 11 over the full height and the palm columns 2 to 17 of
        // the lower ten rows. The rest is transparent, so the tip is the top row of the finger and
        // not a corner of the picture.
        var t = new Texture2D(20, 20);
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
                t.SetPixel(x, y, (y < 10 && x is >= 2 and < 18) || (x is >= 8 and < 12) ? new Color32(255, 226, 196, 255) : new Color32(0, 0, 0, 0));
        return Sprite.FromTexture("Hand", t);
    }

    /// <summary>The hand, 80 x 80, placed with its drawn fingertip (the top middle) at a screen point.</summary>
    private static SceneObject Hand(SceneObject canvas, Vector2 tip) =>
        Image(canvas, "TutorialHandClick", new Vector2(tip.X - 568f, tip.Y - 320f - 38f), new Vector2(80, 80), Color.White, HandPicture()).SceneObject;

    /// <summary>
    /// Lobby step 2: the first of two collection cards awaited, the hand pointing at a point. Laid as the hand once
    /// was, its picture's top-left corner inside the card's lower-right corner, its fingertip lands beside the card.
    /// </summary>
    private static ScreenFocus CardStep(SceneObject canvas, bool cornerLaid)
    {
        SceneObject card = Button(canvas, "Card0", Color.White, "", sprite: Emblem());
        card.RectTransform!.SizeDelta = new Vector2(110, 140);
        SceneObject next = Button(canvas, "Card1", Color.White, "", sprite: Emblem());
        next.RectTransform!.SizeDelta = new Vector2(110, 140);
        // This card spans x 643 to 753, leaving a gap of 20 after the first. The misplaced
        // fingertip at (655, 256) therefore lands on this card and not on the awaited one.
        next.RectTransform.AnchoredPosition = new Vector2(130, 0);
        // The card spans x 513..623, y 250..390.
        Vector2 tip = cornerLaid ? new Vector2(623f - 8f + 40f, 258f - 2f) : new Vector2(540f, 258f);
        // Hand shifts the image down by 38 and not by its half height of 40, so the given point
        // lies 2 units inside the top edge, within the top pixel row, which is 4 units high at
        // this size.
        return new ScreenFocus(Awaited: card, Pointer: Hand(canvas, tip));
    }

    /// <summary>Lobby step 12: the window's own close button awaited, or the lobby's behind the window; the fingertip on it.</summary>
    private static ScreenFocus CloseStep(SceneObject canvas, bool behind)
    {
        // Shares its name with the window's own button, so the expected message can tell the two
        // apart only by their paths.
        SceneObject lobbyClose = Button(canvas, "Button-Close", Navy, "X");
        lobbyClose.RectTransform!.SizeDelta = new Vector2(60, 60);
        lobbyClose.RectTransform.AnchoredPosition = new Vector2(400, 250);
        Image(canvas, "Dim", Vector2.Zero, new Vector2(1136, 640), new Color(0, 0, 0, 0.5f));
        // Spans offsets x 100 to 500 and y 100 to 300. The lobby's button, at x 370 to 430 and y
        // 220 to 280, is wholly behind it.
        Image window = Image(canvas, "Popup_CardInfo", new Vector2(300, 200), new Vector2(400, 200), Navy);
        SceneObject own = Button(window.SceneObject, "Button-Close", Orange, "X", Color.Black);
        own.RectTransform!.SizeDelta = new Vector2(60, 60);
        own.RectTransform.AnchoredPosition = new Vector2(-120, 40);
        SceneObject awaited = behind ? lobbyClose : own;
        // Read only after the size and position are set, since the hand is placed from it.
        Vector2 centre = awaited.RectTransform!.WorldRect.Center;
        // The tip goes 16 right and 20 down from the middle. That is inside the button, which
        // reaches 30 each way, but keeps the finger off the caption in its centre.
        return new ScreenFocus(Windows: [window.SceneObject], Awaited: awaited, Pointer: Hand(canvas, new Vector2(centre.X + 16f, centre.Y - 20f)));
    }

    /// <summary>
    /// Battle step 4: the two cards at the bottom left; the frame over them, or over the empty slots beside them and
    /// cut by the screen's bottom edge.
    /// </summary>
    private static ScreenFocus CardsFrame(SceneObject canvas, bool onSlots)
    {
        // As large as the screen and centred on it, so offsets of the children below are also
        // offsets from the screen's middle.
        SceneObject step = UiRig.Rect(canvas, "5.EquipedCards", Vector2.Zero, new Vector2(1136, 640)).SceneObject;
        // The good frame spans x 16.5 to 231.5 and y 0 to 140 and so holds the cards, which end at
        // x 221 and y 138. The other has its centre at (448, 50) and spans x 378 to 518 and y -20
        // to 120, which misses them and leaves the screen.
        Image frame = Image(step, "Frame", onSlots ? new Vector2(-120, -270) : new Vector2(-444, -250), onSlots ? new Vector2(140, 140) : new Vector2(215, 140), Orange, Emblem(clear: true));
        var cards = new Rect(26f, 22f, 195f, 116f);
        return new ScreenFocus(Overlay: step, Frame: frame.SceneObject, Framed: cards);
    }

    /// <summary>Battle step 2: the gate's screen point near the top edge, the frame round it cut by the edge or moved on the screen.</summary>
    private static ScreenFocus GateFrame(SceneObject canvas, bool cut)
    {
        SceneObject step = UiRig.Rect(canvas, "3.FinishPoint", Vector2.Zero, new Vector2(1136, 640)).SceneObject;
        // At offset 287 the frame spans y 537 to 677 and passes the top edge at 640. At 250 it
        // spans 500 to 640, which only reaches the edge and counts as on the screen, and it still
        // holds the gate's point at y 607.
        Image frame = Image(step, "Frame", new Vector2(37, cut ? 287 : 250), new Vector2(140, 140), Orange, Emblem(clear: true));
        // A rect without size stands for a single point, so the frame need only contain that
        // point.
        return new ScreenFocus(Overlay: step, Frame: frame.SceneObject, Framed: new Rect(605f, 607f, 0f, 0f));
    }

    /// <summary>Battle step 3: the rally point framed, the step's caption band over it or above it.</summary>
    private static ScreenFocus RallyFrame(SceneObject canvas, bool bandOver)
    {
        SceneObject step = UiRig.Rect(canvas, "4.RallyPoint", Vector2.Zero, new Vector2(1136, 640)).SceneObject;
        // The band is 110 high. At offset 95 it spans y 360 to 470 and covers the framed point at
        // (385, 380); at 195 it starts at y 460, above the frame's top at 437.
        Image(step, "Panel", new Vector2(0, bandOver ? 95 : 195), new Vector2(760, 110), new Color(0, 0, 0, 0.6f));
        Image frame = Image(step, "Frame", new Vector2(-183, 47), new Vector2(140, 140), Orange, Emblem(clear: true));
        return new ScreenFocus(Overlay: step, Frame: frame.SceneObject, Framed: new Rect(385f, 380f, 0f, 0f));
    }

    /// <summary>An awaited button, and an icon drawn after it: over its corner, or beside it.</summary>
    private static ScreenFocus IconStep(SceneObject canvas, bool over)
    {
        SceneObject equip = Button(canvas, "Button-Equip", Navy, "Equip");
        // At (76, 11) the icon spans x 52 to 100 and y -13 to 35, flush in the button's upper
        // right corner and clear of the caption, so the fault must come from covering the button
        // itself. At (150, 0) it starts 26 beyond the button's edge.
        Image(canvas, "Image-Warning", over ? new Vector2(76, 11) : new Vector2(150, 0), new Vector2(48, 48), Color.White, Emblem());
        return new ScreenFocus(Awaited: equip);
    }

    /// <summary>Lobby step 20: the step's close button over the Skill Level icon of the commander screen, or beside it.</summary>
    private static ScreenFocus FinishStep(SceneObject canvas, bool over)
    {
        Image(canvas, "Image-SkillLevel", new Vector2(300, 40), new Vector2(96, 96), Color.White, Emblem());
        SceneObject step = UiRig.Rect(canvas, "20.LevelUpFinish", Vector2.Zero, new Vector2(1136, 640)).SceneObject;
        SceneObject close = Button(step, "Button-Close", Orange, "Close", Color.Black);
        // The icon spans y -8 to 88. At (302, -10) the button reaches up to y 25 and overlaps it,
        // while at (440, -230) its top is at -195, far below.
        close.RectTransform!.AnchoredPosition = over ? new Vector2(302, -10) : new Vector2(440, -230);
        return new ScreenFocus(Awaited: close, Overlay: step);
    }

    /// <summary>A status group: an icon and the number beside it.</summary>
    private static void Status(SceneObject canvas, string number)
    {
        SceneObject group = UiRig.Rect(canvas, "Gold", Vector2.Zero, new Vector2(160, 40)).SceneObject;
        // The icon ends at x -44 and the label starts at -30, so the two stand side by side and a
        // blank number leaves the icon alone.
        Image(group, "Image", new Vector2(-60, 0), new Vector2(32, 32), Color.White, Emblem());
        Label(group, number, new Vector2(20, 0), new Vector2(100, 40));
    }

    /// <summary>The store's top: its title bar over the diamond packs' group, whose heading box stands at the group's top edge.</summary>
    private static void StoreTop(SceneObject canvas, float gap)
    {
        var panel = new Color(0.14f, 0.16f, 0.22f, 1f);
        Image bar = Image(canvas, "Image-StoreBar", new Vector2(0, 230), new Vector2(300, 30), panel);
        Label(bar.SceneObject, "Store", Vector2.Zero, new Vector2(200, 30));
        // The bar's lower edge is at y 215 and the heading box inside this group has its top at
        // 215 - gap. A gap of 12 leaves them apart, 0 makes them touch, and -10 makes them overlap
        // by 10.
        Image group = Image(canvas, "Image-ItemGroupDiamond", new Vector2(0, 160 - gap), new Vector2(1080, 110), panel);
        Image title = Image(group.SceneObject, "Image-TitleBackground", new Vector2(0, 43), new Vector2(300, 24), new Color(0.22f, 0.25f, 0.33f, 1f));
        Label(title.SceneObject, "Diamond Pack", Vector2.Zero, new Vector2(280, 24));
    }

    /// <summary>The card-draw chest over the store: the store's label, the dim over the whole screen, the drawn card's name over the label.</summary>
    private static void ChestOverStore(SceneObject canvas, bool panel)
    {
        // Order matters: this label is made first, then the dim, then the optional panel and at
        // last the new name, so each lies over the ones before it.
        Label(canvas, "Open free", new Vector2(0, 0), new Vector2(200, 40));
        // Its alpha of 0.6 is where the "60% opaque" in the expected message comes from. It is too
        // thin to hide the label below it.
        Image(canvas, "Gacha", Vector2.Zero, new Vector2(1136, 640), new Color(0, 0, 0, 0.6f));
        if (panel)
        {
            // Opaque and larger than the store's label, so it hides that text and the new name no
            // longer collides with it.
            Image(canvas, "Panel-Window", Vector2.Zero, new Vector2(400, 200), Navy);
        }

        Label(canvas, "Swordsman", new Vector2(0, 4), new Vector2(200, 40));
    }

    /// <summary>
    /// Each row holds a case name, a function that builds the screen on the canvas it is given, and
    /// a piece of the expected fault. Null means that the check must report nothing at all. The
    /// names turn up only in test output.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, ScreenFocus?>, string?> Screens => new()
    {
        { "readable", canvas => None(() => Label(canvas, "Ready", Vector2.Zero, new Vector2(200, 40))), null },
        { "wider than its rect", canvas => None(() => Label(canvas, "A rather long caption", Vector2.Zero, new Vector2(60, 40))), "does not fit its rect" },
        { "off the screen", canvas => None(() => Label(canvas, "Edge", new Vector2(-560, 0), new Vector2(80, 40))), "runs off the screen" },
        { "under an opaque image drawn after it", canvas => None(() =>
            {
                Label(canvas, "Score", Vector2.Zero, new Vector2(200, 40));
                // Covers only x -10 to 30 of the text's row, so an opaque image over part of a
                // text is enough for a fault.
                Image(canvas, "Icon", new Vector2(10, 0), new Vector2(40, 40), new Color(1, 0, 0, 1));
            }), "covered by Canvas/Icon" },
        { "under a menu of buttons opened over it", canvas => None(() =>
            {
                Label(canvas, "Lv 1", new Vector2(0, 20), new Vector2(200, 40));
                // The button also lies over part of the label, yet no fault is expected, unlike
                // the icon in the case before.
                Button(canvas, "Button-Equip", Navy, "Equip");
            }), null },
        { "over a translucent image drawn after it", canvas => None(() =>
            {
                Label(canvas, "Score", Vector2.Zero, new Vector2(200, 40));
                // Covers the whole label, but at alpha 0.3 the text still shows through and
                // passes.
                Image(canvas, "Tint", Vector2.Zero, new Vector2(200, 40), new Color(0, 0, 0, 0.3f));
            }), null },
        { "white on a light panel", canvas => None(() =>
            {
                // By the usual relative luminance formula this green comes to about 0.34, so white
                // on it gives 1.05 / 0.39, the 2.7 expected.
                Image(canvas, "Panel", Vector2.Zero, new Vector2(300, 100), new Color(0.3f, 0.7f, 0.3f, 1));
                Label(canvas, "x 1", Vector2.Zero, new Vector2(200, 40));
            }), "contrast 2.7 : 1" },
        { "dark on a light picture", canvas => None(() =>
            {
                Image(canvas, "Panel", Vector2.Zero, new Vector2(300, 100), Color.White, Emblem());
                // The picture is stretched to 300 x 100 and its dark disc begins about 31 below
                // the middle. This label spans -50 to -30, so black text stands on the light part;
                // an average over the whole picture would not show that.
                Label(canvas, "Level 3", new Vector2(0, -40), new Vector2(200, 20), Color.Black);
            }), null },
        { "wider than the panel it sits on", canvas => None(() =>
            {
                Image panel = Image(canvas, "Tab", Vector2.Zero, new Vector2(100, 40), Navy);
                // The text has room in its own 200 wide rect but not on the 100 wide tab, so the
                // fault must come from comparing it with the panel.
                Label(panel.SceneObject, "Endless Waves", Vector2.Zero, new Vector2(200, 30));
            }), "runs out of the panel" },
        { "wrapped over the lines its rect holds", canvas => None(() => Label(canvas, "Clear every stage to open the next", Vector2.Zero, new Vector2(150, 80))), null },
        { "too long to wrap into its rect", canvas => None(() => Label(canvas, "Clear every stage to open the next", Vector2.Zero, new Vector2(150, 40))), "does not fit its rect" },
        { "behind a window over the whole screen", canvas => None(() =>
            {
                Label(canvas, "A rather long caption", Vector2.Zero, new Vector2(60, 40));
                // The caption does not fit its rect, which is a fault when it stands alone, but
                // text behind a full-screen cover drawn later is passed over.
                Image(canvas, "Dim", Vector2.Zero, new Vector2(1136, 640), new Color(0, 0, 0, 0.5f));
            }), null },
        { "over the text of another label", canvas => None(() =>
            {
                Label(canvas, "Open free", Vector2.Zero, new Vector2(200, 40));
                // Shifted by only 6 units and with no panel between, so the two texts cross each
                // other.
                Label(canvas, "Tap the Cards tab.", new Vector2(0, 6), new Vector2(300, 40));
            }), "lies over the text of Canvas/Label-Open free" },
        { "two caption boxes apart", canvas => None(() => StoreTop(canvas, gap: 12)), null },
        { "the store's title bar running into the diamond packs' heading box", canvas => None(() => StoreTop(canvas, gap: 0)),
            "touches the box of Canvas/Image-StoreBar/Label-Store \"Store\", so the two read as one" },
        { "the store's title bar over the diamond packs' heading box", canvas => None(() => StoreTop(canvas, gap: -10)),
            "Canvas/Image-ItemGroupDiamond/Image-TitleBackground: the box of Canvas/Image-ItemGroupDiamond/Image-TitleBackground/Label-Diamond Pack \"Diamond Pack\" runs over the box of" },
        { "the rows of one list, touching", canvas => None(() =>
            {
                // The rows are 40 high with centres at 20 and -20, so they meet at y 0. Touching
                // boxes are a fault in the store case, but rows of one list must pass.
                foreach ((string count, float y) in new[] { ("X 1", 20f), ("X 100", -20f) })
                {
                    Image row = Image(canvas, "MailRow", new Vector2(0, y), new Vector2(400, 40), Navy);
                    Label(row.SceneObject, count, Vector2.Zero, new Vector2(200, 30));
                }
            }), null },
        { "a window's text on its panel over a dimmed screen's text", canvas => None(() => ChestOverStore(canvas, panel: true)), null },
        { "a window's text over a screen's text seen through the dim", canvas => None(() => ChestOverStore(canvas, panel: false)),
            "Canvas/Label-Swordsman \"Swordsman\": the text lies over the text of Canvas/Label-Open free \"Open free\", which shows through Canvas/Gacha (60% opaque there)" },
        { "a character no font has", canvas => None(() => Label(canvas, "Gold \U00013000", Vector2.Zero, new Vector2(200, 40))), "the fonts lack '\U00013000' (U+13000)" },
        { "a caption of its button's colour", canvas => None(() => Button(canvas, "Button-Guest", Color.White, "Guest")),
            "Canvas/Button-Guest/Label-Guest \"Guest\": contrast 1.0 : 1" },
        { "a button with a caption", canvas => None(() => Button(canvas, "Button-Guest", Navy, "Guest")), null },
        { "a blank button", canvas => None(() => Button(canvas, "YesButton", Orange, "")), "YesButton: a button with neither a visible caption nor a picture" },
        { "a button with a picture and no caption", canvas => None(() => Button(canvas, "Card", Color.White, "", sprite: Emblem())), null },
        { "a plain box where a picture belongs", canvas => None(() => Image(canvas, "Image-Spinner", Vector2.Zero, new Vector2(96, 96), Color.White)),
            "Canvas/Image-Spinner: a plain box with nothing on it (96 x 96)" },
        { "a number beside its icon", canvas => None(() => Status(canvas, "120")), null },
        { "a blank label beside its icon", canvas => None(() => Status(canvas, "")), "Canvas/Gold/Label-: the label beside its icon is blank" },
        { "a picture without pixels", canvas => None(() => Image(canvas, "Image-Gold", Vector2.Zero, new Vector2(40, 40), Color.White, new Sprite("gold", new Rect(0, 0, 32, 32)))),
            "Canvas/Image-Gold: the picture 'gold' has no pixels" },
        { "a picture without pixels on a test scene whose sprites have none", canvas =>
            {
                Image(canvas, "Image-Gold", Vector2.Zero, new Vector2(40, 40), Color.White, new Sprite("gold", new Rect(0, 0, 32, 32)));
                // The same image as in the case before; Pictures set to false is what silences the
                // fault.
                return new ScreenFocus(Pictures: false);
            }, null },
        { "text of a window on its panel", canvas => Window(canvas, panel: true, new Vector2(0, 0)), null },
        { "text of a window off its panel", canvas => Window(canvas, panel: true, new Vector2(-420, 0)), "\"Details\": the text lies off its window Canvas/Popup" },
        { "a window over the whole screen", canvas =>
            {
                Image root = Image(canvas, "Popup_Mail", Vector2.Zero, new Vector2(1136, 640), Navy);
                Label(root.SceneObject, "You have no mail.", Vector2.Zero, new Vector2(300, 40));
                // A window as large as the screen is its own panel, so its text must not be
                // reported as lying off the window or hidden.
                return new ScreenFocus(Windows: [root.SceneObject]);
            }, null },
        { "a window with no panel", canvas => Window(canvas, panel: false, new Vector2(0, 0)), "Canvas/Popup: the window has no panel behind its text" },
        { "a pointer beside the awaited caption", canvas => Step(canvas, new Vector2(80, -40)), null },
        { "a pointer over the awaited caption", canvas => Step(canvas, new Vector2(0, 10)),
            "\"Equip\": the caption of the control the step waits for is hidden by Canvas/Hand" },
        { "a window's answer under the step's own button", canvas =>
            {
                Image box = Image(canvas, "Popup_NotEnoughGold", Vector2.Zero, new Vector2(560, 340), Navy);
                SceneObject ok = Button(box.SceneObject, "ConfirmButton", Orange, "OK", Color.Black);
                SceneObject step = UiRig.Rect(canvas, "20.LevelUpFinish", Vector2.Zero, new Vector2(1136, 640)).SceneObject;
                // Has the same size and place as the OK button and is made later, so it hides that
                // caption completely.
                Button(step, "Button-Close", Orange, "Close", Color.Black);
                return new ScreenFocus(Windows: [box.SceneObject], Awaited: ok, Overlay: step);
            }, "\"OK\": the caption of the control the step waits for is hidden by Canvas/20.LevelUpFinish/Button-Close" },
        { "a fingertip on the awaited card", canvas => CardStep(canvas, cornerLaid: false), null },
        { "a hand laid by its corner, its fingertip beside the awaited card", canvas => CardStep(canvas, cornerLaid: true),
            "Canvas/TutorialHandClick: the fingertip at (655, 256) is not on Canvas/Card0" },
        { "a fingertip on the window's own close button", canvas => CloseStep(canvas, behind: false), null },
        { "a fingertip on a close button behind the window", canvas => CloseStep(canvas, behind: true),
            "points at Canvas/Button-Close, hidden there behind Canvas/Popup_CardInfo" },
        { "a frame round the cards", canvas => CardsFrame(canvas, onSlots: false), null },
        { "a frame on the empty slots, cut by the edge", canvas => CardsFrame(canvas, onSlots: true),
            "Canvas/5.EquipedCards/Frame: the frame (378, -20, 140 x 140) does not enclose its element (26, 22, 195 x 116)" },
        { "a frame round the gate, on the screen", canvas => GateFrame(canvas, cut: false), null },
        { "a frame round the gate, cut by the top edge", canvas => GateFrame(canvas, cut: true),
            "Canvas/3.FinishPoint/Frame: the frame (535, 537, 140 x 140) is cut by the screen's edge" },
        { "a rally point clear of the caption band", canvas => RallyFrame(canvas, bandOver: false), null },
        { "a rally point under the caption band", canvas => RallyFrame(canvas, bandOver: true),
            "Canvas/4.RallyPoint/Frame: the element it frames lies under Canvas/4.RallyPoint/Panel" },
        { "an icon beside the awaited button", canvas => IconStep(canvas, over: false), null },
        { "an icon over the awaited button", canvas => IconStep(canvas, over: true),
            "Canvas/Image-Warning: a button or icon drawn over Canvas/Button-Equip, the control the step waits for" },
        { "the step's button beside the screen's icon", canvas => FinishStep(canvas, over: false), null },
        { "the step's button over the screen's icon", canvas => FinishStep(canvas, over: true),
            "Canvas/20.LevelUpFinish/Button-Close: the step's button lies over Canvas/Image-SkillLevel" },
        { "an awaited control not shown", canvas =>
            {
                ScreenFocus focus = Step(canvas, new Vector2(80, -40));
                // Step sets Awaited, so it cannot be null here. The pointer is at the offset that
                // passes in an earlier case, which leaves the hidden button as the thing to
                // report.
                focus.Awaited!.SetActive(false);
                return focus;
            }, "Canvas/Button-Equip: the control the step waits for is not shown" },
    };

    /// <summary>
    /// A null fault demands an empty list, so any extra report fails the case. Otherwise one
    /// matching entry is enough and further faults are tolerated. Both branches print the whole
    /// list when they fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Faults_name_what_is_wrong_and_where(string screen, Func<SceneObject, ScreenFocus?> build, string? fault)
    {
        var rig = new UiRig();
        // Must run before the check, as it both fills the canvas and returns the focus. Null is a
        // valid focus and means a plain screen.
        ScreenFocus? focus = build(rig.CanvasObject);

        List<string> faults = Readability.Faults(rig.Host, focus);

        if (fault is null)
        {
            Assert.True(faults.Count == 0, screen + ": " + string.Join("; ", faults));
        }
        else
        {
            Assert.True(faults.Any(f => f.Contains(fault, StringComparison.Ordinal)), screen + ": " + string.Join("; ", faults));
        }
    }
}
