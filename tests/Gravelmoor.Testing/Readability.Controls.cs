using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>The checks of controls and pictures: buttons a player can tell apart, pictures with pixels, an awaited control in view.</summary>
public static partial class Readability
{
    // A pixel this far in contrast from the face's own colour is part of a picture on it.
    private const double PictureContrast = 1.6;

    // The share of a face's middle that such pixels take for it to carry a picture.
    private const double PictureShare = 0.03;

    // The share of the awaited control's caption ink (or, without a caption, of its face) a pointer or block may change.
    private const double CaptionCovered = 0.15;
    private const double FaceCovered = 0.4;

    /// <summary>Each button a player can tap on the top layer has a caption or a picture on its face.</summary>
    private static void ButtonFaults(ScreenState screen, List<string> faults)
    {
        var seen = new HashSet<Button>();
        for (int i = 0; i < screen.Order.Count; i++)
        {
            Graphic face = screen.Order[i];
            if (face is Label || face.SceneObject.GetComponent<Button>() is not { Enabled: true } button || !button.IsInteractable() || !seen.Add(button)
                || face.Color.A < 0.1f || !screen.OnTop(i))
            {
                continue;
            }

            Rect rect = face.RectTransform.WorldRect;
            if (rect.Width < 4f || rect.Height < 4f || UIRaycaster.IsClippedAway(face.SceneObject, Center(rect)) || OffScreen(screen, rect))
            {
                continue;
            }

            // A caption there but hidden or faint is reported as the label's own fault. A label of the widget
            // drawn over the face (a card's level beside its button) captions it as well as a child does.
            bool caption = screen.Labels.Any(l => Under(l.Key.SceneObject, button.SceneObject)
                || (screen.Order.IndexOf(l.Key) > i && Contains(rect, Center(l.Value.Text))));
            if (!caption && !HasPicture(screen.Picture, rect))
            {
                faults.Add($"{PathOf(button.SceneObject)}: a button with neither a visible caption nor a picture");
            }
        }
    }

    /// <summary>Whether the middle of the rect, without its labels, shows more than one flat colour.</summary>
    private static bool HasPicture(ScreenPicture p, Rect rect)
    {
        var middle = new Rect(rect.X + rect.Width * 0.15f, rect.Y + rect.Height * 0.15f, rect.Width * 0.7f, rect.Height * 0.7f);
        List<Color32> pixels = PixelsIn(p, middle, drawn: false);
        if (pixels.Count == 0)
        {
            return false;
        }

        Color ground = ScreenPicture.Median(pixels);
        int marked = pixels.Count(c => Contrast(ScreenPicture.ToColor(c), ground) >= PictureContrast);
        return marked >= pixels.Count * PictureShare;
    }

    /// <summary>Each picture drawn on the top layer has pixels: a sprite without a texture, or of one flat colour, draws a plain box.</summary>
    private static void PictureFaults(ScreenState screen, List<string> faults)
    {
        var flat = new Dictionary<string, (int Count, string First, string Why)>(StringComparer.Ordinal);
        for (int i = 0; i < screen.Order.Count; i++)
        {
            if (screen.Order[i] is not Image { Sprite: { } sprite } image || image.Color.A < 0.1f || !screen.OnTop(i))
            {
                continue;
            }

            Rect rect = image.RectTransform.WorldRect;
            if (rect.Width < 8f || rect.Height < 8f || OffScreen(screen, rect) || UIRaycaster.IsClippedAway(image.SceneObject, Center(rect)))
            {
                continue;
            }

            string? why = sprite.Texture is null ? "has no pixels" : OneColour(sprite) ? "is one flat colour" : null;
            if (why is null)
            {
                continue;
            }

            flat[sprite.Name] = flat.TryGetValue(sprite.Name, out var known)
                ? (known.Count + 1, known.First, why)
                : (1, PathOf(image.SceneObject), why);
        }

        EmptyBoxFaults(screen, faults);
        BlankLabelFaults(screen, faults);
        foreach ((string name, (int count, string first, string why)) in flat)
        {
            faults.Add($"{first}: the picture '{name}' {why}, drawn as a plain box" + (count > 1 ? $" ({count} images show it)" : ""));
        }
    }

    /// <summary>
    /// A label left blank beside its icon: in a group that is not a button, an empty label whose siblings
    /// show a small icon beside it and no other text, where the group's number belongs.
    /// </summary>
    private static void BlankLabelFaults(ScreenState screen, List<string> faults)
    {
        for (int i = 0; i < screen.Order.Count; i++)
        {
            if (screen.Order[i] is not Label label || label.PlainText.Trim().Length > 0 || label.Color.A < 0.1f || !screen.OnTop(i)
                || label.SceneObject.Parent is not { } group || group.GetComponent<Button>() is not null)
            {
                continue;
            }

            bool icon = false;
            bool text = false;
            for (int c = 0; c < group.ChildCount; c++)
            {
                SceneObject sibling = group.GetChild(c);
                if (ReferenceEquals(sibling, label.SceneObject) || !sibling.ActiveInHierarchy)
                {
                    continue;
                }

                icon |= sibling.GetComponent<Image>() is { Enabled: true } image && image.Color.A > 0.1f && IsIconBeside(image, label);
                text |= sibling.GetComponentsInChildren<Label>().Any(l => l.Enabled && l.PlainText.Trim().Length > 0);
            }

            if (icon && !text && !OffScreen(screen, label.RectTransform.WorldRect))
            {
                faults.Add($"{PathOf(label.SceneObject)}: the label beside its icon is blank");
            }
        }
    }

    // The longest side of a status icon (a coin, a heart) in pixels.
    private const float IconSide = 36f;

