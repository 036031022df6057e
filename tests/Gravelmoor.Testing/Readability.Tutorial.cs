using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>
/// The checks of a guided step's pointing and framing: the pointer's drawn fingertip on the control the step
/// waits for, with nothing drawn over that control there (a window opened over it); the frame on the screen
/// whole and round its element, the element not under the step's caption band; no button or icon drawn over
/// the awaited control, and no button of the step over an icon or control of the screen beneath.
/// </summary>
public static partial class Readability
{
    // A pointer pixel this opaque is part of the drawn hand.
    private const byte HandInk = 128;

    // The share of a target a graphic drawn over it may take.
    private const float OverTarget = 0.1f;

    // The share of an icon a step's button may take.
    private const float OverIcon = 0.2f;

    // A graphic over more of the screen than this is a backdrop or a window, not a button or icon.
    private const float Backdrop = 0.3f;

    private static void TutorialFaults(ScreenState screen, List<string> faults)
    {
        ScreenFocus focus = screen.Focus;
        if (focus.Awaited is { ActiveInHierarchy: true } awaited && focus.Pointer is { ActiveInHierarchy: true } pointer
            && screen.Order.Exists(g => ReferenceEquals(g.SceneObject, pointer)))
        {
            PointerFaults(screen, awaited, pointer, faults);
        }

        if (focus.Frame is { } frame && focus.Framed is { } framed)
        {
            FrameFaults(screen, frame, framed, faults);
        }

        TargetCoverFaults(screen, faults);
        StepButtonFaults(screen, faults);
    }

    /// <summary>The pointer's drawn fingertip lies on the awaited control, and the topmost graphic there (the step's own aside) is the control's.</summary>
    private static void PointerFaults(ScreenState screen, SceneObject awaited, SceneObject pointer, List<string> faults)
    {
        if (Fingertip(pointer) is not { } tip || awaited.Transform is not RectTransform control)
        {
            return;
        }

        Rect target = control.WorldRect;
        string at = $"({tip.X:0}, {tip.Y:0})";
        if (tip.X < target.X - 1f || tip.X > target.XMax + 1f || tip.Y < target.Y - 1f || tip.Y > target.YMax + 1f)
        {
            faults.Add($"{PathOf(pointer)}: the fingertip at {at} is not on {PathOf(awaited)} ({target.X:0}, {target.Y:0}, {target.Width:0} x {target.Height:0}), the control the step waits for");
            return;
        }

        for (int i = screen.Order.Count - 1; i >= 0; i--)
        {
            Graphic g = screen.Order[i];
            if (g is Label || !Seen(g)
                || Under(g.SceneObject, pointer) || Under(g.SceneObject, screen.Focus.Overlay) || !Contains(g.RectTransform.WorldRect, tip)
                || UIRaycaster.IsClippedAway(g.SceneObject, tip))
            {
                continue;
            }

            if (!OfControl(g, awaited))
            {
                faults.Add($"{PathOf(pointer)}: the fingertip at {at} points at {PathOf(awaited)}, hidden there behind {PathOf(g.SceneObject)}");
            }

            return;
        }
    }

