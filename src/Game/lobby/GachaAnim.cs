/*
 * Runs a highlight frame over a grid of card thumbnails, then opens the drawn card's information
 * window. initGachaAnim builds the grid, works out the number of moves and their timing, and
 * starts moveSelectOutLine, which hands over to flashSelectOutLine, then release, then skip. The
 * routines share postionIdx, currCount and the lists positions and cardObjs, which are filled
 * together and must keep the same order. The window's card comes from UserInfo.gachaCards, not
 * from the name given to initGachaAnim. If its definition is not loaded yet, the window waits for
 * callBackPropertyLoading.
 */
using System.Collections;
using Gravelmoor.Data;
using Menu;
using Platform;
using Platform.Animation;
using Platform.Rendering;
using Platform.UI;

/// <summary>One grid cell of the roulette: its anchors in fractions of the roulette's size.</summary>
public class Vector2Rect
{
    /// <summary>
    /// Lower left corner; y grows upward, so the first row has the largest y values.
    /// </summary>
    public Vector2 min;
    public Vector2 max;
}

/// <summary>
/// A roulette reveal of a card draw: the unit or turret thumbnails laid out as a grid, a highlight
/// frame running over them, faster then slower, until it stops on the drawn card and flashes;
/// then the drawn card's information window.
/// </summary>
public class GachaAnim : Behaviour
{
    public const string ThumbObjName = "ThumbObj";
    public const float FlashWait = 0.5f;
    public const int FlashToggles = 4;

    public SceneObject? selectOutLine;
    public CardUIData? cardUIData;
    public List<Vector2Rect> positions = new();
    public List<SceneObject> cardObjs = new();
    /// <summary>
    /// Cell under the frame, wrapping at the end of the grid, while currCount keeps counting moves
    /// across all loops.
    /// </summary>
    public int postionIdx;
    public int currCount;
    public int maxCount;
    public int maxLoop = 2;
    /// <summary>
    /// startSpeed and maxSpeed are waits in seconds between moves, so the smaller value is the
    /// faster one.
    /// </summary>
    public float startSpeed = 1f;
    public float maxSpeed = 0.05f;
    /// <summary>
    /// Length in moves of the speeding-up phase and of the slowing-down phase; it is also a divisor
    /// in FillMoveTables, so it must not be zero.
    /// </summary>
    public int increaseCount = 10;
    public float[] deltaTimes = [];
    /// <summary>
    /// Animator playback speeds per move, not sizes; indexed by currCount like deltaTimes.
    /// </summary>
    public float[] deltaScles = [];
    public int flashCount;
    public Sprite? selectedCardSpr;
    public Sprite? selectedCardBg;
    public MenuController? menuController;
    public Sprite?[] cardFrame = [];
    public AnimatorController? thumbScaleAnimCtrl;

    protected override void OnCreate() => cardUIData = PopupManager.GetInstance().cardUIData;

    protected override void OnStart() => menuController = MenuController.FindInScene();

