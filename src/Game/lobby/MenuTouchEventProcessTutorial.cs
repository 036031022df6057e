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
                Attach(Child0(cardComposer?.panelUserCard));
                break;
            case 3 or 5:
                Attach(Child0(cardComposer?.equipeButtonInCardButton));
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
                Attach(Child(cardComposer?.panelTeam, 0));
                break;
            case 10 or 14:
                Attach(cardComposer?.inhanceButtonInCardButton);
                break;
            case 11 or 15:
                Attach(window?.Find("Button_LevelUp"));
                break;
            case 12 or 16:
                Attach(window?.Find("Image_Background/Button-Close"));
                break;
            case 13:
                Attach(Child(cardComposer?.panelTeam, 1));
                break;
            case 17:
                Place(menuController.tapButtonCommander);
                break;
            case 18:
                commanderManager?.onEnter();
                Attach(commanderManager?.buttonSpawnLv);
                break;
            case 19:
                Attach(commanderManager?.buttonTurretLv);
                break;
            case 20:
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

    private void Attach(SceneObject? target)
    {
        if (target is null)
        {
            Debug.LogWarning("Lobby tutorial: no target for step " + step);
            return;
        }

        if (!handClick.IsAlive())
            return;
        handClick.SetParent(target, keepWorld: false);
        handClick.Transform.LocalPosition = Vector3.Zero;
        PointAt(target);
    }

    private void Place(SceneObject? target)
    {
        if (target is null)
        {
            Debug.LogWarning("Lobby tutorial: no target for step " + step);
            return;
        }

        if (!handClick.IsAlive())
            return;
        handClick.Transform.Position = target.Transform.Position;
        PointAt(target);
    }

    /// <summary>Lays the hand beside the control it points at, clear of the lobby's texts where it can be.</summary>
    private void PointAt(SceneObject target)
    {
        if (handClick!.RectTransform is { } hand && target.RectTransform is { } control)
            TutorialPointer.PointAt(hand, control.WorldRect, Host.RequireCurrent().Screen, TextBoxes());
    }

    /// <summary>Where the visible texts of the lobby are drawn: each label's lines inside its rect, as aligned.</summary>
    private static List<Rect> TextBoxes()
    {
        var boxes = new List<Rect>();
        foreach (Label label in SceneObject.FindInScene("Canvas")?.GetComponentsInChildren<Label>() ?? [])
        {
            string text = label.PlainText;
            if (!label.SceneObject.ActiveInHierarchy || !label.Enabled || label.Color.A < 0.1f || string.IsNullOrWhiteSpace(text) || label.RectTransform is not { } rt)
                continue;
            string[] lines = text.Split('\n');
            float width = lines.Max(l => Platform.Rendering.SoftwareRenderer.MeasureText(l, label.FontSize));
            Rect box = rt.WorldRect;
            float height = Math.Min(box.Height, lines.Length * label.FontSize * Platform.Rendering.TextLayout.LineSpacing);
            float x = label.Alignment switch
            {
                TextAlignment.Left => box.X,
                TextAlignment.Right => box.XMax - width,
                _ => box.Center.X - (width / 2f),
            };
            boxes.Add(new Rect(x, box.Center.Y - (height / 2f), width, height));
        }

        return boxes;
    }
}
