using System.Globalization;
using Gravelmoor.GameText;
using Platform;
using Platform.UI;

namespace Menu;

/// <summary>The lobby tutorial (lobby screen 6); its steps are filled in with the tutorial itself.</summary>
public class MenuTouchEventProcessTutorial : MenuTouchEventProcess
{
    public enum Step
    {
        None = 0,
        TabCards = 1,
        SelectCardInfantrySword = 2,
        EquipCardInfantrySword = 3,
        SelectCardCrossbow = 4,
        EquipCardCrossbow = 5,
        TabBattleMap = 6,
        StartBattle = 7,
        LevelUpTabCards = 8,
        LevelUpSelectUnit = 9,
        LevelUpUnitInfo = 10,
        LevelUpUnit = 11,
        LevelUpCloseUnitInfo = 12,
        LevelUpSelectTurret = 13,
        LevelUpTurretInfo = 14,
        LevelUpTurret = 15,
        LevelUpCloseTurretInfo = 16,
        LevelUpTabCommander = 17,
        LevelUpSpawnTower = 18,
        LevelUpTurretTower = 19,
        LevelUpFinish = 20,
    }

    public const int LastStep = 20;
    public const string PanelPath = "TutorialPanel";
    public const string HandName = "TutorialHandClick";

    public SceneObject? panelTutorial;
    public SceneObject? handClick;

    /// <summary>The step shown last.</summary>
    public int step;

    public MenuTouchEventProcessStageSelect? stageSelect;
    public MenuTouchEventProcessCardComposer? cardComposer;
    public MenuTouchEventProcessCommanderManager? commanderManager;

    // The control the hand points at, and where it was then.
    private SceneObject? pointedAt;
    private Rect pointedRect;