    public void initGachaAnim(bool isUnit, string name, int grade)
    {
        Sprite[] thumbs = (isUnit ? cardUIData?.unitThumbs : cardUIData?.weaponThumbs) ?? [];
        string bg = "BG" + grade.ToString(System.Globalization.CultureInfo.InvariantCulture);
        selectedCardBg = cardUIData?.gradeBackground.FirstOrDefault(s => s.Name.Contains(bg, StringComparison.Ordinal));
        selectedCardSpr = thumbs.FirstOrDefault(s => s.Name.Contains(name, StringComparison.Ordinal));
        // The stopping cell is searched by the name without its last character, so "Abc2" stops on
        // the first thumbnail containing "Abc", while selectedCardSpr needs the full name. An
        // empty name is kept as it is, because the range would throw.
        string stem = name.Length > 0 ? name[..^1] : name;
        int target = Array.FindIndex(thumbs, s => s.Name.Contains(stem, StringComparison.Ordinal));

        // Detaching goes from the last child down so that the remaining indices stay valid. It
        // also detaches the frame if it is a child here, which is why the frame is attached again
        // below.
        for (int i = SceneObject.ChildCount - 1; i >= 0; i--)
            SceneObject.GetChild(i).SetParent((SceneObject?)null);
        postionIdx = 0;
        currCount = 0;
        maxCount = 0;
        positions.Clear();
        DestroyThumbs();

        int columns = Columns(thumbs.Length);
        for (int k = 0; k < thumbs.Length; k++)
        {
            Vector2Rect cell = Cell(k, columns);
            var thumb = new SceneObject(ThumbObjName, rectTransform: true);
            thumb.SetParent(SceneObject, keepWorld: false);
            Image image = thumb.AddComponent<Image>();
            image.Sprite = thumbs[k];
            RectTransform rect = thumb.RectTransform!;
            rect.LocalScale = Vector3.One;
            rect.LocalPosition = Vector3.Zero;
            Place(rect, cell);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            Animator animator = thumb.AddComponent<Animator>();
            animator.SetTrigger("idle");
            animator.Controller = thumbScaleAnimCtrl;
            // Holds the thumbnail still until the frame reaches it and moveSelectOutLine sets a
            // speed.
            animator.Speed = 0f;
            positions.Add(cell);
            cardObjs.Add(thumb);
        }

        if (selectOutLine != null)
        {
            selectOutLine.SetParent(SceneObject, keepWorld: false);
            RectTransform frame = selectOutLine.UseRectTransform();
            frame.OffsetMin = Vector2.One;
            frame.OffsetMax = Vector2.One;
        }

        // Full loops plus the moves up to and including the target. With 10 thumbnails, target 3
        // and 2 loops this gives 24 moves, counted 0 to 23, and the last one lights cell 23 % 10 =
        // 3.
        maxCount = target + 1 + positions.Count * maxLoop;
        // Must follow maxCount, which sets the table lengths, and precede the routine, which reads
        // the tables.
        FillMoveTables();
        StartRoutine(moveSelectOutLine());
    }

    /// <summary>Columns of the grid of n thumbnails: 2g, with g the rounded-up root of half of n rounded up.</summary>
    public static int Columns(int n)
    {
        // For 30 thumbnails half is 15, the root truncates to 3, and 9 < 15 raises g to 4: 8
        // columns by 4 rows, 32 cells. Zero thumbnails still give 2 columns, so Cell does not
        // divide by zero.
        int half = (n + 1) / 2;
        int g = (int)Math.Sqrt(half);
        if (g * g < half)
            g++;
        return 2 * Math.Max(g, 1);
    }

    /// <summary>The anchors of cell k in a grid of that many columns (rows are half as many).</summary>
    public static Vector2Rect Cell(int k, int columns)
    {
        int g = columns / 2;
        // Cell widths share 0.6 of the width and the gaps share 0.05, so a row spans 0.175 to
        // 0.825. With 8 columns, cell 0 has x from 0.175 to 0.25 and y from 0.725 to 0.925.
        float v = 0.6f / columns;
        float w = 0.05f / (columns - 1);
        int col = k % columns;
        int row = k / columns;
        float top = 1f - (0.075f + 0.8f / g * row + w * row);
        var min = new Vector2(0.175f + v * col + w * col, top - 0.8f / g);
        return new Vector2Rect { min = min, max = new Vector2(min.X + v, top) };
    }

    private static void Place(RectTransform rect, Vector2Rect cell)
    {
        rect.AnchorMin = cell.min;
        rect.AnchorMax = cell.max;
        rect.OffsetMin = Vector2.One;
        rect.OffsetMax = Vector2.One;
    }

    /// <summary>Waits and thumbnail speeds per move: faster over the first moves, slower again over the last.</summary>
    private void FillMoveTables()
    {
        int moves = Math.Max(maxCount, 0);
        deltaTimes = new float[moves];
        deltaScles = new float[moves];
        if (moves == 0)
            return;

        // With the defaults the wait drops by 0.095 a move, from 1 second to 0.05 at move 10,
        // while the animator speed climbs by 0.2 from 0.4 to 2.4.
        float step = (startSpeed - maxSpeed) / increaseCount;
        float s = 2f / increaseCount;
        deltaTimes[0] = startSpeed;
        deltaScles[0] = 0.4f;
        float time = 0f;
        float scale = 0.5f;
        // time and scale carry over between passes, so the moves between the two phases repeat the
        // fastest values.
        for (int j = 1; j < moves; j++)
        {
            if (j <= increaseCount)
            {
                time = startSpeed - step * j;
                scale = 0.4f + s * j;
            }

            // The last increaseCount - 1 moves undo the speed-up step by step: of 64 moves, 55 to
            // 63 slow from 0.145 to 0.905 seconds. Below 20 moves, with the default increaseCount,
            // both branches can apply to the same move.
            if (j > moves - increaseCount)
            {
                time += step;
                scale -= s;
            }

            deltaTimes[j] = time;
            deltaScles[j] = scale;
        }
    }