    /// <summary>A small icon beside the label, not a face or panel the label sits on.</summary>
    private static bool IsIconBeside(Image image, Label label)
    {
        Rect r = image.RectTransform.WorldRect;
        return Math.Max(r.Width, r.Height) <= IconSide && !Contains(r, Center(label.RectTransform.WorldRect));
    }

    /// <summary>
    /// A plain box the size of an icon (no sprite, opaque, not a button's face) with nothing drawn on it stands
    /// where a picture belongs: a spinner, a status icon, a slot's face.
    /// </summary>
    private static void EmptyBoxFaults(ScreenState screen, List<string> faults)
    {
        float screenArea = screen.Width * screen.Height;
        for (int i = 0; i < screen.Order.Count; i++)
        {
            if (screen.Order[i] is not Image { Sprite: null } image || image.Color.A < 0.9f || image.Type == ImageType.Filled
                || image.SceneObject.GetComponent<Button>() is not null || !screen.OnTop(i))
            {
                continue;
            }

            Rect r = image.RectTransform.WorldRect;
            float side = Math.Min(r.Width, r.Height);
            if (side < 24f || Math.Max(r.Width, r.Height) > side * 4f || r.Width * r.Height > screenArea * 0.05f
                || OffScreen(screen, r) || UIRaycaster.IsClippedAway(image.SceneObject, Center(r)))
            {
                continue;
            }

            bool covered = false;
            for (int j = i + 1; j < screen.Order.Count && !covered; j++)
            {
                Graphic g = screen.Order[j];
                Rect over = g.RectTransform.WorldRect;
                covered = g.SceneObject.ActiveInHierarchy && g.Color.A > 0.05f && Overlap(r, over) > 0.05f
                    && over.Width * over.Height < screenArea * 0.9f && (g is not Label label || label.PlainText.Trim().Length > 0);
            }

            if (!covered)
            {
                faults.Add($"{PathOf(image.SceneObject)}: a plain box with nothing on it ({r.Width:0} x {r.Height:0}) where a picture belongs");
            }
        }
    }

    private static bool OneColour(Sprite sprite)
    {
        Texture2D t = sprite.Texture!;
        Rect r = sprite.Rect;
        int x0 = Math.Max(0, (int)r.X);
        int y0 = Math.Max(0, (int)r.Y);
        int x1 = Math.Min(t.Width, (int)MathF.Ceiling(r.XMax));
        int y1 = Math.Min(t.Height, (int)MathF.Ceiling(r.YMax));
        Color32 first = t.GetPixel(x0, y0);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (t.GetPixel(x, y) != first)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// The control the step waits for is shown, and its caption (or its face, when it has none) is not hidden by the
    /// step's pointer or by anything else the step lays over the screen: the picture with those taken away must
    /// match the picture as drawn there.
    /// </summary>
    private static void AwaitedFaults(ScreenState screen, SceneObject awaited, List<string> faults)
    {
        string name = PathOf(awaited);
        if (!awaited.ActiveInHierarchy || awaited.Transform is not RectTransform rect || OffScreen(screen, rect.WorldRect))
        {
            faults.Add($"{name}: the control the step waits for is not shown");
            return;
        }

        ScreenFocus focus = screen.Focus;
        bool Laid(Graphic g) => Under(g.SceneObject, focus.Pointer) || (Under(g.SceneObject, focus.Overlay) && !Under(g.SceneObject, awaited));
        List<Graphic> laid = screen.Order.Where(g => Laid(g) && g.SceneObject.ActiveInHierarchy).ToList();
        if (laid.Count == 0)
        {
            return;
        }

        ScreenPicture p = screen.Picture;
        Color32[] clear = p.Without(screen.Host, screen.Order, laid.Contains);
        List<Label> captions = screen.Order.OfType<Label>()
            .Where(l => Under(l.SceneObject, awaited) && !Laid(l) && l.SceneObject.ActiveInHierarchy && l.PlainText.Trim().Length > 0).ToList();
        foreach (Label caption in captions)
        {
            Rect text = TextBox(caption, caption.RectTransform.WorldRect);
            double covered = Changed(p, clear, text, inkOnly: true);
            if (covered > CaptionCovered)
            {
                faults.Add($"{NameOf(caption)}: the caption of the control the step waits for is hidden by {Hider(laid, text)} ({covered * 100:0}% of it)");
            }
        }

        if (captions.Count == 0)
        {
            double covered = Changed(p, clear, rect.WorldRect, inkOnly: false);
            if (covered > FaceCovered)
            {
                faults.Add($"{name}: the control the step waits for is hidden by {Hider(laid, rect.WorldRect)} ({covered * 100:0}% of it)");
            }
        }
    }

    /// <summary>The share of the rect's pixels (its label ink only, or all) that differ between the picture and another.</summary>
    private static double Changed(ScreenPicture p, Color32[] other, Rect r, bool inkOnly)
    {
        (int x0, int y0, int x1, int y1) = p.Pixels(r);
        int counted = 0;
        int changed = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (inkOnly && p.Ink(x, y) < CoreInk)
                {
                    continue;
                }

                counted++;
                if (Contrast(ScreenPicture.ToColor(p.Drawn(x, y)), ScreenPicture.ToColor(other[y * p.Width + x])) >= 1.25)
                {
                    changed++;
                }
            }
        }

        return counted == 0 ? 0 : changed / (double)counted;
    }

    private static string Hider(List<Graphic> laid, Rect r) =>
        laid.LastOrDefault(g => Overlap(r, g.RectTransform.WorldRect) > 0f) is { } g ? PathOf(g.SceneObject) : "what the step lays over it";

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    private static bool OffScreen(ScreenState screen, Rect r) => r.XMax <= 0f || r.YMax <= 0f || r.X >= screen.Width || r.Y >= screen.Height;
}
