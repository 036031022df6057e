/*
 * Windows are copied from the templates in PopupUIData, parented under one dimming panel and
 * pushed on popUpStack, whose top is the window the next close removes. Apart from the mail
 * window, an opening method first calls addPopWindowPanel and ShowPanel, then copies, fills and
 * wires its window, so that the extra layer lies beneath it. Buttons lead to closePopup, or to
 * CloseAndRun, which pops before it runs the caller's callback; both hide an emptied panel and
 * drop one layer. The maintenance and update windows quit the application instead. The chapter
 * reward panel sits under the victory screen and stays outside the stack.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using Platform.UI;

/// <summary>
/// The scene's popup service: the window stack inside one dimming panel under "Canvas", an extra
/// dimming layer under each window opened over another, the message, question, retry, option,
/// maintenance, update and mail windows, and the chapter-clear reward panel of the victory screen.
/// </summary>
public partial class PopupManager : Behaviour
{
    public const string PopupUIDataResource = "PopupUIData";
    public const string CardUIDataResource = "CardUIData";
    public const string WindowPanelName = "Popup_WindowPanel";
    /// <summary>
    /// Layers are children of the panel just as windows are, and this name is the only mark by
    /// which RemoveNewestLayer tells them apart.
    /// </summary>
    public const string LayerName = "addWindowPanel";

    /// <summary>The store page <see cref="goStroe"/> opens.</summary>
    public const string StorePageUrl = "market://details?id=com.gravelmoor.client";

    public PopupUIData? popupUIData;
    public CardUIData? cardUIData;
    public SceneObject? canvas;
    public SceneObject? popWindowPanel;
    /// <summary>
    /// The top is the newest open window. The count decides whether a new window gets a layer and
    /// whether the panel is hidden, so a window placed in the panel has to be pushed once and
    /// popped when it closes.
    /// </summary>
    public Stack<SceneObject> popUpStack = new();

    // State of the card information window.
    public SceneObject? popupWindowCardInfo;
    public float totalTickCount = 40f;
    public int sellCost;
    public Card? sellCard;
    public int levelUpStatCount;
    public List<SceneObject> levelUpAnimationObjectList = new();

    public static PopupManager GetInstance() => SceneSingleton.GetOrCreate<PopupManager>(nameof(PopupManager), findInScene: true);

    protected override void OnCreate()
    {
        Host host = Host.RequireCurrent();
        // A value that is already set is kept. If the resource is missing the field stays null,
        // and CopyTemplate then logs the template it was asked for and returns null.
        popupUIData ??= host.Resources.Load<PopupUIData>(PopupUIDataResource)?.Copy();
        cardUIData ??= host.Resources.Load<CardUIData>(CardUIDataResource)?.Copy();
        // The canvas has to be resolved before the panel is copied, because it becomes the panel's
        // parent; without one the panel is created at the scene root.
        if (!canvas.IsAlive())
        {
            canvas = SceneObject.FindInScene("Canvas", host);
        }

        if (!popWindowPanel.IsAlive())
        {
            popWindowPanel = CopyTemplate(popupUIData?.Popup_WindowPanel, nameof(PopupUIData.Popup_WindowPanel), canvas);
            if (popWindowPanel is not null)
            {
                popWindowPanel.Name = WindowPanelName;
                setPopupSIze(popWindowPanel, canvas);
                // No window is open yet, so the panel starts hidden; ShowPanel turns it on when a
                // window opens.
                popWindowPanel.SetActive(false);
            }
        }
    }

    /// <summary>Adds one dimming layer as the panel's last child when a window is already open.</summary>
    public void addPopWindowPanel()
    {
        // The count is read before the new window is pushed, so it covers only windows already
        // open. The first window finds 0 and relies on the panel's own dimming; the second finds 1
        // and gets a layer. Called after Push, this would add a layer for a lone window too.
        if (popUpStack.Count == 0)
        {
            return;
        }

        SceneObject? layer = CopyTemplate(popupUIData?.Popup_WindowPanel, nameof(PopupUIData.Popup_WindowPanel), popWindowPanel);
        if (layer is not null)
        {
            layer.Name = LayerName;
            Stretch(layer);
        }
    }

    /// <summary>Parents the window under the object at position 0, scale 1, taking the size its anchors give it.</summary>
    public void setPopupSIze(SceneObject popObj, SceneObject? parentObj)
    {
        popObj.SetParent(parentObj, keepWorld: false);
        popObj.Transform.LocalPosition = Vector3.Zero;
        popObj.Transform.LocalScale = Vector3.One;
        if (popObj.RectTransform is { } rect)
        {
            // A zero size delta makes the rect exactly as large as the area between its anchors:
            // anchors stretched over the parent fill it, while anchors meeting in one point give
            // size 0.
            rect.SizeDelta = Vector2.Zero;
        }
    }

    public void createCheckPop(string title, string discription, string buttonText) =>
        OpenCheck(title, discription, buttonText, closePopup);

    /// <summary>
    /// The button quits directly and never pops the window, so confirming gives no way back into
    /// the game.
    /// </summary>
    public void createMaintainancePop(string discription) =>
        OpenCheck(Text(PopupText.Maintainance), discription, Text(PopupText.Exit), () => Host.RequireCurrent().Application.Quit());

    public void createCheckUpdatePop() =>
        OpenCheck(Text(PopupText.Message), Text(PopupText.CheckUpdate), Text(PopupText.Confirm), goStroe);

    public void createYesNoPop(FunctionPointerVoid func, string title, string discription) =>
        OpenQuestion(popupUIData?.Popup_YesNo, nameof(PopupUIData.Popup_YesNo), title, discription,
            closePopup, () => closePopupAndRunFunc(func));

    /// <summary>
    /// Each answer closes the window and runs its own callback, whereas No in the overload with one
    /// callback only closes. OpenQuestion takes the No action first, the reverse of this parameter
    /// order.
    /// </summary>
    public void createYesNoPop(FunctionPointerVoid yesFunc, FunctionPointerVoid noFunc, string title, string discription) =>
        OpenQuestion(popupUIData?.Popup_YesNo, nameof(PopupUIData.Popup_YesNo), title, discription,
            () => closePopupAndRunFunc(noFunc), () => closePopupAndRunFunc(yesFunc));

    /// <summary>
    /// No reports 0 and Yes reports retryState, so the caller can tell them apart only if
    /// retryState is not 0. With retryState 1, Yes calls func(1) and the diamond text and image
    /// show; with 2, Yes calls func(2) and both are hidden.
    /// </summary>
    public void createRetryPop(FunctionPointerInt func, string title, string discription, int retryState)
    {
        SceneObject? window = OpenQuestion(popupUIData?.Popup_Retry, nameof(PopupUIData.Popup_Retry), title, discription,
            () => closePopupAndRunFuncInt(func, 0), () => closePopupAndRunFuncInt(func, retryState));
        if (window is not null)
        {
            bool showDiamond = retryState == 1;
            Child(window, "Text-DIa")?.SetActive(showDiamond);
            Child(window, "Image-Dia")?.SetActive(showDiamond);
        }
    }

    /// <summary>The battle pause window: Continue runs yesFunc, Back to menu runs noFunc.</summary>
    public void createPopupOption(FunctionPointerVoid yesFunc, FunctionPointerVoid noFunc)
    {
        addPopWindowPanel();
        ShowPanel();
        SceneObject? window = CopyTemplate(popupUIData?.Popup_Option, nameof(PopupUIData.Popup_Option), null);
        if (window is null)
        {
            return;
        }

        SetText(window, "Text-Message", Text(PopupText.ContinuePlayingTheGame));
        SetText(window, "Button-BackToMenu/Text-BackToMenu", GameText(TextType.Menu, (int)MenuText.Menu));
        SetText(window, "Button-Continue/Text-Continue", GameText(TextType.Menu, (int)MenuText.Continuing));
        Bind(window, "Button-BackToMenu", () => closePopupAndRunFunc(noFunc));
        Bind(window, "Button-Continue", () => closePopupAndRunFunc(yesFunc));
        window.SetParent(popWindowPanel, keepWorld: false);
        window.Transform.LocalPosition = Vector3.Zero;
        window.Transform.LocalScale = Vector3.One;
        // This window is stretched over its anchor area, unlike the ones from OpenQuestion, which
        // keep the size set in their template.
        Stretch(window);
        popUpStack.Push(window);
    }

    /// <summary>The mail window frame; it opens without a layer and its close button keeps its template listeners.</summary>
    public void createMailPop()
    {
        ShowPanel();
        SceneObject? window = CopyTemplate(popupUIData?.Popup_Mail, nameof(PopupUIData.Popup_Mail), null);
        if (window is null)
        {
            return;
        }

        setPopupSIze(window, popWindowPanel);
        popUpStack.Push(window);
        SetText(window, "Name-Title", Text(PopupText.Mailbox));
        SetText(window, "BackgroundText", Text(PopupText.NoMailReceived));
        if (FindButton(window, "Button-Close") is { } close)
        {
            close.OnClick.AddListener(closePopup);
        }
    }

    /// <summary>Pops and destroys the top window, hides an emptied panel and removes the newest layer.</summary>
    public void closePopup()
    {
        // Closing with an empty stack is allowed: nothing is destroyed, and the panel and layer
        // steps below still run.
        if (popUpStack.Count > 0)
        {
            SceneObject window = popUpStack.Pop();
            // A window may have been destroyed by other means while it was on the stack; popping
            // it first keeps the count right in that case too.
            if (window.IsAlive())
            {
                Destroy(window);
            }
        }

        HidePanelWhenEmpty();
        // For windows opened with addPopWindowPanel, layers number one less than windows: closing
        // the second of two removes the single layer, and closing the last finds none to remove.
        RemoveNewestLayer();
    }

    /// <summary>Pops the top window, runs the callback (which may open a window), then destroys the window and the newest layer.</summary>
    public void closePopupAndRunFunc(FunctionPointerVoid func) => CloseAndRun(() => func());

    /// <summary>
    /// The lambda captures val, so CloseAndRun can handle both callback types as a plain Action.
    /// </summary>
    public void closePopupAndRunFuncInt(FunctionPointerInt func, int val) => CloseAndRun(() => func(val));

    /// <summary>Quits the application.</summary>
    public void exit() => Host.RequireCurrent().Application.Quit();

    /// <summary>Opens the game's store page, then quits.</summary>
    public void goStroe()
    {
        // The page has to be requested before Quit, which ends the application.
        Host.RequireCurrent().Application.OpenUrl(StorePageUrl);
        Host.RequireCurrent().Application.Quit();
    }

    /// <summary>Places the chapter-clear reward panel under the victory screen, drawn beneath its other children.</summary>
    public void attachClearChapterRewardTo(SceneObject transMainStageVictory)
    {
        // The panel is not pushed on popUpStack, so closePopup neither counts nor destroys it.
        SceneObject? panel = CopyTemplate(popupUIData?.Popup_ClearChapterReward, nameof(PopupUIData.Popup_ClearChapterReward), transMainStageVictory);
        if (panel is null)
        {
            return;
        }

        panel.Transform.LocalPosition = Vector3.Zero;
        panel.Transform.LocalScale = Vector3.One;
        // Siblings are drawn in order, so the first one lies behind the rest.
        panel.SetAsFirstSibling();
        SetText(panel, "Text-Message", Text(PopupText.ChapterRewards));
    }

    /// <summary>A Popup-table text in the current language.</summary>
    internal static string Text(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);

    private void CloseAndRun(Action run)
    {
        // The window is popped, and an emptied panel hidden, before the callback runs. A window
        // opened by the callback is then counted without the closing one and can show the panel
        // again; hiding the panel afterwards could not tell these cases apart as simply.
        SceneObject? window = popUpStack.Count > 0 ? popUpStack.Pop() : null;
        HidePanelWhenEmpty();
        run();
        if (window.IsAlive())
        {
            Destroy(window);
        }

        // Example: A is open with B and one layer above it. B is popped, the callback opens C,
        // which finds A on the stack and adds a second layer; B is destroyed and the newer layer
        // removed, leaving A, one layer and C.
        RemoveNewestLayer();
    }

    /// <summary>
    /// Nothing here closes the window by itself: onConfirm replaces that step, so an action that
    /// should leave the game running has to call closePopup.
    /// </summary>
    private void OpenCheck(string title, string discription, string buttonText, Action onConfirm)
    {
        addPopWindowPanel();
        ShowPanel();
        SceneObject? window = CopyTemplate(popupUIData?.Popup_check, nameof(PopupUIData.Popup_check), null);
        if (window is null)
        {
            return;
        }

        SetText(window, "Text-Message", discription);
        SetText(window, "Text-Title", title);
        SetText(window, "ConfirmButton/Text-Confirm", buttonText);
        Bind(window, "ConfirmButton", onConfirm);
        popUpStack.Push(window);
        setPopupSIze(window, popWindowPanel);
    }

    /// <summary>
    /// Returns the window so that a caller can adjust children only its template has, as
    /// createRetryPop does, or null when the template is missing.
    /// </summary>
    private SceneObject? OpenQuestion(SceneObject? template, string templateName, string title, string discription, Action onNo, Action onYes)
    {
        addPopWindowPanel();
        ShowPanel();
        SceneObject? window = CopyTemplate(template, templateName, null);
        if (window is null)
        {
            return null;
        }

        SetText(window, "Text-Title", title);
        SetText(window, "Text-Message", discription);
        SetText(window, "YesButton/Text-Yes", Text(PopupText.Yes));
        SetText(window, "NoButton/Text-No", Text(PopupText.No));
        Bind(window, "NoButton", onNo);
        Bind(window, "YesButton", onYes);
        // The layer was added to the panel earlier, so parenting the window now makes it a later
        // sibling, drawn above that layer.
        window.SetParent(popWindowPanel, keepWorld: false);
        window.Transform.LocalPosition = Vector3.Zero;
        window.Transform.LocalScale = Vector3.One;
        popUpStack.Push(window);
        return window;
    }

    private void ShowPanel()
    {
        if (popWindowPanel.IsAlive())
        {
            popWindowPanel.SetActive(true);
        }
    }

    private void HidePanelWhenEmpty()
    {
        if (popUpStack.Count == 0 && popWindowPanel.IsAlive())
        {
            popWindowPanel.SetActive(false);
        }
    }

    private void RemoveNewestLayer()
    {
        if (!popWindowPanel.IsAlive())
        {
            return;
        }

        // New layers are appended as last children, so the search runs from the end and stops at
        // the first match; only one layer goes per closed window.
        for (int i = popWindowPanel.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = popWindowPanel.GetChild(i);
            if (child.IsAlive() && string.Equals(child.Name, LayerName, StringComparison.Ordinal))
            {
                Destroy(child);
                return;
            }
        }
    }

    /// <summary>A live copy of the template under the parent (or at the scene root); null, logged, without the template.</summary>
    private static SceneObject? CopyTemplate(SceneObject? template, string templateName, SceneObject? parent)
    {
        if (template is null)
        {
            Debug.LogError("The popup template " + templateName + " is missing from PopupUIData.");
            return null;
        }

        SceneObject copy = parent.IsAlive() ? Instantiate(template, parent) : Instantiate(template);
        // The copy is switched on explicitly, so a template stored inactive still gives a visible
        // window.
        copy.SetActive(true);
        return copy;
    }

    private static void Stretch(SceneObject obj)
    {
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        if (obj.RectTransform is { } rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }

    /// <summary>
    /// The path may name nested children with slashes, as in "YesButton/Text-Yes". A missing child
    /// is logged and returned as null, which the callers here pass over.
    /// </summary>
    private static SceneObject? Child(SceneObject window, string path)
    {
        SceneObject? child = window.Find(path);
        if (child is null)
        {
            Debug.LogError("The popup window " + window.Name + " has no child " + path + ".");
        }

        return child;
    }

    /// <summary>
    /// A child without a Label is skipped silently; only a missing child is logged.
    /// </summary>
    private static void SetText(SceneObject window, string path, string text)
    {
        if (Child(window, path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    private static Button? FindButton(SceneObject window, string path) => Child(window, path)?.GetComponent<Button>();

    private static void Bind(SceneObject window, string path, Action onClick) => ButtonBinding.Rebind(FindButton(window, path), onClick);
}
