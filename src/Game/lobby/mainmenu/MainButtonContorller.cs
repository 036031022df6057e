/*
 * Runs a vertical menu column in which one button is enlarged and the rest make room. OnStart and
 * init lay the column out at once through selectButton; later changes come through onClick, which
 * records the old and new index and starts two routines. changeScale resizes the buttons and
 * slides those between them, while moveSelectImg moves the highlight and, on arrival, reports the
 * new state to the menu controller. Both routines read the indices, marks and target that onClick
 * has set, and isMoving holds off further clicks until changeScale ends.
 */
using System.Collections;
using Platform;
using Platform.UI;

/// <summary>
/// The main menu's button column: the selected button grows to <see cref="scaleY"/> times its
/// height, the buttons between the old and the new selection slide out of its way, and a
/// highlight slides to it; clicks are ignored while a change runs.
/// </summary>
public class MainButtonContorller : Behaviour
{
    public Button?[] mainButton = [];
    public Image?[] buttonImg = [];
    public Vector3[] buttonDestinationPos = [];
    public bool[] nextButtonsState = [];
    public Image? selectAreaImg;
    public int currSelectedIdx = -1;
    public int preSelectedIdx = -1;
    public float buttonHeight;
    public float buttonWidth;
    public float scaleY = 1.5f;
    /// <summary>
    /// Number of rows laid out, and the length of the arrays made in OnStart. It is separate from
    /// mainButton.Length; Btn and Icon return null for rows without an entry.
    /// </summary>
    public int size = 5;
    public float imgScale;
    /// <summary>
    /// Scale change per resume of changeScale, not multiplied by frame time. It must be above zero
    /// or the loop there would not end.
    /// </summary>
    public float scaleSpeed;
    public int startButtonIdx;
    public float moveSpeed;
    public SceneObject? buttonPanel;
    public Vector3 selectAreaImgDestinationPos;
    /// <summary>
    /// End test of changeScale, compared exactly, so it has to equal the (1, scaleY, 0) that the
    /// routine moves toward.
    /// </summary>
    public Vector3 destinationScale;
    public bool isMoving;
    public float screenRatio;
    public MainMenuController? menuController;

    public MainMenuController? mainMenuController
    {
        get => menuController;
        set => menuController = value;
    }

    protected override void OnStart()
    {
        buttonDestinationPos = new Vector3[size];
        nextButtonsState = new bool[size];
        if (selectAreaImg != null)
        {
            selectAreaImg.Transform.LocalScale = new Vector3(1f, scaleY, 0f);
            selectAreaImgDestinationPos = selectAreaImg.Transform.LocalPosition;
        }

        destinationScale = new Vector3(1f, scaleY, 0f);
        isMoving = false;
        init();
    }

    public void init()
    {
        selectAreaImg?.RectTransform.SizeDelta = new Vector2(buttonWidth, buttonHeight);
        for (int i = 0; i < size; i++)
        {
            if (Btn(i) is not { } button)
                continue;
            button.SceneObject.UseRectTransform().SizeDelta = new Vector2(buttonWidth, buttonHeight);
            float y = -buttonHeight * i - (i == size - 1 ? buttonHeight : 0f);
            button.LocalPosition = new Vector3(button.LocalPosition.X, y, button.LocalPosition.Z);
        }

        // Fills buttonDestinationPos, which the next loop applies. The highlight's target is
        // worked out after that loop because it reads the placed button's position.
        selectButton(startButtonIdx);
        for (int i = 0; i < size; i++)
            Btn(i)?.LocalPosition = buttonDestinationPos[i];
        Btn(startButtonIdx)?.LocalScale = new Vector3(1f, scaleY, 0f);
        setSelectImgDestinationPos();
        selectAreaImg?.Transform.LocalPosition = selectAreaImgDestinationPos;
    }

    /// <summary>Lays the column out around the selection at once and sets its menu state.</summary>
    public void selectButton(int idx)
    {
        if (idx == currSelectedIdx)
            return;

        preSelectedIdx = currSelectedIdx;
        currSelectedIdx = idx;
        float h = buttonHeight;
        float e = Extra;
        for (int i = 0; i < size; i++)
        {
            // Rows below the selection drop by the extra height. With height 100, scaleY 1.5 and
            // row 1 selected, rows 0 to 3 stand at 0, -100, -250 and -350.
            float y = -h * i - (i > idx ? e : 0f);
            float iconY = i == idx ? -h * i - e : y - 0.25f * h;
            // The last row is placed a full button height lower, and lower still when selected, so
            // it stays put: in that example it is at -550 for any selection. iconY is computed
            // before this shift and must not include it.
            if (i == size - 1)
                y -= h + (i == idx ? e : 0f);
            Vector3 at = Btn(i)?.LocalPosition ?? Vector3.Zero;
            buttonDestinationPos[i] = new Vector3(at.X, y, at.Z);
            if (Icon(i) is { } icon)
            {
                icon.LocalPosition = new Vector3(icon.LocalPosition.X, iconY, icon.LocalPosition.Z);
                icon.LocalScale = new Vector3(imgScale, imgScale, imgScale);
            }
        }

        menuController?.changeMenuState(idx);
    }

