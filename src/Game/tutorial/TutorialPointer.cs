using Platform;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Lays a tutorial's pointing hand on what it points at: the fingertip (the hand picture's pivot, set where the
/// picture is made) just inside one side of the target, the finger pointing in and the hand outside it, so the
/// target's middle, where its caption sits, stays clear. The places are tried in turn: the middle of the lower,
/// upper, right and left side (the hand turned to point up, down, left or right), then points nearer the
/// sides' ends. Of those wholly on the screen, the first whose hand covers the fewest texts (the target's
/// caption, the step's caption, any other), then the fewest other controls, wins; with none on the screen, the first.
/// </summary>
internal static class TutorialPointer
{
    /// <summary>How far the fingertip reaches into the target from its side, in pixels.</summary>
    public const float Reach = 10f;

    // Where along a side the fingertip goes, as a fraction of the side.
    private static readonly float[] Along = [0.5f, 0.3f, 0.7f, 0.15f, 0.85f];

    // The finger's direction as the hand's turn (degrees anticlockwise): up, down, left, right.
    private static readonly float[] Turns = [0f, 180f, 90f, 270f];

    // The spacing of the points that test whether the hand covers a text.
    private const float Probe = 3f;

    /// <summary>Points the hand at a screen rect (a point when it has no size), clear of texts and controls where a place allows it.</summary>
    public static void PointAt(RectTransform hand, Rect target, Platform.Services.ScreenInfo screen, IReadOnlyList<Rect> texts, IReadOnlyList<Rect> controls)
    {
        Image? picture = hand.SceneObject.GetComponent<Image>();
        hand.Pivot = picture?.Sprite?.Pivot ?? Vector2.Half;
        hand.LocalScale = Vector3.One;
        float z = hand.Position.Z;
        float reachX = Math.Min(Reach, target.Width * 0.5f);
        float reachY = Math.Min(Reach, target.Height * 0.5f);
        (Vector2 Tip, float Turn)? best = null;
        int bestScore = int.MaxValue;
        (Vector2 Tip, float Turn)? first = null;
        foreach (float along in Along)
        {
            foreach (float turn in Turns)
            {
                Vector2 tip = turn switch
                {
                    0f => new Vector2(target.X + (target.Width * along), target.Y + reachY),
                    180f => new Vector2(target.X + (target.Width * along), target.YMax - reachY),
                    90f => new Vector2(target.XMax - reachX, target.Y + (target.Height * along)),
                    _ => new Vector2(target.X + reachX, target.Y + (target.Height * along)),
                };
                first ??= (tip, turn);
                Lay(hand, tip, turn, z);
                Rect h = hand.WorldRect;
                if (h.X < 0f || h.Y < 0f || h.XMax > screen.Width || h.YMax > screen.Height)
                    continue;
                int score = (Covered(picture, h, texts) * 1000) + Covered(picture, h, controls);
                if (score < bestScore)
                {
                    best = (tip, turn);
                    bestScore = score;
                    if (score == 0)
                        break;
                }
            }

            if (bestScore == 0)
                break;
        }

        (Vector2 at, float chosen) = best ?? first!.Value;
        Lay(hand, at, chosen, z);
    }

    /// <summary>
    /// What the hand keeps clear of. Texts: every visible text under <paramref name="root"/> and the step's
    /// (each label's lines inside its rect, as aligned). Controls, where a place allows it: the buttons under
    /// the root no bigger than a share of the screen that are not the target, nor hold it.
    /// </summary>
    public static (List<Rect> Texts, List<Rect> Controls) Clearances(SceneObject? root, SceneObject? target, SceneObject? step, Platform.Services.ScreenInfo screen)
    {
        var texts = new List<Rect>();
        var controls = new List<Rect>();
        foreach (Label label in (root?.GetComponentsInChildren<Label>() ?? []).Concat(step is not null && !IsUnder(step, root) ? step.GetComponentsInChildren<Label>() : []))
        {
            if (TextBox(label) is { } box)
                texts.Add(box);
        }

        float largest = screen.Width * screen.Height * ControlShare;
        foreach (Button button in root?.GetComponentsInChildren<Button>() ?? [])
        {
            SceneObject o = button.SceneObject;
            if (o.ActiveInHierarchy && button.Enabled && !IsUnder(o, target) && (target is null || !IsUnder(target, o)) && o.RectTransform is { } rt
                && rt.WorldRect is { } r && r.Width * r.Height <= largest)
                controls.Add(r);
        }

        return (texts, controls);
    }

    // A button bigger than this share of the screen is a backdrop, not a control to keep clear of.
    private const float ControlShare = 0.1f;

    /// <summary>Where a visible label's lines are drawn inside its rect, as aligned; null for one that shows nothing.</summary>
    private static Rect? TextBox(Label label)
    {
        string text = label.PlainText;
        if (!label.SceneObject.ActiveInHierarchy || !label.Enabled || label.Color.A < 0.1f || string.IsNullOrWhiteSpace(text) || label.RectTransform is not { } rt)
            return null;
        string[] lines = text.Split('\n');
        float size = label.FontSize * rt.LossyScale.Y;
        float width = lines.Max(l => SoftwareRenderer.MeasureText(l, size));
        Rect box = rt.WorldRect;
        float height = Math.Min(box.Height, lines.Length * size * TextLayout.LineSpacing);
        float x = label.Alignment switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.XMax - width,
            _ => box.Center.X - (width / 2f),
        };
        return new Rect(x, box.Center.Y - (height / 2f), width, height);
    }

    private static void Lay(RectTransform hand, Vector2 tip, float turn, float z)
    {
        hand.Rotation = Quaternion.Euler(0f, 0f, turn);
        hand.Position = new Vector3(tip.X, tip.Y, z);
    }

    /// <summary>How many of the rects the hand's drawn pixels lie over.</summary>
    private static int Covered(Image? picture, Rect hand, IReadOnlyList<Rect> rects)
    {
        int count = 0;
        for (int i = 0; i < rects.Count; i++)
        {
            if (rects[i].Overlaps(hand) && (picture is null || Hides(picture, Intersect(rects[i], hand))))
                count++;
        }

        return count;
    }

    /// <summary>Whether the hand draws an opaque pixel in the screen rect, probed every few pixels.</summary>
    private static bool Hides(Image picture, Rect area)
    {
        for (float y = area.Y + (Probe / 2f); y < area.YMax; y += Probe)
        {
            for (float x = area.X + (Probe / 2f); x < area.XMax; x += Probe)
            {
                if (picture.DrawsAt(new Vector2(x, y)))
                    return true;
            }
        }

        return false;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x = Math.Max(a.X, b.X);
        float y = Math.Max(a.Y, b.Y);
        return new Rect(x, y, Math.Max(0f, Math.Min(a.XMax, b.XMax) - x), Math.Max(0f, Math.Min(a.YMax, b.YMax) - y));
    }

    private static bool IsUnder(SceneObject o, SceneObject? root)
    {
        if (root is null)
            return false;
        for (SceneObject? a = o; a is not null; a = a.Parent)
        {
            if (ReferenceEquals(a, root))
                return true;
        }

        return false;
    }
}