    /// <summary>
    /// Where the pointer's picture draws its fingertip on the screen: the middle of the topmost row of its opaque
    /// pixels (the picture's finger points up), carried through the image's quad; for a picture without pixels, the
    /// middle of its top edge. Null when the pointer draws no picture.
    /// </summary>
    public static Vector2? Fingertip(SceneObject pointer)
    {
        if (pointer.GetComponent<Image>() is not { } image || image.RectTransform is not { } rect)
        {
            return null;
        }

        float u = 0.5f;
        float v = 1f;
        if (image.Sprite is { Texture: { } texture } sprite)
        {
            Rect r = sprite.Rect;
            int x0 = (int)r.X;
            int x1 = (int)MathF.Ceiling(r.XMax);
            bool found = false;
            for (int y = (int)MathF.Ceiling(r.YMax) - 1; y >= (int)r.Y && !found; y--)
            {
                int first = -1;
                int last = -1;
                for (int x = x0; x < x1; x++)
                {
                    if (texture.GetPixel(x, y).A >= HandInk)
                    {
                        first = first < 0 ? x : first;
                        last = x;
                    }
                }

                if (first >= 0)
                {
                    u = (((first + last + 1) / 2f) - r.X) / r.Width;
                    v = (y + 0.5f - r.Y) / r.Height;
                    found = true;
                }
            }

            if (!found)
            {
                return null;
            }
        }

        Vector3[] c = rect.GetWorldCorners();
        Vector3 p = c[0] + ((c[3] - c[0]) * u) + ((c[1] - c[0]) * v);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The frame lies whole on the screen and round its element, which no other graphic of the step (its caption band) covers.</summary>
    private static void FrameFaults(ScreenState screen, SceneObject frame, Rect element, List<string> faults)
    {
        if (!frame.ActiveInHierarchy || frame.Transform is not RectTransform outline)
        {
            faults.Add($"{PathOf(frame)}: the step's frame is not shown");
            return;
        }

        Rect f = outline.WorldRect;
        string name = PathOf(frame);
        if (f.X < -1f || f.Y < -1f || f.XMax > screen.Width + 1f || f.YMax > screen.Height + 1f)
        {
            faults.Add($"{name}: the frame ({f.X:0}, {f.Y:0}, {f.Width:0} x {f.Height:0}) is cut by the screen's edge");
        }

        if (!Inside(element, f))
        {
            faults.Add($"{name}: the frame ({f.X:0}, {f.Y:0}, {f.Width:0} x {f.Height:0}) does not enclose its element ({element.X:0}, {element.Y:0}, {element.Width:0} x {element.Height:0})");
        }

        foreach (Graphic g in screen.Order)
        {
            if (g is Label || !Seen(g)
                || !Under(g.SceneObject, screen.Focus.Overlay) || Under(g.SceneObject, frame) || Under(g.SceneObject, screen.Focus.Pointer))
            {
                continue;
            }

            Rect r = g.RectTransform.WorldRect;
            bool over = element.Width <= 0f || element.Height <= 0f ? Contains(r, new Vector2(element.X, element.Y)) : Overlap(element, r) > OverTarget;
            if (over && r.Width * r.Height < screen.Width * screen.Height * 0.9f)
            {
                faults.Add($"{name}: the element it frames lies under {PathOf(g.SceneObject)}");
            }
        }
    }

    /// <summary>No button or icon outside the control the step waits for is drawn over it.</summary>
    private static void TargetCoverFaults(ScreenState screen, List<string> faults)
    {
        ScreenFocus focus = screen.Focus;
        if (focus.Awaited is not { ActiveInHierarchy: true, Transform: RectTransform control } awaited)
        {
            return;
        }

        Rect area = control.WorldRect;
        int last = screen.Order.FindLastIndex(g => OfControl(g, awaited));
        for (int i = last + 1; i < screen.Order.Count && last >= 0; i++)
        {
            Graphic g = screen.Order[i];
            if (IsButtonOrIcon(screen, g) && !OfControl(g, awaited) && !Under(g.SceneObject, focus.Pointer) && !Under(g.SceneObject, focus.Frame)
                && !Under(awaited, g.SceneObject) && Overlap(area, g.RectTransform.WorldRect) > OverTarget)
            {
                faults.Add($"{PathOf(g.SceneObject)}: a button or icon drawn over {PathOf(awaited)}, the control the step waits for");
            }
        }
    }

    /// <summary>No button the step lays over the screen lies over an icon or control of the screen beneath.</summary>
    private static void StepButtonFaults(ScreenState screen, List<string> faults)
    {
        if (screen.Focus.Overlay is not { ActiveInHierarchy: true } overlay)
        {
            return;
        }

        for (int i = 0; i < screen.Order.Count; i++)
        {
            Graphic step = screen.Order[i];
            if (!Under(step.SceneObject, overlay) || step.SceneObject.GetComponent<Button>() is not { Enabled: true } || !IsButtonOrIcon(screen, step))
            {
                continue;
            }

            Rect b = step.RectTransform.WorldRect;
            for (int j = 0; j < i; j++)
            {
                Graphic under = screen.Order[j];
                if (!Under(under.SceneObject, overlay) && IsButtonOrIcon(screen, under) && screen.OnTop(j) && Overlap(under.RectTransform.WorldRect, b) > OverIcon)
                {
                    faults.Add($"{PathOf(step.SceneObject)}: the step's button lies over {PathOf(under.SceneObject)}");
                }
            }
        }
    }

    /// <summary>
    /// Whether a graphic is part of the control: under it, or a picture of the same widget (a parent about the
    /// control's size) laid on the control's face, as a card's frame, art and level are drawn over its button.
    /// </summary>
    private static bool OfControl(Graphic g, SceneObject control)
    {
        if (Under(g.SceneObject, control))
        {
            return true;
        }

        if (control.Parent is not { Transform: RectTransform widget } parent || control.Transform is not RectTransform face || !Under(g.SceneObject, parent))
        {
            return false;
        }

        Rect w = widget.WorldRect;
        Rect f = face.WorldRect;
        return w.Width * w.Height <= f.Width * f.Height * 1.5f && Inside(g.RectTransform.WorldRect, f);
    }

    /// <summary>Whether the graphic draws opaque pixels in the rect (a picture's clear parts hide nothing), probed every few pixels.</summary>
    private static bool DrawsIn(Graphic g, Rect r)
    {
        if (g is not Image { Sprite.Texture: not null } image)
        {
            return true;
        }

        for (float y = r.Y + 1f; y < r.YMax; y += 3f)
        {
            for (float x = r.X + 1f; x < r.XMax; x += 3f)
            {
                if (image.DrawsAt(new Vector2(x, y)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>A shown button face or a picture, no bigger than a share of the screen.</summary>
    private static bool IsButtonOrIcon(ScreenState screen, Graphic g)
    {
        if (g is not Image image || !g.SceneObject.ActiveInHierarchy || g.Color.A * CanvasGroup.AlphaOf(g.SceneObject) < 0.1f)
        {
            return false;
        }

        Rect r = g.RectTransform.WorldRect;
        return r.Width * r.Height <= screen.Width * screen.Height * Backdrop
            && (image.Sprite?.Texture is not null || g.SceneObject.GetComponent<Button>() is { Enabled: true });
    }
}
