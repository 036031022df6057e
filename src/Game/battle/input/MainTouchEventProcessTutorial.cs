using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using Platform.Cameras;

namespace Main.TouchEvent;

/// <summary>
/// The battle tutorial's step owner (mode 18): shows the overlay's step at
/// <see cref="currentChildTransform"/>, lays out its highlights, advances one step per tap and
/// hands the action steps to the waiting modes 19 to 25, which hand the step back here; the overlay
/// stays up while a waiting mode runs.
/// </summary>
public class MainTouchEventProcessTutorial : MainTouchEventProcess
{
    /// <summary>The account's tutorial value once the battle tutorial is done.</summary>
    public const int FinishedTutorialStep = 8;

    /// <summary>Steps 1 to 14 hold a highlight; step n's text is Game 16 + n up to there, 17 + n after.</summary>
    private const int FramedSteps = 14;

    private const float BannerFrameHeight = 4f;

    /// <summary>How far the highlight of a HUD control reaches round it, in canvas units, so its outline leaves the control's numbers clear.</summary>
    private const float HudFrameMargin = 8f;
    private const float IntroTargetHeight = 2f;

    private static readonly string[] HudFramePaths =
    [
        "BottomUIPannel",
        "TopRightUIPannel/SkillBackGround/Slot_2",
        "TopLeftUIPannel/MainStageInfoTL/Heart",
        "TopLeftUIPannel/MainStageInfoTL/Population",
        "TopLeftUIPannel/MainStageInfoTL/Turret",
        "TopLeftUIPannel/MainStageInfoTL/Cost",
        "TopLeftUIPannel/MainStageInfoTL/Gold",
        "TopLeftUIPannel/MainStageInfoTL/Wave",
        "TopRightUIPannel/Button-Speed",
        "TopRightUIPannel/Button-Gear",
    ];

    public MainGameController? mainGameController;

    /// <summary>The step shown, 0 to 24; 25 or more means finished.</summary>
    public int currentChildTransform;

    public SceneObject? tutorialElements;
    public SceneObject? handTutorialClickAndDragRally;
    public SceneObject? handTutorialHandClick;
    public SceneObject? blockProductInfantrySword;
    public SceneObject? blockSelectCrossbow;

    public override void init() => currentChildTransform = 0;

    public override void onEnter()
    {
        mainGameController = gameController as MainGameController;
        if (mainGameController?.tutorial is not { } overlay)
        {
            Debug.LogError("The battle tutorial has no \"Tutorial\" overlay on the battle canvas; its steps cannot be shown.");
            return;
        }

        overlay.SetActive(true);
        tutorialElements = overlay.Find("Elements");
        gameController.SetGameActive(false);
        if (currentChildTransform is 20 or 23 or 24)
        {
            gameController.SetGameActive(true);
        }

        setActiveChild();
        PlaceFrames();
        handTutorialClickAndDragRally = overlay.Find("TutorialClickAndDragRally");
        handTutorialHandClick = overlay.Find("TutorialHandClick");
        if (ScreenPointOf(mainGameController.objSpawnTower) is { } tower)
        {
            PlaceAt(handTutorialClickAndDragRally, tower);
            PlaceAt(handTutorialHandClick, tower);
        }

        blockProductInfantrySword = overlay.Find("20.Block_ProductInfantrySword");
        blockSelectCrossbow = overlay.Find("22.Block_SelectCrossbowTower");
        HideHandsAndBlocks();
        FillTexts();
    }

    public override void onTouchEnded(Vector2 position)
    {
        currentChildTransform++;
        changeNextStep();
    }

    /// <summary>Shows the step child at the step index and hides the others.</summary>
    public void setActiveChild()
    {
        if (tutorialElements is not { } elements)
        {
            return;
        }

        for (int i = 0; i < elements.ChildCount; i++)
        {
            elements.GetChild(i).SetActive(i == currentChildTransform);
        }
    }

    /// <summary>Shows the current step and switches to the mode it waits in, or ends the tutorial after the last step.</summary>
    public void changeNextStep()
    {
        HideHandsAndBlocks();
        if (currentChildTransform < (tutorialElements?.ChildCount ?? 0))
        {
            setActiveChild();
            switch (currentChildTransform)
            {
                case 15:
                    changeMode(MainTouchEventController.Mode.TutorialPinchZoomOut);
                    break;
                case 17:
                    PointAt(handTutorialClickAndDragRally, ScreenPointOf(mainGameController?.objSpawnTower) is { } tower ? new Rect(tower.X, tower.Y, 0f, 0f) : null);
                    changeMode(MainTouchEventController.Mode.TutorialSpawnTowerRallyPointStart);
                    break;
                case 19:
                    PointAt(handTutorialHandClick, CardButtonRect(0));
                    blockProductInfantrySword?.SetActive(true);
                    changeMode(MainTouchEventController.Mode.TutorialProductInfantrySword);
                    break;
                case 21:
                    PointAt(handTutorialHandClick, CardButtonRect(1));
                    blockSelectCrossbow?.SetActive(true);
                    changeMode(MainTouchEventController.Mode.TutorialSelectCrossbow);
                    break;
                case 24:
                    gameController.SetGameActive(true);
                    changeMode(MainTouchEventController.Mode.Main);
                    break;
            }

            return;
        }

        mainGameController?.tutorial?.SetActive(false);
        if (mainGameController is not null)
        {
            mainGameController.activeSpawn = true;
        }

        UserInfo.GetInstance().tutorial = FinishedTutorialStep;
        changeMode(MainTouchEventController.Mode.Main);
    }