    public override void init()
    {
        panelTutorial = SceneObject.FindInScene("Canvas")?.Find(PanelPath);
        handClick = panelTutorial?.Find(HandName);
        panelTutorial?.SetActive(false);
        stageSelect = menuTouchEventController.GetTouchEventProcess((int)MenuTouchEventController.Mode.StageSelect) as MenuTouchEventProcessStageSelect;
        cardComposer = menuTouchEventController.GetTouchEventProcess((int)MenuTouchEventController.Mode.CardComposer) as MenuTouchEventProcessCardComposer;
        commanderManager = menuTouchEventController.GetTouchEventProcess((int)MenuTouchEventController.Mode.CommanderManager) as MenuTouchEventProcessCommanderManager;
        if (panelTutorial is null)
        {
            Debug.LogWarning("Lobby: the scene has no Canvas/TutorialPanel; the lobby tutorial shows nothing.");
            return;
        }

        for (int n = 1; n <= LastStep; n++)
        {
            if (StepChild(n) is { } child)
                MenuController.SetLabel(child, "Text-Desc", LocalizationGameText.GetInstance().getGameText(TextType.Menu, (int)MenuText.NotYetStartPlayInfinityWave + n));
        }

        MenuController.SetLabel(StepChild(LastStep), "Button-Close/Text", LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)PopupText.Close));
        LobbyObjects.Rebind(StepChild(LastStep)?.Find("Button-Close"), onClickFinishTutorial);
        (panelTutorial.GetComponent<TutorialTouchBlock>() ?? panelTutorial.AddComponent<TutorialTouchBlock>()).tutorial = this;
        TutorialHandFollower.Of(panelTutorial.Host ?? Host.RequireCurrent()).Watch(this);
    }

    public override void onEnter()
    {
        panelTutorial?.SetActive(true);
        setStep(UserInfo.GetInstance().tutorial);
    }

    public override void onExit()
    {
        panelTutorial?.SetActive(false);
        UserInfo account = UserInfo.GetInstance();
        switch (step)
        {
            case 1:
                stageSelect?.onExit();
                account.tutorial = 2;
                return;
            case >= 2 and <= 5 or >= 9 and <= 16 or 18 or 19:
                account.tutorial = step + 1;
                break;
            case 6 or 7:
                cardComposer?.onExit();
                account.tutorial = step + 1;
                break;
            case 8:
                stageSelect?.onExit();
                account.tutorial = 9;
                break;
            case 17:
                cardComposer?.onExit();
                account.tutorial = 18;
                break;
            default:
                return;
        }

        takeBackHand();
    }

    /// <summary>Puts the hand back under the panel where it is; a window the hand pointed into may close at any step.</summary>
    public void takeBackHand()
    {
        if (handClick.IsAlive() && panelTutorial != null && handClick.Parent != panelTutorial)
            handClick.SetParent(panelTutorial, keepWorld: true);
    }

    public void setStep(int s)
    {
        step = s;
        if (panelTutorial is null)
            return;

        string tag = s.ToString("D2", CultureInfo.InvariantCulture);
        for (int i = 0; i < panelTutorial.ChildCount; i++)
        {
            SceneObject child = panelTutorial.GetChild(i);
            child.SetActive(child.Name.Contains(tag, StringComparison.Ordinal));
        }

        // The hand may have gone with a window it was attached to; the step's screen is shown without it.
        if (!handClick.IsAlive())
            handClick = panelTutorial.Find(HandName);
        if (handClick.IsAlive())
            handClick.SetActive(true);
        else
            Debug.LogWarning("Lobby tutorial: no hand to show for step " + tag);

        if (s is < 1 or > LastStep)
            return;

        if (s is 11 or 12 or 15 or 16)
            panelTutorial.SetAsLastSibling();
        PlaceHand(s);
    }

    public void onClickFinishTutorial()
    {
        panelTutorial?.SetActive(false);
        menuTouchEventController.changeMode((int)MenuTouchEventController.Mode.CommanderManager);
        UserInfo.GetInstance().tutorial = 0;
    }

    private void PlaceHand(int s)
    {
        SceneObject? window = PopupManager.GetInstance().popupWindowCardInfo;
        switch (s)
        {
            case 1:
                stageSelect?.onEnter();
                Place(menuController.tapButtonCard);
                break;
            case 2 or 4:
                cardComposer?.onEnter();
                Place(Child0(cardComposer?.panelUserCard));
                break;
            case 3 or 5:
                // The Equip button itself: its first child is the caption the hand must leave clear.
                Place(cardComposer?.equipeButtonInCardButton);
                break;
            case 6:
                Place(menuController.tapButtonMap);
                break;
            case 7:
                stageSelect?.onEnter();
                Place(stageSelect?.gameObjectBattleChapterStart);
                break;
            case 8:
                stageSelect?.onEnter();
                Place(menuController.tapButtonCard);
                break;
            case 9:
                cardComposer?.onEnter();
                Place(Child(cardComposer?.panelTeam, 0));
                break;
            case 10 or 14:
                Place(cardComposer?.inhanceButtonInCardButton);
                break;
            case 11 or 15:
                Place(window?.Find("Button_LevelUp"));
                break;
            case 12 or 16:
                Place(window?.Find("Image_Background/Button-Close"));
                break;
            case 13:
                Place(Child(cardComposer?.panelTeam, 1));
                break;
            case 17:
                Place(menuController.tapButtonCommander);
                break;
            case 18:
                commanderManager?.onEnter();
                Place(commanderManager?.buttonSpawnLv);
                break;
            case 19:
                Place(commanderManager?.buttonTurretLv);
                break;
            case 20:
                pointedAt = null;
                if (handClick.IsAlive())
                {
                    handClick.SetParent((SceneObject?)null, keepWorld: false);
                    handClick.Transform.LocalPosition = Vector3.Zero;
                }

                break;
        }
    }

    /// <summary>The child of the step shown last, or null.</summary>
    public SceneObject? ShownStepChild() => panelTutorial is null || step is < 1 or > LastStep ? null : StepChild(step);

    private SceneObject? StepChild(int n)
    {
        string tag = n.ToString("D2", CultureInfo.InvariantCulture) + ".";
        for (int i = 0; i < panelTutorial!.ChildCount; i++)
        {
            if (panelTutorial.GetChild(i).Name.StartsWith(tag, StringComparison.Ordinal))
                return panelTutorial.GetChild(i);
        }

        return null;
    }

    private static SceneObject? Child0(SceneObject? parent) => Child(parent, 0);

    private static SceneObject? Child(SceneObject? parent, int index) => parent != null && parent.ChildCount > index ? parent.GetChild(index) : null;

    /// <summary>
    /// Points the hand at a control it then follows (<see cref="followHand"/>). The hand stays under the panel,
    /// drawn over the screens (and, at the card window's steps, over the window) rather than among the
    /// control's siblings, where the controls drawn after it would hide it.
    /// </summary>
    private void Place(SceneObject? target)
    {
        pointedAt = null;
        if (target is null)
        {
            Debug.LogWarning("Lobby tutorial: no target for step " + step);
            return;
        }

        if (!handClick.IsAlive())
            return;
        takeBackHand();
        handClick.Transform.Position = target.Transform.Position;
        pointedAt = target;
        PointAt(target);
    }

    /// <summary>Shows the hand of a step that points at a control only while the screen is as the step expects (no other window over the control).</summary>
    public void showHand(bool screenAsExpected)
    {
        if (!pointedAt.IsAlive() || !handClick.IsAlive())
            return;
        bool show = screenAsExpected && pointedAt!.ActiveInHierarchy;
        if (handClick!.ActiveSelf != show)
            handClick.SetActive(show);
    }

    /// <summary>Points the shown hand at its control again when the control has moved since (a list scrolled or laid out).</summary>
    public void followHand()
    {
        if (pointedAt.IsAlive() && handClick.IsAlive() && handClick!.ActiveInHierarchy && pointedAt!.RectTransform is { } control && control.WorldRect != pointedRect)
            PointAt(pointedAt);
    }

    /// <summary>Lays the hand on the control it points at, clear of its caption, the step's and the lobby's other texts and, where it can be, of other controls.</summary>
    private void PointAt(SceneObject target)
    {
        if (handClick!.RectTransform is not { } hand || target.RectTransform is not { } control)
            return;
        pointedRect = control.WorldRect;
        // Over the card window, what lies behind it is hidden anyway.
        SceneObject? window = PopupManager.GetInstance().popupWindowCardInfo;
        SceneObject? area = window.IsAlive() && window!.ActiveInHierarchy && step is 11 or 12 or 15 or 16 ? window : SceneObject.FindInScene("Canvas");
        Platform.Services.ScreenInfo screen = Host.RequireCurrent().Screen;
        (List<Rect> texts, List<Rect> controls) = TutorialPointer.Clearances(area, target, ShownStepChild(), screen);
        TutorialPointer.PointAt(hand, pointedRect, screen, texts, controls);
    }
}
