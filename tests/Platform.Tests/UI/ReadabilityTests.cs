using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The shared screen check: what it reports of a screen, and what it passes over.</summary>
public sealed class ReadabilityTests
{
    private static readonly Color Orange = new(0.9f, 0.6f, 0.1f, 1f);
    private static readonly Color Navy = new(0.1f, 0.1f, 0.2f, 1f);

    private static Label Label(SceneObject parent, string text, Vector2 position, Vector2 size, Color? color = null)
    {
        Label label = UiRig.Rect(parent, "Label-" + text, position, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 20;
        label.Color = color ?? Color.White;
        return label;
    }

    private static Image Image(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        Image image = UiRig.Rect(parent, name, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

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
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, (x - 8) * (x - 8) + (y - 8) * (y - 8) < 30 ? new Color32(40, 20, 90, 255) : new Color32(240, 230, 200, clear ? (byte)0 : (byte)255));
        return Sprite.FromTexture("Emblem", t);
    }

    private static ScreenFocus? None(Action build)
    {
        build();
        return null;
    }

    /// <summary>A window at the screen's middle with a title on its panel, and one more label at a place of the case's.</summary>
    private static ScreenFocus Window(SceneObject canvas, bool panel, Vector2 at)
    {
        Image root = Image(canvas, "Popup", Vector2.Zero, new Vector2(560, 340), panel ? Navy : Color.Clear);
        Label(root.SceneObject, "Purchase complete", new Vector2(0, 120), new Vector2(400, 60));
        Label(root.SceneObject, "Details", at, new Vector2(200, 40));
        return new ScreenFocus(Windows: [root.SceneObject]);
    }

    /// <summary>A guided step waiting for a button, with its pointer at an offset from the button's middle.</summary>
    private static ScreenFocus Step(SceneObject canvas, Vector2 pointer)
    {
        SceneObject equip = Button(canvas, "Button-Equip", Navy, "Equip");
        Image hand = Image(canvas, "Hand", pointer, new Vector2(80, 80), Color.White, Emblem(clear: true));
        return new ScreenFocus(Awaited: equip, Pointer: hand.SceneObject);
    }

    /// <summary>A status group: an icon and the number beside it.</summary>
    private static void Status(SceneObject canvas, string number)
    {
        SceneObject group = UiRig.Rect(canvas, "Gold", Vector2.Zero, new Vector2(160, 40)).SceneObject;
        Image(group, "Image", new Vector2(-60, 0), new Vector2(32, 32), Color.White, Emblem());
        Label(group, number, new Vector2(20, 0), new Vector2(100, 40));
    }

    public static TheoryData<string, Func<SceneObject, ScreenFocus?>, string?> Screens => new()
    {
        { "readable", canvas => None(() => Label(canvas, "Ready", Vector2.Zero, new Vector2(200, 40))), null },
        { "wider than its rect", canvas => None(() => Label(canvas, "A rather long caption", Vector2.Zero, new Vector2(60, 40))), "does not fit its rect" },
        { "off the screen", canvas => None(() => Label(canvas, "Edge", new Vector2(-560, 0), new Vector2(80, 40))), "runs off the screen" },
        { "under an opaque image drawn after it", canvas => None(() =>
            {
                Label(canvas, "Score", Vector2.Zero, new Vector2(200, 40));
                Image(canvas, "Icon", new Vector2(10, 0), new Vector2(40, 40), new Color(1, 0, 0, 1));
            }), "covered by Canvas/Icon" },
        { "under a menu of buttons opened over it", canvas => None(() =>
            {
                Label(canvas, "Lv 1", new Vector2(0, 20), new Vector2(200, 40));
                Button(canvas, "Button-Equip", Navy, "Equip");
            }), null },
        { "over a translucent image drawn after it", canvas => None(() =>
            {
                Label(canvas, "Score", Vector2.Zero, new Vector2(200, 40));
                Image(canvas, "Tint", Vector2.Zero, new Vector2(200, 40), new Color(0, 0, 0, 0.3f));
            }), null },
        { "white on a light panel", canvas => None(() =>
            {
                Image(canvas, "Panel", Vector2.Zero, new Vector2(300, 100), new Color(0.3f, 0.7f, 0.3f, 1));
                Label(canvas, "x 1", Vector2.Zero, new Vector2(200, 40));
            }), "contrast 2.7 : 1" },
        { "dark on a light picture", canvas => None(() =>
            {
                Image(canvas, "Panel", Vector2.Zero, new Vector2(300, 100), Color.White, Emblem());
                Label(canvas, "Level 3", new Vector2(0, -40), new Vector2(200, 20), Color.Black);
            }), null },
        { "wider than the panel it sits on", canvas => None(() =>
            {
                Image panel = Image(canvas, "Tab", Vector2.Zero, new Vector2(100, 40), Navy);
                Label(panel.SceneObject, "Endless Waves", Vector2.Zero, new Vector2(200, 30));
            }), "runs out of the panel" },
        { "wrapped over the lines its rect holds", canvas => None(() => Label(canvas, "Clear every stage to open the next", Vector2.Zero, new Vector2(150, 80))), null },
        { "too long to wrap into its rect", canvas => None(() => Label(canvas, "Clear every stage to open the next", Vector2.Zero, new Vector2(150, 40))), "does not fit its rect" },
        { "behind a window over the whole screen", canvas => None(() =>
            {
                Label(canvas, "A rather long caption", Vector2.Zero, new Vector2(60, 40));
                Image(canvas, "Dim", Vector2.Zero, new Vector2(1136, 640), new Color(0, 0, 0, 0.5f));
            }), null },
        { "over the text of another label", canvas => None(() =>
            {
                Label(canvas, "Open free", Vector2.Zero, new Vector2(200, 40));
                Label(canvas, "Tap the Cards tab.", new Vector2(0, 6), new Vector2(300, 40));
            }), "lies over the text of Canvas/Label-Open free" },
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
                return new ScreenFocus(Pictures: false);
            }, null },
        { "text of a window on its panel", canvas => Window(canvas, panel: true, new Vector2(0, 0)), null },
        { "text of a window off its panel", canvas => Window(canvas, panel: true, new Vector2(-420, 0)), "\"Details\": the text lies off its window Canvas/Popup" },
        { "a window over the whole screen", canvas =>
            {
                Image root = Image(canvas, "Popup_Mail", Vector2.Zero, new Vector2(1136, 640), Navy);
                Label(root.SceneObject, "You have no mail.", Vector2.Zero, new Vector2(300, 40));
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
                Button(step, "Button-Close", Orange, "Close", Color.Black);
                return new ScreenFocus(Windows: [box.SceneObject], Awaited: ok, Overlay: step);
            }, "\"OK\": the caption of the control the step waits for is hidden by Canvas/20.LevelUpFinish/Button-Close" },
        { "an awaited control not shown", canvas =>
            {
                ScreenFocus focus = Step(canvas, new Vector2(80, -40));
                focus.Awaited!.SetActive(false);
                return focus;
            }, "Canvas/Button-Equip: the control the step waits for is not shown" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Faults_name_what_is_wrong_and_where(string screen, Func<SceneObject, ScreenFocus?> build, string? fault)
    {
        var rig = new UiRig();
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
