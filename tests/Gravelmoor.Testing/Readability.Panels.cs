using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>
/// Texts that run into one another by what lies round them: the box a caption sits on running over or into another
/// caption's box (two headings read as one box), and a window's text laid over another screen's text that shows
/// through the translucent dim between them.
/// </summary>
public static partial class Readability
{
    // Boxes closer than this (in pixels) read as one box.
    private const float Touching = 2f;

    // A stack of dims this opaque hides what lies under it.
    private const float HidingOpacity = 0.9f;

    /// <summary>The caption boxes of two shown texts overlap, or touch from two groups: neither box stands clear.</summary>
    private static void CaptionBoxFaults(ScreenState screen, List<string> faults)
    {
        var boxes = new List<(Label Label, Image Box, Rect Rect)>();
        foreach ((Label label, (Rect _, bool shows)) in screen.Labels)
        {
            // A text hidden by what is drawn over it (a card under its menu of buttons) is read in that one's stead.
            if (shows && CaptionBoxOf(screen, label) is { } box && !boxes.Any(b => ReferenceEquals(b.Box, box)))
            {
                boxes.Add((label, box, box.RectTransform.WorldRect));
            }
        }

        for (int a = 0; a < boxes.Count; a++)
        {
            for (int b = a + 1; b < boxes.Count; b++)
            {
                (Label la, Image ba, Rect ra) = boxes[a];
                (Label lb, Image bb, Rect rb) = boxes[b];
                if (Under(ba.SceneObject, bb.SceneObject) || Under(bb.SceneObject, ba.SceneObject))
                {
                    continue;
                }

                Rect meet = Meet(ra, rb);
                float w = meet.Width;
                float h = meet.Height;
                if (w > 1f && h > 1f)
                {
                    faults.Add($"{PathOf(bb.SceneObject)}: the box of {NameOf(lb)} runs over the box of {NameOf(la)} ({w:0} x {h:0} px)");
                }
                else if ((w > 1f && h > -Touching || h > 1f && w > -Touching) && !ReferenceEquals(ba.SceneObject.Parent, bb.SceneObject.Parent))
                {
                    // Siblings that touch are the rows of one list or the cells of one strip.
                    faults.Add($"{PathOf(bb.SceneObject)}: the box of {NameOf(lb)} touches the box of {NameOf(la)}, so the two read as one");
                }
            }
        }
    }

    /// <summary>The opaque plain box the label sits on (its parent's image), or null: a picture, a dim or the whole screen is no caption box.</summary>
    private static Image? CaptionBoxOf(ScreenState screen, Label label)
    {
        if (label.SceneObject.Parent?.GetComponent<Image>() is not { Enabled: true } box || !box.SceneObject.ActiveInHierarchy
            || box.Color.A < 0.6f || box.Sprite is not null)
        {
            return null;
        }

        Rect r = box.RectTransform.WorldRect;
        return r.Width * r.Height >= screen.Width * screen.Height * 0.5f ? null : box;
    }

    /// <summary>
    /// A shown text over a text behind the modal layer that still shows through it: the graphics drawn between the
    /// two (the dim, a window's panel) hide less than <see cref="HidingOpacity"/> of it where the texts meet.
    /// </summary>
    private static void ThroughDimFaults(ScreenState screen, List<string> faults)
    {
        List<Graphic> order = screen.Order;
        foreach ((Label top, (Rect text, bool _)) in screen.Labels)
        {
            int t = order.IndexOf(top);
            for (int m = 0; m < t; m++)
            {
                if (order[m] is not Label under || under.PlainText.Trim().Length == 0 || under.Color.A < 1f || !under.SceneObject.ActiveInHierarchy
                    || CanvasGroup.AlphaOf(under.SceneObject) < 1f || screen.Labels.ContainsKey(under))
                {
                    continue;
                }

                Rect below = TextBox(under, under.RectTransform.WorldRect);
                float smaller = Math.Min(text.Width * text.Height, below.Width * below.Height);
                if (smaller <= 0f || Intersection(text, below) / smaller <= 0.2f || UIRaycaster.IsClippedAway(under.SceneObject, Center(below)))
                {
                    continue;
                }

                Rect meet = Meet(text, below);
                (float opacity, Graphic? dim) = Between(order, m, t, meet);
                if (dim is not null && opacity < HidingOpacity)
                {
                    faults.Add($"{NameOf(top)}: the text lies over the text of {NameOf(under)}, which shows through {PathOf(dim.SceneObject)} ({opacity * 100:0}% opaque there)");
                }
            }
        }
    }

    /// <summary>How opaque the graphics drawn between two indices are over the whole of a rect, and the dim among them over the whole screen.</summary>
    private static (float Opacity, Graphic? Dim) Between(List<Graphic> order, int from, int to, Rect meet)
    {
        float clear = 1f;
        Graphic? dim = null;
        for (int j = from + 1; j < to; j++)
        {
            Graphic g = order[j];
            if (g is Label || !g.SceneObject.ActiveInHierarchy || !Inside(meet, g.RectTransform.WorldRect))
            {
                continue;
            }

            float alpha = g.Color.A * CanvasGroup.AlphaOf(g.SceneObject);
            clear *= 1f - Math.Clamp(alpha, 0f, 1f);
            if (dim is null && alpha > 0.05f && alpha < 1f && g.RectTransform.WorldRect.Width * g.RectTransform.WorldRect.Height > 0f)
            {
                dim = g;
            }
        }

        return (1f - clear, dim);
    }
}
