/*
 * Opens popup windows by name in English, Korean and Russian and checks that a player could read
 * them. Open prepares the data a window needs and calls the matching create method; the test then
 * takes the window from the top of popUpStack and inspects it. Findings from the readability
 * check, the button loop and the panel loop go into one list, so a failing case reports them
 * together. The language is set before the window opens, so that its captions are written in it.
 */
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Lobby;
using Gravelmoor.GameText;
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Popup;

/// <summary>Every window of the popup service with the shipped texts, read as a player reads it.</summary>
public sealed class PopupReadabilityTests
{
    /// <summary>
    /// A name needs a matching case in Open, which throws for an unknown one. Twelve names in three
    /// languages make 36 test cases.
    /// </summary>
    private static readonly string[] WindowNames =
        ["yesno", "check", "retry", "option", "mail", "card", "setting", "language", "nickname", "inquire", "skillinfo", "skillshop"];

    /// <summary>Every window in each language (Russian's words run longest; Korean's must hold no English).</summary>
    public static TheoryData<string, Language> Windows()
    {
        var data = new TheoryData<string, Language>();
        foreach (string window in WindowNames)
        {
            data.Add(window, Language.ENG);
            data.Add(window, Language.KR);
            data.Add(window, Language.RU);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_window_has_its_panel_and_readable_captions_on_every_button(string window, Language language)
    {
        using var scene = new PopupScene();
        LocalizationGameText.GetInstance().setLanguage(language);
        Open(scene, window);
        // Two frames pass before captions and rectangles are read.
        scene.Harness.Step(2);

        SceneObject top = scene.Popups.popUpStack.Peek();
        List<string> faults = Gravelmoor.Testing.Readability.Faults(scene.Host, new Gravelmoor.Testing.ScreenFocus(Windows: [top], Pictures: false, Language: Reads(language)));
        foreach (Button button in top.GetComponentsInChildren<Button>())
        {
            // Card widgets are exempt from the caption rule, and so is a button hidden by itself
            // or by a parent.
            if (button.SceneObject.ActiveInHierarchy && button.GetComponent<CardController>() is null && !HasCaption(button.SceneObject))
            {
                faults.Add(button.SceneObject.Path + ": a button without a caption");
            }
        }

        // What the window says sits on a panel of the window, not on the dimmed screen.
        foreach (Label label in top.GetComponentsInChildren<Label>())
        {
            if (label.SceneObject.ActiveInHierarchy && label.PlainText.Trim().Length > 0 && !OnPanel(top, label))
            {
                faults.Add(label.SceneObject.Path + ": text outside the window's panels");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_question_box_answers_read_yes_and_no_in_the_players_language()
    {
        using var scene = new PopupScene();
        LocalizationGameText.GetInstance().setLanguage(Language.RU);
        // Title and description are dummies; just the two answers are compared.
        scene.Popups.createYesNoPop(() => { }, "t", "d");

        SceneObject box = scene.Popups.popUpStack.Peek();
        Assert.Equal(("Да", "Нет"), (Caption(box, "YesButton/Text-Yes"), Caption(box, "NoButton/Text-No")));
    }

    /// <summary>
    /// Another language added to Windows would be read as English unless it gets an arm here.
    /// </summary>
    private static Platform.Services.SystemLanguage Reads(Language language) => language switch
    {
        Language.KR => Platform.Services.SystemLanguage.Korean,
        Language.RU => Platform.Services.SystemLanguage.Russian,
        _ => Platform.Services.SystemLanguage.English,
    };

    private static string Caption(SceneObject window, string path) => window.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// A label at any depth under the button counts, provided it is visible and holds more than
    /// white space.
    /// </summary>
    private static bool HasCaption(SceneObject button) =>
        button.GetComponentsInChildren<Label>().Any(l => l.SceneObject.ActiveInHierarchy && l.PlainText.Trim().Length > 0);

    /// <summary>
    /// A single image must enclose the whole text; two panels that cover it between them do not
    /// count. An image inside the window needs an alpha of at least 0.9, while the window's own
    /// image passes with any alpha above 0.
    /// </summary>
    private static bool OnPanel(SceneObject window, Label label)
    {
        Rect text = label.RectTransform.WorldRect;
        return window.GetComponentsInChildren<Image>().Any(i => i.SceneObject.ActiveInHierarchy && i.Color.A >= 0.9f && Contains(i.RectTransform.WorldRect, text))
            || (window.GetComponent<Image>() is { } own && own.Color.A > 0f && Contains(window.RectTransform!.WorldRect, text));
    }

    /// <summary>
    /// Allows one unit of overhang on each side: with a panel starting at x = 10, text from 9.5 is
    /// inside and text from 8.5 is not.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - 1f && inner.Y >= outer.Y - 1f && inner.XMax <= outer.XMax + 1f && inner.YMax <= outer.YMax + 1f;

    /// <summary>
    /// Loads the text tables into the shared text instance. The table name serves as both file name
    /// and key, and a table that fails to load stops the test here instead of showing up later as
    /// odd captions.
    /// </summary>
    private static void ShippedTexts()
    {
        LocalizationGameText texts = LocalizationGameText.GetInstance();
        foreach (string table in new[] { "Menu", "Unit", "Turret", "Skill", "Game", "State" })
        {
            Assert.True(texts.loadGameTextToJson(File.ReadAllText(Path.Combine(LobbyScene.ContentRoot(), "texts", table + ".json")), table));
        }
    }

    /// <summary>
    /// Shared game and account data must be in place before the create call that reads it. The
    /// callbacks do nothing, because the windows are looked at and not clicked.
    /// </summary>
    private static void Open(PopupScene scene, string window)
    {
        PopupManager popups = scene.Popups;
        UserInfo account = UserInfo.GetInstance();
        switch (window)
        {
            case "yesno":
                ShippedTexts();
                popups.createYesNoPop(() => { }, PopupManager.Text(PopupText.Message), PopupManager.Text(PopupText.GuestLoginDes));
                break;
            case "check":
                popups.createCheckPop(PopupManager.Text(PopupText.PurchaseSuccess), PopupManager.Text(PopupText.PurchaseSuccessDes), PopupManager.Text(PopupText.Confirm));
                break;
            case "retry":
                popups.createRetryPop(_ => { }, PopupManager.Text(PopupText.Message), PopupManager.Text(PopupText.NetworkError), 0);
                break;
            case "option":
                ShippedTexts();
                popups.createPopupOption(() => { }, () => { });
                break;
            case "mail":
                popups.createMailPop();
                break;
            case "card":
                // The content is installed before the shipped texts, so the texts are the last
                // thing loaded before the window opens.
                GameData data = CardContent.Install();
                ShippedTexts();
                popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Hero, 1), data, true);
                break;
            case "setting":
                popups.createSettingPop();
                break;
            case "language":
                popups.createLanguagePop();
                break;
            case "nickname":
                popups.createChangeNickPop();
                break;
            case "inquire":
                popups.createInquirePop();
                break;
            case "skillinfo":
                ShippedTexts();
                // The one skill entry has the same name as the card opened below, so the window
                // has data to match.
                GameData.getInstance().unitGradeBaseProperties = new UnitGradeBaseProperty { SkillDataList = [new SkillBaseData { Name = "MeteorBig", cost = 10, limitLv = 1 }] };
                popups.createSkillInfoPopup(new Card { type = Card.CardType.Skill, name = "MeteorBig", level = 1 }, _ => { });
                break;
            case "skillshop":
                ShippedTexts();
                GameData.getInstance().unitGradeBaseProperties = new UnitGradeBaseProperty
                {
                    SkillDataList = [new SkillBaseData { Name = "MeteorBig", cost = 10, limitLv = 1 }, new SkillBaseData { Name = "Mana30", cost = 60, limitLv = 5 }],
                };
                // At skill level 2 the shop holds one skill with a lower limitLv, 1, and one with
                // a higher, 5.
                account.skill_level = 2;
                popups.createBuySkillPopUp((int)PopupBuySkill.GameType.Normal);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(window));
        }
    }
}