    public void setSelectImgDestinationPos()
    {
        Vector3 at = Btn(currSelectedIdx)?.LocalPosition ?? Vector3.Zero;
        // Both branches give the top of the selected row. For the last of 5 rows at -550, adding
        // 100 * 1.5 gives -400, the same as -100 * 4.
        float y = currSelectedIdx == size - 1 ? at.Y + buttonHeight * scaleY : -buttonHeight * currSelectedIdx;
        selectAreaImgDestinationPos = new Vector3(at.X, y, at.Z);
    }

    public void onClick(int idx)
    {
        if (isMoving || idx == currSelectedIdx)
            return;

        preSelectedIdx = currSelectedIdx;
        currSelectedIdx = idx;
        // The marks and the highlight's target depend on the two indices just set, and the
        // routines use both, so this order matters.
        setNextButtonState();
        setSelectImgDestinationPos();
        StartRoutine(changeScale());
        StartRoutine(moveSelectImg());
    }

    /// <summary>Marks the buttons strictly after the upper of old and new, up to the lower; never the first or last.</summary>
    public void setNextButtonState()
    {
        Array.Clear(nextButtonsState);
        // Going from 1 to 3 or from 3 to 1 marks rows 2 and 3 either way; changeScale picks the
        // direction. Rows further down keep their place, as the enlarged button is above them
        // before and after.
        int from = Math.Min(preSelectedIdx, currSelectedIdx) + 1;
        int to = Math.Max(preSelectedIdx, currSelectedIdx);
        for (int i = Math.Max(from, 0); i <= to && i < nextButtonsState.Length; i++)
            nextButtonsState[i] = true;
        if (nextButtonsState.Length > 0)
        {
            nextButtonsState[0] = false;
            nextButtonsState[^1] = false;
        }
    }

    public void changeMainMenuState(int btnIdx) => menuController?.changeMenuState(btnIdx);

    public IEnumerator changeScale()
    {
        isMoving = true;
        int old = preSelectedIdx;
        int now = currSelectedIdx;
        float h = buttonHeight;
        float e = Extra;
        bool upward = now < old;
        // Resting heights for the two icons, matching selectButton. From row 1 to row 3 with
        // height 100 and scaleY 1.5, the old icon goes to -125 and the new one to -350.
        float preY = -h * old - 0.25f * h - (upward ? e : 0f);
        float currY = -e - h * now;
        Transform? oldButton = Btn(old);
        Transform? newButton = Btn(now);
        // Height already gained, so each pass moves the marked rows by the new growth alone. Over
        // a change from scale 1 to 1.5 at height 100 these moves add up to 50.
        float grown = newButton is null ? 0f : h * newButton.LocalScale.Y - h;
        while (newButton != null && newButton.LocalScale != destinationScale)
        {
            float step = scaleSpeed;
            if (oldButton != null)
                oldButton.LocalScale = Vector3.MoveTowards(oldButton.LocalScale, new Vector3(1f, 1f, 0f), step);
            newButton.LocalScale = Vector3.MoveTowards(newButton.LocalScale, new Vector3(1f, scaleY, 0f), step);
            MoveIconY(now, currY, step * 50f);
            MoveIconY(old, preY, step * 50f);

            float extra = h * newButton.LocalScale.Y - h;
            float delta = (extra - grown) * (upward ? -1f : 1f);
            grown = extra;
            for (int i = 0; i < size; i++)
            {
                if (!nextButtonsState[i])
                    continue;
                Btn(i)?.Translate(new Vector3(0f, delta, 0f));
                // The icons of the old and new buttons are left out because MoveIconY already
                // steers them; a second shift would push them off course.
                if (i != old && i != now)
                    Icon(i)?.Translate(new Vector3(0f, delta, 0f));
            }

            yield return null;
        }

        isMoving = false;
        // The loop stops when the new button's scale is reached, which may be before the icons
        // arrive, so they are set to their final heights here.
        SetIconY(now, currY);
        SetIconY(old, preY);
    }

    public IEnumerator moveSelectImg()
    {
        if (selectAreaImg == null)
            yield break;

        Transform highlight = selectAreaImg.Transform;
        while (highlight.LocalPosition != selectAreaImgDestinationPos)
        {
            highlight.LocalPosition = Vector3.MoveTowards(highlight.LocalPosition, selectAreaImgDestinationPos, moveSpeed);
            yield return null;
        }

        // Reported on arrival, so the menu screen changes after the highlight has reached the
        // button.
        changeMainMenuState(currSelectedIdx);
    }

    private float Extra => buttonHeight * scaleY - buttonHeight;

    private Transform? Btn(int i) => i >= 0 && i < mainButton.Length ? mainButton[i]?.Transform : null;

    private Transform? Icon(int i) => i >= 0 && i < buttonImg.Length ? buttonImg[i]?.Transform : null;

    private void MoveIconY(int i, float y, float maxDelta)
    {
        if (Icon(i) is { } icon)
            icon.LocalPosition = Vector3.MoveTowards(icon.LocalPosition, new Vector3(icon.LocalPosition.X, y, 0f), maxDelta);
    }

    private void SetIconY(int i, float y)
    {
        if (Icon(i) is { } icon)
            icon.LocalPosition = new Vector3(icon.LocalPosition.X, y, 0f);
    }
}
