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

    /// <summary>How far the highlight of a HUD element reaches round it, in canvas units, so its outline leaves the element's numbers clear.</summary>
    private const float HudFrameMargin = 8f;
    private const float IntroTargetHeight = 2f;

    /// <summary>The room between a highlight and the caption band moved off it, in pixels.</summary>
    private const float CaptionGap = 12f;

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
            // Laid again as it shows: the HUD may have settled since the overlay was laid out.
            PlaceFrame(currentChildTransform);
            switch (currentChildTransform)
            {
                case 15:
                    changeMode(MainTouchEventController.Mode.TutorialPinchZoomOut);
                    break;
                case 17:
                    PointAt(handTutorialClickAndDragRally, ScreenPointOf(mainGameController?.objSpawnTower) is { } tower ? new Rect(tower.X, tower.Y, 0f, 0f) : null, null);
                    changeMode(MainTouchEventController.Mode.TutorialSpawnTowerRallyPointStart);
                    break;
                case 19:
                    PointAt(handTutorialHandClick, CardButtonRect(0), CardButton(0));
                    blockProductInfantrySword?.SetActive(true);
                    changeMode(MainTouchEventController.Mode.TutorialProductInfantrySword);
                    break;
                case 21:
                    PointAt(handTutorialHandClick, CardButtonRect(1), CardButton(1));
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

    /// <summary>Puts each highlight of steps 1 to 14 round what it explains.</summary>
    private void PlaceFrames()
    {
        for (int i = 0; i < FramedSteps; i++)
        {
            PlaceFrame(i);
        }
    }

    /// <summary>Puts the highlight of step index i round what it explains; a target that is missing leaves it where it was.</summary>
    private void PlaceFrame(int i)
    {
        if (tutorialElements is not { } elements || i >= Math.Min(FramedSteps, elements.ChildCount))
        {
            return;
        }

        SceneObject step = elements.GetChild(i);
        if (step.Find("Frame") is not { } frame)
        {
            Debug.LogWarning($"Tutorial step \"{step.Name}\" has no \"Frame\" to place.");
            return;
        }

        if (FramedElement(i) is { } element)
        {
            Enclose(frame, element);
            KeepCaptionOff(step, frame);
        }
        else
        {
            Debug.LogWarning($"The highlight of tutorial step \"{step.Name}\" has nothing to frame; it stays where it was.");
        }
    }

    /// <summary>
    /// The screen rect the highlight of step index i encloses: no size at a world object's screen point, the
    /// element's rect for a HUD element; the cards and skills in the bars for steps 4 and 5. None when it is missing.
    /// </summary>
    private Rect? FramedElement(int i)
    {
        SceneObject? canvas = gameController.canvas;
        switch (i)
        {
            case 0:
            {
                GameTouchEventController camera = gameTouchEventController;
                Vector3 centre = camera.scaleUpCenterPosition;
                camera.scaleUpCenterPosition = new Vector3(centre.X, IntroTargetHeight, centre.Z);
                return PointRect(ScreenPointOf(camera.scaleUpCenterPosition));
            }

            case 1:
                return canvas?.Find("EnemyPoints") is { ChildCount: > 0 } points ? RectOf(points.GetChild(0)) : null;
            case 2:
                return PointRect(ScreenPointOf(SceneObject.FindInScene("SharedObjects/FinishPoint", gameTouchEventController.Host)));
            case 3:
                return SceneObject.FindInScene("BannerTarget(Clone)", gameTouchEventController.Host) is { } banner
                    ? PointRect(ScreenPointOf(banner.Transform.Position + new Vector3(0f, BannerFrameHeight, 0f)))
                    : null;
            case 4:
                return Bounds(mainGameController?.cardButtons, inUse: true) ?? RectOf(canvas?.Find(HudFramePaths[0]));
            case 5:
                return Bounds(mainGameController?.skillCardButtons, inUse: false) ?? RectOf(canvas?.Find(HudFramePaths[1]));
            default:
                return RectOf(canvas?.Find(HudFramePaths[i - 4]));
        }
    }

    /// <summary>The bounds of the bar's card buttons (only those holding a card when <paramref name="inUse"/>); none without one.</summary>
    private static Rect? Bounds(SceneObject?[]? buttons, bool inUse)
    {
        Rect? bounds = null;
        foreach (SceneObject? button in buttons ?? [])
        {
            // The card's face is its button, which may reach past the card's own rect.
            if (!button.IsAlive() || !button!.ActiveInHierarchy || RectOf(button.Find("Button-Card") ?? button) is not { } r
                || (inUse && button.GetComponent<CardController>()?.card is not { type: not Card.CardType.Empty }))
            {
                continue;
            }

            bounds = bounds is { } b ? Union(b, r) : r;
        }

        return bounds;
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x = Math.Min(a.X, b.X);
        float y = Math.Min(a.Y, b.Y);
        return new Rect(x, y, Math.Max(a.XMax, b.XMax) - x, Math.Max(a.YMax, b.YMax) - y);
    }

    private static Rect? RectOf(SceneObject? o) => o?.RectTransform is { } r ? r.WorldRect : null;

    private static Rect? PointRect(Vector3? point) => point is { } p ? new Rect(p.X, p.Y, 0f, 0f) : null;

    /// <summary>
    /// Lays a highlight round an element, whole on the screen: round a HUD element with a margin that leaves what
    /// it shows clear (cut to the screen where the element is at its edge); at its own size round a point, moved
    /// only as far as it takes to lie on the screen, so the point stays inside it.
    /// </summary>
    private void Enclose(SceneObject frame, Rect element)
    {
        if (frame.RectTransform is not { } outline || gameTouchEventController.Host is not { } host || outline.LossyScale.X <= 0f)
        {
            return;
        }

        float scale = outline.LossyScale.X;
        float width = host.Screen.Width;
        float height = host.Screen.Height;
        float x0, y0, x1, y1;
        if (element.Width <= 0f && element.Height <= 0f)
        {
            Rect now = outline.WorldRect;
            float w = Math.Min(now.Width, width);
            float h = Math.Min(now.Height, height);
            float cx = Math.Clamp(element.X, w / 2f, width - (w / 2f));
            float cy = Math.Clamp(element.Y, h / 2f, height - (h / 2f));
            (x0, y0, x1, y1) = (cx - (w / 2f), cy - (h / 2f), cx + (w / 2f), cy + (h / 2f));
        }
        else
        {
            float margin = HudFrameMargin * scale;
            x0 = Math.Max(0f, element.X - margin);
            y0 = Math.Max(0f, element.Y - margin);
            x1 = Math.Min(width, element.XMax + margin);
            y1 = Math.Min(height, element.YMax + margin);
        }

        outline.Pivot = Vector2.Half;
        outline.SizeDelta = new Vector2((x1 - x0) / scale, (y1 - y0) / scale);
        outline.Position = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, outline.Position.Z);
    }

    /// <summary>
    /// Moves the step's caption band (its "Panel" and "Desc" together) off its highlight: below it where the
    /// screen has room, else above it.
    /// </summary>
    private void KeepCaptionOff(SceneObject step, SceneObject frame)
    {
        if (step.Find("Panel")?.RectTransform is not { } band || frame.RectTransform is not { } outline || gameTouchEventController.Host is not { } host)
        {
            return;
        }

        Rect b = band.WorldRect;
        Rect f = outline.WorldRect;
        if (!b.Overlaps(f))
        {
            return;
        }

        float below = f.Y - CaptionGap - b.YMax;
        float above = f.YMax + CaptionGap - b.Y;
        float shift = b.Y + below >= 0f ? below : b.YMax + above <= host.Screen.Height ? above : 0f;
        var move = new Vector3(0f, shift, 0f);
        band.Position += move;
        if (step.Find("Desc") is { } desc)
        {
            desc.Transform.Position += move;
        }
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

    private SceneObject? CardButton(int slot) =>
        mainGameController is { } c && slot < c.cardButtons.Length && c.cardButtons[slot] is { } button && button.IsAlive() ? button : null;

    private Rect? CardButtonRect(int slot) => CardButton(slot)?.RectTransform?.WorldRect;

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

    /// <summary>
    /// Shows a hand on the screen rect it points at, clear of the control's texts, the step's caption and the
    /// HUD's other texts (and where it can be of other controls); where there is none, where it was.
    /// </summary>
    private void PointAt(SceneObject? hand, Rect? target, SceneObject? control)
    {
        if (hand is null)
        {
            return;
        }

        hand.SetActive(true);
        if (target is { } r && hand.RectTransform is { } rect && gameTouchEventController.Host is { } host)
        {
            SceneObject? shown = tutorialElements is { } e && currentChildTransform < e.ChildCount ? e.GetChild(currentChildTransform) : null;
            (List<Rect> texts, List<Rect> controls) = TutorialPointer.Clearances(gameController.canvas, control, shown, host.Screen);
            TutorialPointer.PointAt(rect, r, host.Screen, texts, controls);
        }
    }
}