    public IEnumerator moveSelectOutLine()
    {
        for (bool first = true; ; first = false)
        {
            // The first pass lights cell 0 without advancing, so currCount equals the index of the
            // move being shown.
            if (!first)
            {
                postionIdx = positions.Count == 0 ? 0 : (postionIdx + 1) % positions.Count;
                currCount++;
            }

            // Checked before the tables are read, which keeps currCount inside them. On the stop,
            // postionIdx has already advanced, but the frame has not been moved and stays on the
            // last lit cell.
            if (currCount >= maxCount || positions.Count == 0)
            {
                flashCount = 0;
                StartRoutine(flashSelectOutLine());
                yield break;
            }

            if (selectOutLine != null)
                Place(selectOutLine.UseRectTransform(), positions[postionIdx]);
            if (cardObjs[postionIdx].GetComponent<Animator>() is { } animator)
            {
                animator.SetTrigger("play");
                animator.Speed = deltaScles[currCount];
            }

            yield return new WaitSeconds(deltaTimes[currCount]);
        }
    }

    public IEnumerator flashSelectOutLine()
    {
        while (true)
        {
            // An even number of toggles leaves the frame in the active state it began with; four
            // toggles take three waits, 1.5 seconds.
            selectOutLine?.SetActive(!selectOutLine.ActiveSelf);
            flashCount++;
            if (flashCount >= FlashToggles)
                break;
            yield return new WaitSeconds(FlashWait);
        }

        release();
    }

    public void release()
    {
        positions.Clear();
        DestroyThumbs();
        deltaTimes = [];
        deltaScles = [];
        // Hides the parent that holds the roulette before skip opens the card window.
        SceneObject.Parent?.SetActive(false);
        skip();
    }

    /// <summary>Opens the information window of the first drawn card, loading its definition first when the scene lacks it.</summary>
    public void skip()
    {
        // No drawn card means no window, and a card type other than Unit or Weapon ends the same
        // way.
        if (UserInfo.GetInstance().gachaCards.FirstOrDefault() is not { } card)
            return;

        GameData gameData = GameData.getInstance();
        bool known;
        switch (card.type)
        {
            case Card.CardType.Unit:
                known = gameData.unitProperties?.getByName(card.name) != null;
                break;
            case Card.CardType.Weapon:
                known = gameData.weaponProperties?.getByName(card.name) != null;
                break;
            default:
                return;
        }

        OpenCardInfo(card, known);
    }

    public void callBackPropertyLoading(int error)
    {
        if (error != 0)
        {
            return;
        }

        // Passing known as true opens the window without asking for the definition again, so a
        // load cannot trigger another load.
        if (UserInfo.GetInstance().gachaCards.FirstOrDefault() is { } card)
            OpenCardInfo(card, known: true);
    }

    public void openCardPop()
    {
    }

    /// <summary>The drawn card's information window, after loading its definition when the scene lacks it.</summary>
    private void OpenCardInfo(Card card, bool known)
    {
        // The field is null until OnStart has run, so the shell is looked up again here.
        MenuController? shell = menuController ?? MenuController.FindInScene();
        if (shell == null)
        {
            Debug.LogWarning("GachaAnim: no lobby shell to open the card window");
            return;
        }

        if (!known)
            shell.loadSingleAssetBundles(card.type == Card.CardType.Unit ? "unit" : "weapon", card.name, callBackPropertyLoading);
        else
            PopupManager.GetInstance().createCardInfo(card, shell.gameData, true);
    }

    private void DestroyThumbs()
    {
        foreach (SceneObject thumb in cardObjs)
            Destroy(thumb);
        cardObjs.Clear();
    }
}