    private void HideHandsAndBlocks()
    {
        handTutorialClickAndDragRally?.SetActive(false);
        handTutorialHandClick?.SetActive(false);
        blockProductInfantrySword?.SetActive(false);
        blockSelectCrossbow?.SetActive(false);
    }

    /// <summary>Puts each highlight of steps 1 to 14 over what it explains; a target that is missing leaves its highlight where it was.</summary>
    private void PlaceFrames()
    {
        if (tutorialElements is not { } elements)
        {
            return;
        }

        int steps = Math.Min(FramedSteps, elements.ChildCount);
        for (int i = 0; i < steps; i++)
        {
            SceneObject step = elements.GetChild(i);
            if (step.Find("Frame") is not { } frame)
            {
                Debug.LogWarning($"Tutorial step \"{step.Name}\" has no \"Frame\" to place.");
                continue;
            }

            if (FrameTarget(i) is { } target)
            {
                PlaceAt(frame, target);
                FitToHud(frame, i);
            }
            else
            {
                Debug.LogWarning($"The highlight of tutorial step \"{step.Name}\" has nothing to frame; it stays where it was.");
            }
        }
    }

    /// <summary>The screen point the highlight of step index i goes to; none when its object is missing.</summary>
    private Vector3? FrameTarget(int i)
    {
        SceneObject? canvas = gameController.canvas;
        switch (i)
        {
            case 0:
            {
                GameTouchEventController camera = gameTouchEventController;
                Vector3 centre = camera.scaleUpCenterPosition;
                camera.scaleUpCenterPosition = new Vector3(centre.X, IntroTargetHeight, centre.Z);
                return ScreenPointOf(camera.scaleUpCenterPosition);
            }

            case 1:
                return canvas?.Find("EnemyPoints") is { ChildCount: > 0 } points ? points.GetChild(0).Transform.Position : null;
            case 2:
                return ScreenPointOf(SceneObject.FindInScene("SharedObjects/FinishPoint", gameTouchEventController.Host));
            case 3:
                return SceneObject.FindInScene("BannerTarget(Clone)", gameTouchEventController.Host) is { } banner
                    ? ScreenPointOf(banner.Transform.Position + new Vector3(0f, BannerFrameHeight, 0f))
                    : null;
            default:
                return canvas?.Find(HudFramePaths[i - 4])?.Transform.Position;
        }
    }

    /// <summary>
    /// Lays the highlight of a HUD control (step index 6 on) round the control, clear of what it shows, and
    /// within the screen where the control is at its edge.
    /// </summary>
    private void FitToHud(SceneObject frame, int i)
    {
        if (i < 6 || frame.RectTransform is not { } outline || gameTouchEventController.Host is not { } host
            || gameController.canvas?.Find(HudFramePaths[i - 4])?.RectTransform is not { Size.X: > 0f } control)
        {
            return;
        }

        Rect c = control.WorldRect;
        float scale = c.Width / control.Size.X;
        float margin = HudFrameMargin * scale;
        float x0 = Math.Max(0f, c.X - margin);
        float y0 = Math.Max(0f, c.Y - margin);
        float x1 = Math.Min(host.Screen.Width, c.XMax + margin);
        float y1 = Math.Min(host.Screen.Height, c.YMax + margin);
        outline.Pivot = Vector2.Half;
        outline.SizeDelta = new Vector2((x1 - x0) / scale, (y1 - y0) / scale);
        outline.Position = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, outline.Position.Z);
    }

    /// <summary>Every step's text, by the step's number.</summary>
    private void FillTexts()
    {
        if (tutorialElements is not { } elements)
        {
            return;
        }

        LocalizationGameText texts = LocalizationGameText.GetInstance();
        for (int i = 0; i < elements.ChildCount; i++)
        {
            if (elements.GetChild(i).Find("Desc")?.GetComponent<Platform.UI.Label>() is { } desc)
            {
                int number = i + 1;
                desc.Text = texts.getGameText(TextType.Game, number <= FramedSteps ? 16 + number : 17 + number);
            }
        }
    }

    private Rect? CardButtonRect(int slot) =>
        mainGameController is { } c && slot < c.cardButtons.Length && c.cardButtons[slot] is { } button && button.IsAlive()
            ? button.RectTransform?.WorldRect
            : null;

    private Vector3? ScreenPointOf(SceneObject? worldObject) =>
        worldObject is not null && worldObject.IsAlive() ? ScreenPointOf(worldObject.Transform.Position) : null;

    /// <summary>The main camera's screen point of a world point, on the overlay's plane.</summary>
    private Vector3? ScreenPointOf(Vector3 world)
    {
        if (gameTouchEventController.Host is not { } host || Camera.MainOf(host) is not { } camera)
        {
            Debug.LogWarning("The battle tutorial found no main camera to place its highlights with.");
            return null;
        }

        Vector3 screen = camera.WorldToScreenPoint(world);
        return new Vector3(screen.X, screen.Y, 0f);
    }

    private static void PlaceAt(SceneObject? target, Vector3 position)
    {
        if (target is not null)
        {
            target.Transform.Position = position;
        }
    }

    /// <summary>Shows a hand beside the screen rect it points at; where there is none, where it was.</summary>
    private void PointAt(SceneObject? hand, Rect? target)
    {
        if (hand is null)
        {
            return;
        }

        hand.SetActive(true);
        if (target is { } r && hand.RectTransform is { } rect && gameTouchEventController.Host is { } host)
        {
            TutorialPointer.PointAt(rect, r, host.Screen);
        }
    }
}
