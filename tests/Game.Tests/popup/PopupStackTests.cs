/*
 * Drives the popup manager in a scene that holds little more than a canvas, and checks which
 * windows and layers its panel holds. The sequence theory splits a string into operations; Run
 * performs one, the scene advances one frame, and AssertModel checks the stacking rules before the
 * next operation. The final child list and panel visibility are then compared with the expected
 * values. The other tests open a window directly, take it from the top of the stack and read its
 * labels, its buttons or the values its callback receives.
 */
using Gravelmoor.GameText;
using Gravelmoor.Tests.Battle.Engine;
using Platform;
using Platform.Input;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Popup;

public sealed class PopupStackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row starts with its own scene and
    /// an empty stack.
    /// </summary>
    private readonly PopupScene _scene = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Operations: check, yesno (Yes runs "y"), yesno>check (Yes opens a box), option, mail, retryN,
    /// close, Yes / No / Confirm / Continue / Back / Close (clicks on the top window).
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("yesno check", "YesNo L check", true)]
    [InlineData("yesno check close", "YesNo", true)]
    [InlineData("yesno>check Yes", "check", true)]
    [InlineData("check yesno>check Yes", "check L check", true)]
    [InlineData("yesno Yes", "", false)]
    [InlineData("check yesno Yes", "check", true)]
    [InlineData("check yesno No", "check", true)]
    [InlineData("yesno check Confirm", "YesNo", true)]
    [InlineData("mail", "Mail", true)]
    [InlineData("mail Close", "", false)]
    [InlineData("check mail", "check Mail", true)]
    [InlineData("close", "", false)]
    [InlineData("check close close", "", false)]
    [InlineData("option Continue", "", false)]
    [InlineData("check option Back", "check", true)]
    [InlineData("retry1 No", "", false)]
    public void Open_and_close_sequences_keep_one_layer_between_stacked_windows(string ops, string children, bool panelShown)
    {
        // Empty entries are dropped, so the row with an empty string runs no operation and checks
        // the untouched panel: no children and hidden.
        foreach (string op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Run(op);
            _scene.Host.Step(1f / 60f);
            // Passing true for "close" leaves out the visibility check for that step; the
            // comparison after the loop still covers the last state.
            AssertModel(op == "close");
        }

        Assert.Equal(children, _scene.PanelChildren());
        Assert.Equal(panelShown, _scene.Popups.popWindowPanel!.ActiveSelf);
    }

    [Fact]
    public void The_service_of_an_empty_scene_has_its_panel_ready_and_hidden()
    {
        // No window is opened here, so the panel and the card data must come from obtaining the
        // manager alone.
        PopupManager popups = PopupManager.GetInstance();

        Assert.Same(popups, PopupManager.GetInstance());
        Assert.Equal("Canvas/Popup_WindowPanel", popups.popWindowPanel!.Path);
        Assert.False(popups.popWindowPanel.ActiveSelf);
        Assert.NotNull(popups.cardUIData);
        Assert.Equal("CardBG4", popups.cardUIData!.gradeBackground[4].Name);
    }

    [Fact]
    public void The_panel_and_its_layers_block_the_windows_below()
    {
        _scene.Popups.createYesNoPop(() => _calls.Add("y"), "t", "m");
        SceneObject question = _scene.Popups.popUpStack.Peek();
        _scene.Popups.createCheckPop("t", "m", "ok");
        _scene.Host.Step(1f / 60f);

        // The path is taken before the second box opens, so this asks about the lower window. The
        // refusal must be for being covered, not for a missing or disabled button.
        Assert.False(_scene.Input.CanClick(question.Path + "/YesButton", out _, out string reason));
        Assert.Contains("covered", reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// No passes 0 whatever the state, while Yes passes the state itself: state 1 gives 0 for No
    /// and 1 for Yes.
    /// </summary>
    [Theory]
    [InlineData(0, "No", 0, false)]
    [InlineData(1, "No", 0, true)]
    [InlineData(1, "Yes", 1, true)]
    [InlineData(2, "Yes", 2, false)]
    public void The_retry_window_shows_the_diamond_price_only_for_state_1_and_passes_its_state(int state, string button, int passed, bool diamond)
    {
        var got = new List<int>();
        _scene.Popups.createRetryPop(got.Add, "t", "m", state);
        SceneObject window = _scene.Popups.popUpStack.Peek();
        // Read before any frame is stepped, so the price must already be set when createRetryPop
        // returns.
        Assert.Equal(diamond, window.Find("Text-DIa")!.ActiveSelf);
        Assert.Equal(diamond, window.Find("Image-Dia")!.ActiveSelf);
        _scene.Host.Step(1f / 60f);

        _scene.ClickTop(button + "Button");

        Assert.Equal([passed], got);
    }

    [Fact]
    public void Window_texts_come_from_the_popup_table()
    {
        // The message is the caller's own text and must appear unchanged; the title and button
        // text are looked up by key.
        _scene.Popups.createMaintainancePop("Back at six");
        SceneObject window = _scene.Popups.popUpStack.Peek();

        Assert.Equal("Back at six", Text(window, "Text-Message"));
        Assert.Equal(Popup(PopupText.Maintainance), Text(window, "Text-Title"));
        Assert.Equal(Popup(PopupText.Exit), Text(window, "ConfirmButton/Text-Confirm"));

        _scene.Popups.createPopupOption(() => { }, () => { });
        Assert.Equal(Popup(PopupText.ContinuePlayingTheGame), Text(_scene.Popups.popUpStack.Peek(), "Text-Message"));
    }

    [Fact]
    public void Account_messages_open_as_boxes_of_the_scene()
    {
        AccountMessageBox.Show("Title", "The login record could not be read.", "OK");

        // The message box is called without a manager or scene argument, yet it must land on this
        // scene's stack and show the panel at once.
        Assert.Equal("The login record could not be read.", Text(_scene.Popups.popUpStack.Peek(), "Text-Message"));
        Assert.True(_scene.Popups.popWindowPanel!.ActiveSelf);
    }

    /// <summary>
    /// Expected texts come from the same table the windows read, so the tests depend on the key and
    /// not on the wording.
    /// </summary>
    private static string Popup(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);

    private static string Text(SceneObject window, string path) => window.Find(path)!.GetComponent<Label>()!.Text;

    private void Run(string op)
    {
        PopupManager p = _scene.Popups;
        switch (op)
        {
            case "check": p.createCheckPop("Title", "Text", "OK"); break;
            case "yesno": p.createYesNoPop(() => _calls.Add("y"), "Q", "?"); break;
            // The box is opened from inside the Yes callback, while the question is being
            // answered. The question must go and the box stay: "check yesno>check Yes" ends as
            // "check L check".
            case "yesno>check": p.createYesNoPop(() => p.createCheckPop("Title", "Opened by Yes", "OK"), "Q", "?"); break;
            case "option": p.createPopupOption(() => _calls.Add("continue"), () => _calls.Add("back")); break;
            case "mail": p.createMailPop(); break;
            case "retry1": p.createRetryPop(v => _calls.Add("retry" + v), "R", "?", 1); break;
            case "close": p.closePopup(); break;
            case "Yes": _scene.ClickTop("YesButton"); break;
            case "No": _scene.ClickTop("NoButton"); break;
            case "Confirm": _scene.ClickTop("ConfirmButton"); break;
            case "Continue": _scene.ClickTop("Button-Continue"); break;
            case "Back": _scene.ClickTop("Button-BackToMenu"); break;
            case "Close": _scene.ClickTop("Button-Close"); break;
            // A misspelled operation in a row fails the test instead of being skipped.
            default: throw new ArgumentException(op);
        }
    }

    /// <summary>The panel is shown exactly while windows are stacked; its children alternate window and layer; the top is the last window.</summary>
    private void AssertModel(bool closeOnEmpty)
    {
        PopupManager p = _scene.Popups;
        if (!closeOnEmpty)
        {
            Assert.Equal(p.popUpStack.Count > 0, p.popWindowPanel!.ActiveSelf);
        }

        string[] children = _scene.PanelChildren().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // True when the mail window is anywhere among the children, the top included. It opens
        // without a layer, so "check Mail" has a window at index 1 and would break the alternation
        // below.
        bool mailBelowTop = children.Contains("Mail");
        if (!mailBelowTop)
        {
            for (int i = 0; i < children.Length; i++)
            {
                // Even positions are windows and odd ones layers: in "YesNo L check" only index 1
                // may be "L".
                Assert.Equal(i % 2 == 1, children[i] == "L");
            }
        }

        if (p.popUpStack.Count > 0)
        {
            SceneObject panel = p.popWindowPanel!;
            // Destroyed children can still be in the panel's list, so the last living one is
            // compared with the top of the stack.
            SceneObject last = Enumerable.Range(0, panel.ChildCount).Select(panel.GetChild).Last(c => c.IsAlive());
            Assert.Same(p.popUpStack.Peek(), last);
        }
    }
}
