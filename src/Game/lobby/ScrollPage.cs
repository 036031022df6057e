/*
 * Turns a drag on the chapter list into a whole-page move and a chapter choice. OnCreate reads the
 * cell size and the children, OnStart reads the player's progress, and the drag handlers then
 * decide between SnapToIndex and a slide back to the same page. SnapToIndex commits cellIndex,
 * picks the furthest reached chapter of that page through setBattleButtonState, and starts a slide
 * that OnLateUpdate advances frame by frame. The arithmetic rests on the content's anchored X
 * being -(cellSize.X * cellIndex) at rest, so code that adds, removes or reorders pages has to
 * keep cellIndex, the content and contentChildren in step.
 */
using Gravelmoor.GameText;
using Platform;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace Menu;

/// <summary>
/// The chapter pager: pages of ten chapter buttons side by side in a horizontal scroll view. It watches
/// the scroll view's drag, snaps to a page when the drag ends, scales the pages near the centre, and
/// chooses the chapter of the next story battle. A snap's length is measured on the unscaled frame clock.
/// </summary>
public class ScrollPage : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Links a flat chapter index to a page and a slot: index 22 is page 22 / 10 = 2, slot 22 % 10
    /// = 2. resetChapterStageButtons counts through the arrays instead, so the two agree as long as
    /// the pages before the last hold ten entries, null ones included.
    /// </summary>
    public const int ButtonsPerPage = 10;

    public int startingIndex;
    public bool wrapAround;
    public float lerpTimeMilliSeconds = 200f;
    /// <summary>
    /// Share of a cell's width, in percent, by which the content must be off its resting place for
    /// a slow drag to change the page.
    /// </summary>
    public float triggerPercent = 5f;
    /// <summary>
    /// Compared in OnDrag with the pointer's speed in position units per millisecond, not with an
    /// acceleration.
    /// </summary>
    public float triggerAcceleration = 1f;
    public float cellMinScale = 0.8f;
    public float cellMaxScale = 1f;
    public UIEvent onLerpComplete = new();
    public UIEvent<int> onRelease = new();
    /// <summary>
    /// Running page number that accepted moves add to and that page reordering does not correct.
    /// With wrapping it can fall below zero or pass the page count, and CurrentIndex folds it back.
    /// </summary>
    public int actualIndex;
    /// <summary>
    /// Slot among the content's children that is in view at rest. It also changes without a move by
    /// the player when children are put in or taken out before it.
    /// </summary>
    public int cellIndex;
    public ScrollRect? scrollRect;
    public CanvasGroup? canvasGroup;
    public RectTransform? content;
    public Vector2 cellSize;
    public bool indexChangeTriggered;
    public bool isLerping;
    public FrameStopwatch? lerpStartedAt;
    public Vector2 releasedPosition;
    public Vector2 targetPosition;
    public int contentChildCount;
    /// <summary>
    /// Cached in sibling order and indexed by cellIndex when pages are scaled, so CollectChildren
    /// has to run again after the children change.
    /// </summary>
    public RectTransform?[] contentChildren = [];
    public Button? battleButton;
    public SceneObject? battleButtonObject;
    /// <summary>
    /// Counts from 1 and is copied from UserInfo in OnStart; the chapter in progress has the
    /// zero-based index chapterProgress - 1.
    /// </summary>
    public int chapterProgress;
    public Sprite? sprFrameComplete;
    public Sprite? sprFrameCurrent;
    public Sprite? sprFrameDim;
    public ButtonArray?[] chapterStageButtons = [];
    /// <summary>
    /// Content X at the last scaling pass. Starting at -1 rather than 0 makes the first pass run
    /// even when the content rests on page 0.
    /// </summary>
    public float contentAnchoredPositionX = -1f;

    /// <summary>
    /// True while WrapElementAround listens on onLerpComplete, so a second snap begun before the
    /// first has ended does not add it twice and move two pages.
    /// </summary>
    private bool _wrapSubscribed;

    public int CurrentIndex
    {
        get
        {
            int count = LayoutElementCount();
            // C# keeps the sign of the left operand in a remainder, hence the second step: with 5
            // pages, -1 % 5 is -1, and (-1 + 5) % 5 gives 4, the last page.
            return count == 0 ? 0 : ((actualIndex % count) + count) % count;
        }
    }

    protected override void OnCreate()
    {
        actualIndex = startingIndex;
        cellIndex = startingIndex;
        // Fresh events replace whatever the fields held, so a listener has to be added after
        // OnCreate to be called.
        onLerpComplete = new UIEvent();
        onRelease = new UIEvent<int>();
        scrollRect = GetComponent<ScrollRect>();
        canvasGroup = GetComponent<CanvasGroup>();
        content = scrollRect?.Content;
        if (content?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
        {
            cellSize = grid.CellSize;
        }

        CollectChildren();
        foreach (RectTransform? child in contentChildren)
        {
            if (child is not null)
            {
                child.LocalScale = new Vector3(cellMinScale, cellMinScale, cellMinScale);
            }
        }

        if (content is not null)
        {
            content.AnchoredPosition = new Vector2(-(cellSize.X * cellIndex), content.AnchoredPosition.Y);
        }

        int count = LayoutElementCount();
        SetContentSize(count);
        if (startingIndex < count)
        {
            MoveToIndex(startingIndex);
        }

        SceneObject? parent = SceneObject.Parent;
        if (parent is not null)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                if (string.Equals(parent.GetChild(i).Name, "BattleButton", StringComparison.Ordinal))
                {
                    battleButtonObject = parent.GetChild(i);
                    battleButton = battleButtonObject.GetComponent<Button>();
                    break;
                }
            }
        }
    }

    protected override void OnStart()
    {
        chapterProgress = UserInfo.GetInstance().chapterProgress;
        resetChapterStageButtons();
        // Integer division truncates toward zero, so progress 0 gives -1 / 10 = 0 and still opens
        // the first page, while progress 23 gives 22 / 10 = 2.
        MoveToIndex((chapterProgress - 1) / ButtonsPerPage);
        setBattleButtonState(chapterProgress - 1);
    }

    private void CollectChildren()
    {
        if (content is null)
        {
            contentChildren = [];
            contentChildCount = 0;
            return;
        }

        SceneObject holder = content.SceneObject;
        contentChildren = new RectTransform?[holder.ChildCount];
        for (int i = 0; i < holder.ChildCount; i++)
        {
            contentChildren[i] = holder.GetChild(i).RectTransform;
        }

        contentChildCount = contentChildren.Length;
    }

    /// <summary>
    /// Works in two passes: the first locks and dims all the buttons and rebinds their clicks, the
    /// second unlocks those reached. It reads the chapterProgress field, so that must be set first.
    /// </summary>
    public void resetChapterStageButtons()
    {
        int g = 0;
        foreach (ButtonArray? page in chapterStageButtons)
        {
            foreach (Button? button in page?.Buttons ?? [])
            {
                // Advances for null entries too, so a gap does not shift the later chapters. Being
                // declared inside the loop, it gives each click handler its own value.
                int index = g++;
                if (button is null)
                {
                    continue;
                }

                SceneObject o = button.SceneObject;
                if (index < chapterProgress - 1)
                {
                    o.Find("Bonus")?.SetActive(false);
                }

                o.Find("Image-SelectChapter")?.SetActive(false);
                o.Find("Image-Lock")?.SetActive(true);
                SetFrame(button, sprFrameDim);
                // This method runs again on each choice and snap; without the removal the handlers
                // would pile up and one click would choose the chapter several times.
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => setBattleButtonState(index));
            }
        }

        int a = chapterProgress - 1;
        if (a < 0)
        {
            return;
        }

        int p = a / ButtonsPerPage;
        int r = a % ButtonsPerPage;
        if (p >= chapterStageButtons.Length)
        {
            return;
        }

        // With progress 23, p and r are both 2: pages 0 and 1 are unlocked whole, page 2 up to
        // slot 2. Slot 2 first gets the complete frame like the rest, and the current frame
        // replaces it after the loop.
        for (int pi = 0; pi <= p; pi++)
        {
            Button?[] buttons = chapterStageButtons[pi]?.Buttons ?? [];
            int last = pi < p ? buttons.Length - 1 : Math.Min(r, buttons.Length - 1);
            for (int bi = 0; bi <= last; bi++)
            {
                if (buttons[bi] is { } button)
                {
                    button.SceneObject.Find("Image-Lock")?.SetActive(false);
                    SetFrame(button, sprFrameComplete);
                }
            }
        }

        Button?[] current = chapterStageButtons[p]?.Buttons ?? [];
        if (r < current.Length && current[r] is { } currentButton)
        {
            SetFrame(currentButton, sprFrameCurrent);
        }
    }

    private static void SetFrame(Button button, Sprite? sprite)
    {
        if (button.GetComponent<Image>() is { } frame)
        {
            frame.Sprite = sprite;
        }
    }

    /// <summary>Chooses chapter buttonIdx + 1 when it is reached; otherwise disables the battle button.</summary>
    public void setBattleButtonState(int buttonIdx)
    {
        // The reset takes the mark off the former selection, so it must come before the new mark
        // is set below. A refused index returns before currChapter is written, leaving the earlier
        // choice in place.
        resetChapterStageButtons();
        UserInfo account = UserInfo.GetInstance();
        if (account.chapterProgress < buttonIdx + 1 || !Shipped(buttonIdx + 1))
        {
            if (battleButton is not null)
            {
                battleButton.Interactable = false;
            }

            MenuController.SetLabel(battleButtonObject, "Text-Battle", MenuController.MenuString(MenuText.Adventure));
            return;
        }

        if (battleButton is not null)
        {
            battleButton.Interactable = true;
        }

        account.currChapter = buttonIdx + 1;
        MenuController.SetLabel(
            battleButtonObject,
            "Text-Battle",
            MenuController.MenuString(MenuText.Chapter) + " " + (buttonIdx + 1).ToString(Invariant.Culture) + " " + MenuController.MenuString(MenuText.Adventure));
        ChapterButton(buttonIdx)?.SceneObject.Find("Image-SelectChapter")?.SetActive(true);
    }

    /// <summary>Whether the content pack has the chapter: one reached past the pack's last is not offered.</summary>
    private bool Shipped(int chapter) =>
        MenuController.FindInScene() is not { } shell || shell.HasCachedBundle("chapterdata", "c" + chapter.ToString(Invariant.Culture));

    /// <summary>
    /// Returns null for a negative index, a page or slot past the arrays, or an empty entry, so
    /// callers can use ?. instead of checking ranges.
    /// </summary>
    private Button? ChapterButton(int globalIndex)
    {
        if (globalIndex < 0)
        {
            return null;
        }

        int page = globalIndex / ButtonsPerPage;
        int slot = globalIndex % ButtonsPerPage;
        Button?[] buttons = page < chapterStageButtons.Length ? chapterStageButtons[page]?.Buttons ?? [] : [];
        return slot < buttons.Length ? buttons[slot] : null;
    }

    /// <summary>
    /// Takes no argument and turns the button off: it clears the chapter choice, and SnapToIndex
    /// calls it before deciding whether the new page offers a chapter.
    /// </summary>
    public void setBattleButtonInteractable()
    {
        if (battleButton is not null)
        {
            battleButton.Interactable = false;
        }

        resetChapterStageButtons();
        MenuController.SetLabel(battleButtonObject, "Text-Battle", MenuController.MenuString(MenuText.Adventure));
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data)
    {
        float frameMs = Clock.DeltaTime * 1000f;
        // A move of 40 units in a 16 ms frame gives 2.5. A frame time of zero gives infinity or
        // NaN, which the IsFinite test drops. One fast frame sets the flag for the rest of the
        // drag, even if the pointer then slows down.
        float speed = MathF.Abs(data.Delta.X) / frameMs;
        if (float.IsFinite(speed) && speed > triggerAcceleration)
        {
            indexChangeTriggered = true;
        }
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (IndexShouldChangeFromDrag(data))
        {
            // A pointer released to the left of where it was pressed pulls the next page in from
            // the right, so the index goes up.
            SnapToIndex(data.PressPosition.X > data.Position.X ? cellIndex + 1 : cellIndex - 1);
        }
        else
        {
            StartLerping();
        }
    }

    /// <summary>
    /// Answers true for a fast drag or a long one. It clears the speed flag as it reads it, so call
    /// it once per drag: a second call would judge by distance alone.
    /// </summary>
    public bool IndexShouldChangeFromDrag(PointerEventData data)
    {
        if (indexChangeTriggered)
        {
            indexChangeTriggered = false;
            return true;
        }

        if (content is null || cellSize.X <= 0f)
        {
            return false;
        }

        // At rest this sum is 0. With cells 1000 wide, page 2 and the content at -2060, the offset
        // is -60, or 6 percent, which passes a trigger of 5.
        float offset = content.AnchoredPosition.X + (cellSize.X * cellIndex);
        return MathF.Abs(offset / cellSize.X) * 100f > triggerPercent;
    }

    public int LayoutElementCount()
    {
        if (content is null)
        {
            return 0;
        }

        int count = 0;
        SceneObject holder = content.SceneObject;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            if (holder.GetChild(i).IsAlive() && holder.GetChild(i).RectTransform is not null)
            {
                count++;
            }
        }

        return count;
    }

    public void SetContentSize(int elementCount)
    {
        if (content is not null)
        {
            content.SizeDelta = new Vector2(cellSize.X * elementCount, content.SizeDelta.Y);
        }
    }

    /// <summary>
    /// Highest index that still fills the viewport: 8 pages with a viewport one cell wide give 8 -
    /// 1 = 7. A viewport wider than the pages gives a negative result, and then the range checks
    /// accept no index.
    /// </summary>
    public int CalculateMaxIndex()
    {
        if (scrollRect is null || cellSize.X <= 0f)
        {
            return 0;
        }

        float width = SceneObject.RectTransform?.Rect.Width ?? 0f;
        return LayoutElementCount() - (int)MathF.Floor(width / cellSize.X);
    }

    public Vector2 CalculateTargetPoisition(int index) => new(-(cellSize.X * index), content?.AnchoredPosition.Y ?? 0f);

    public void SnapToNext() => SnapToIndex(cellIndex + 1);

    public void SnapToPrev() => SnapToIndex(cellIndex - 1);

    /// <summary>
    /// Without wrapping, an index out of range leaves cellIndex alone, and the slide returns to the
    /// current page. With wrapping it is accepted as it is, because WrapElementAround brings it
    /// back into range when the slide ends.
    /// </summary>
    public void SnapToIndex(int newCellIndex)
    {
        int max = CalculateMaxIndex();
        if (wrapAround && max > 0)
        {
            actualIndex += newCellIndex - cellIndex;
            cellIndex = newCellIndex;
            if (!_wrapSubscribed)
            {
                onLerpComplete.AddListener(WrapElementAround);
                _wrapSubscribed = true;
            }
        }
        else if (newCellIndex >= 0 && newCellIndex <= max)
        {
            actualIndex += newCellIndex - cellIndex;
            cellIndex = newCellIndex;
        }

        onRelease.Invoke(cellIndex);
        setBattleButtonInteractable();
        // With progress 23, page 1 chooses index 19 (chapter 20), page 2 chooses index 22 (chapter
        // 23), and page 3 leaves the battle button off. The test for at least 1 is needed because
        // -1 / 10 is 0, which would let page 0 through at progress 0.
        if ((chapterProgress - 1) / ButtonsPerPage >= cellIndex && chapterProgress >= 1)
        {
            bool wholePage = (chapterProgress - 1) / ButtonsPerPage > cellIndex;
            setBattleButtonState(wholePage ? (cellIndex * ButtonsPerPage) + ButtonsPerPage - 1 : chapterProgress - 1);
        }

        StartLerping();
    }

    /// <summary>
    /// Places the content at once, without a slide and without touching the battle button. A
    /// refused index still puts the content back on the current page and raises onRelease.
    /// </summary>
    public void MoveToIndex(int newCellIndex)
    {
        int max = CalculateMaxIndex();
        if (newCellIndex >= 0 && newCellIndex <= max)
        {
            actualIndex += newCellIndex - cellIndex;
            cellIndex = newCellIndex;
        }

        onRelease.Invoke(cellIndex);
        if (content is not null)
        {
            content.AnchoredPosition = CalculateTargetPoisition(cellIndex);
        }
    }

    /// <summary>
    /// Records where the content is now, so a call in the middle of a slide goes on from there
    /// without a jump. Set cellIndex first, since the target comes from it.
    /// </summary>
    public void StartLerping()
    {
        if (content is null)
        {
            return;
        }

        releasedPosition = content.AnchoredPosition;
        targetPosition = CalculateTargetPoisition(cellIndex);
        lerpStartedAt = FrameStopwatch.StartNew(Clock);
        if (canvasGroup is not null)
        {
            // Keeps touches off the pages while they move; OnLateUpdate lifts this when the slide
            // ends.
            canvasGroup.BlocksRaycasts = false;
        }

        isLerping = true;
    }

    protected override void OnLateUpdate()
    {
        if (isLerping)
        {
            LerpToElement();
            if (ShouldStopLerping())
            {
                // State is reset before the listeners run, so a listener that starts another slide
                // does not have its flag and touch block overwritten here.
                isLerping = false;
                if (canvasGroup is not null)
                {
                    canvasGroup.BlocksRaycasts = true;
                }

                onLerpComplete.Invoke();
                if (_wrapSubscribed)
                {
                    onLerpComplete.RemoveListener(WrapElementAround);
                    _wrapSubscribed = false;
                }

                // Comes after the listeners because wrapping may have changed cellIndex and the
                // order of contentChildren.
                ScalePage(cellIndex - 1, cellMinScale);
                ScalePage(cellIndex + 1, cellMinScale);
                ScalePage(cellIndex, cellMaxScale);
            }
        }

        ScaleNearPages();
    }

    public void LerpToElement()
    {
        if (content is null)
        {
            return;
        }

        float elapsed = (float)(lerpStartedAt?.Elapsed.TotalMilliseconds ?? lerpTimeMilliSeconds);
        // Linear progress from 0 to 1: after 50 of 200 ms t is 0.25, so a slide from -1060 to
        // -2000 stands at -1295. A duration of zero or less jumps to the end and avoids the
        // division.
        float t = lerpTimeMilliSeconds <= 0f ? 1f : Math.Clamp(elapsed / lerpTimeMilliSeconds, 0f, 1f);
        float x = releasedPosition.X + ((targetPosition.X - releasedPosition.X) * t);
        content.AnchoredPosition = new Vector2(x, content.AnchoredPosition.Y);
    }

    /// <summary>
    /// Uses a small tolerance because float rounding may keep the last step from meeting the target
    /// exactly. Missing content counts as finished, so the slide cannot run on without it.
    /// </summary>
    public bool ShouldStopLerping() => content is null || MathF.Abs(content.AnchoredPosition.X - targetPosition.X) < 0.001f;

    private void ScalePage(int index, float scale)
    {
        if (index >= 0 && index < contentChildren.Length && contentChildren[index] is { } page)
        {
            page.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    /// <summary>Scales the centre page and its neighbours by their distance from the centre; only when the content moved.</summary>
    private void ScaleNearPages()
    {
        if (content is null || cellSize.X <= 0f)
        {
            return;
        }

        float x = content.AnchoredPosition.X;
        if (x == contentAnchoredPositionX)
        {
            return;
        }

        // Rounds to the nearest page: with cells 1000 wide and x at -1300, 1800 / 1000 is cut to
        // page 1. Page 1 then weighs 0.7 and page 2 weighs 0.3, which the default scales turn into
        // 0.94 and 0.86.
        int c = x > 0f ? 0 : (int)MathF.Abs((x - (0.5f * cellSize.X)) / cellSize.X);
        for (int k = c - 1; k <= c + 1; k++)
        {
            float weight = MathF.Max(0f, 1f - (MathF.Abs(MathF.Abs(k * cellSize.X) - MathF.Abs(x)) / cellSize.X));
            ScalePage(k, cellMinScale + ((cellMaxScale - cellMinScale) * weight));
        }

        contentAnchoredPositionX = x;
    }

    /// <summary>
    /// Moves the page at the far end round to the near one, then shifts cellIndex and the content
    /// by one cell to match. After a snap to -1 with cells 1000 wide, the content goes from 1000 to
    /// 0 and cellIndex to 0, on the moved page. actualIndex stays, so CurrentIndex still names the
    /// same page.
    /// </summary>
    public void WrapElementAround()
    {
        if (content is null || contentChildren.Length == 0)
        {
            return;
        }

        SceneObject holder = content.SceneObject;
        if (cellIndex <= 0)
        {
            holder.GetChild(holder.ChildCount - 1).SetAsFirstSibling();
            cellIndex++;
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X - cellSize.X, content.AnchoredPosition.Y);
        }
        else if (cellIndex >= CalculateMaxIndex())
        {
            holder.GetChild(0).SetAsLastSibling();
            cellIndex--;
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X + cellSize.X, content.AnchoredPosition.Y);
        }

        CollectChildren();
    }

    public void PushLayoutElement(RectTransform element)
    {
        if (content is null)
        {
            return;
        }

        element.SceneObject.SetParent(content.SceneObject, keepWorld: false);
        CollectChildren();
        SetContentSize(LayoutElementCount());
    }

    public void PopLayoutElement()
    {
        if (content is null || content.SceneObject.ChildCount == 0)
        {
            return;
        }

        // Read before the page is destroyed, since the count it depends on drops afterwards; the
        // comparison below asks whether the last position was in view.
        int max = CalculateMaxIndex();
        EngineObject.Destroy(content.SceneObject.GetChild(content.SceneObject.ChildCount - 1));
        SetContentSize(LayoutElementCount());
        if (cellIndex == max)
        {
            cellIndex--;
        }

        CollectChildren();
    }

    /// <summary>
    /// Adding a page in front pushes the others one slot along, so the index rises and the content
    /// moves one cell left, keeping the same page in view.
    /// </summary>
    public void UnshiftLayoutElement(RectTransform element)
    {
        if (content is null)
        {
            return;
        }

        cellIndex++;
        element.SceneObject.SetParent(content.SceneObject, keepWorld: false);
        element.SceneObject.SetAsFirstSibling();
        SetContentSize(LayoutElementCount());
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X - cellSize.X, content.AnchoredPosition.Y);
        CollectChildren();
    }

    /// <summary>
    /// Mirror of UnshiftLayoutElement: with page 2 in view at -2000 and cells 1000 wide, the index
    /// becomes 1 and the content -1000, which is the same page.
    /// </summary>
    public void ShiftLayoutElement()
    {
        if (content is null || content.SceneObject.ChildCount == 0)
        {
            return;
        }

        EngineObject.Destroy(content.SceneObject.GetChild(0));
        SetContentSize(LayoutElementCount());
        cellIndex--;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X + cellSize.X, content.AnchoredPosition.Y);
        CollectChildren();
    }
}
