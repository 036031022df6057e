using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>
/// What makes a screen's labels unreadable, found from rects and draw order (not pixels): a label
/// partly or wholly under an opaque image drawn after it, text that does not fit its rect (wrapped as
/// the renderer wraps it), runs off the screen or across the edge of the panel it sits on, and text
/// that contrasts less than 4.5 : 1 with what lies under it. Labels behind a
/// modal layer (a graphic over nearly the whole screen drawn after them) and labels in a fade are
/// not the screen's top layer and are passed over.
/// </summary>
public static class Readability
{
    public const double MinimumContrast = 4.5;

    /// <summary>The faults of every visible label of the host's overlay canvases, one line each.</summary>
    /// <param name="backdrop">The colour under the interface: the world's ground in a battle, the camera's clear colour else.</param>
    public static List<string> Faults(Host host, Color backdrop)
    {
        ArgumentNullException.ThrowIfNull(host);
        LayoutSystem.Of(host).RefreshRects();
        List<Graphic> order = UIRaycaster.DrawOrder(host);
        float screenW = host.Screen.Width;
        float screenH = host.Screen.Height;
        var faults = new List<string>();
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is not Label label || label.PlainText.Trim().Length == 0 || !label.SceneObject.ActiveInHierarchy
                || label.Color.A < 1f || CanvasGroup.AlphaOf(label.SceneObject) < 1f || BehindModal(order, i, screenW, screenH))
            {
                continue;
            }

            Rect rect = label.RectTransform.WorldRect;
            Rect text = TextBox(label, rect);
            if (UIRaycaster.IsClippedAway(label.SceneObject, Center(text)))
            {
                continue;
            }

            string name = PathOf(label.SceneObject) + " \"" + label.PlainText + "\"";
            if (text.Width > rect.Width + 1f || text.Height > rect.Height + 1f)
            {
                faults.Add($"{name}: the text ({text.Width:0} x {text.Height:0}) does not fit its rect ({rect.Width:0} x {rect.Height:0})");
            }
            else if (label.SceneObject.Parent?.GetComponent<Image>() is { } panel && panel.Enabled
                && !Inside(text, panel.RectTransform.WorldRect) && Overlap(text, panel.RectTransform.WorldRect) > 0f)
            {
                // Text wholly beside its panel (a caption under a box) is placed so; text across the edge is cut by it.
                faults.Add($"{name}: the text runs out of the panel it is on");
            }
            else if (text.X < -1f || text.XMax > screenW + 1f || text.Y < -1f || text.YMax > screenH + 1f)
            {
                faults.Add($"{name}: the text runs off the screen");
            }

            for (int j = i + 1; j < order.Count; j++)
            {
                if (order[j] is Image cover && IsOpaque(cover) && Overlap(text, cover.RectTransform.WorldRect) > 0.1f)
                {
                    faults.Add($"{name}: covered by {PathOf(cover.SceneObject)}, drawn after it");
                    break;
                }
            }

            Color under = Under(order, i, Center(text), backdrop);
            double ratio = Contrast(label.Color, under);
            if (ratio < MinimumContrast)
            {
                faults.Add($"{name}: contrast {ratio:0.0} : 1 with {under} under it");
            }
        }

        return faults;
    }

    /// <summary>The WCAG contrast ratio of two opaque colours.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a);
        double lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>The colour under a point below graphic i: the backdrop with every image drawn before it that covers the point laid over it.</summary>
    private static Color Under(List<Graphic> order, int index, Vector2 point, Color backdrop)
    {
        Color c = backdrop;
        for (int j = 0; j < index; j++)
        {
            if (order[j] is Image or RawImage && order[j].SceneObject.ActiveInHierarchy && Contains(order[j].RectTransform.WorldRect, point))
            {
                Color top = order[j].Color;
                float a = top.A * CanvasGroup.AlphaOf(order[j].SceneObject);
                c = new Color(c.R + (top.R - c.R) * a, c.G + (top.G - c.G) * a, c.B + (top.B - c.B) * a, 1f);
            }
        }

        return c;
    }

    private static bool BehindModal(List<Graphic> order, int index, float screenW, float screenH)
    {
        for (int j = index + 1; j < order.Count; j++)
        {
            Rect r = order[j].RectTransform.WorldRect;
            if (order[j].SceneObject.ActiveInHierarchy && order[j] is not Label
                && Overlap(new Rect(0f, 0f, screenW, screenH), r) >= 0.9f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsOpaque(Image image) =>
        image.SceneObject.ActiveInHierarchy && image.Color.A >= 0.99f && CanvasGroup.AlphaOf(image.SceneObject) >= 0.99f;

    /// <summary>The box the label's text takes inside its rect, laid out and aligned as it is drawn.</summary>
    private static Rect TextBox(Label label, Rect rect)
    {
        float size = FontPixels(label);
        IReadOnlyList<string> lines = TextLayout.Lines(label.PlainText, size, rect.Width, rect.Height);
        float width = lines.Max(l => SoftwareRenderer.MeasureText(l, size));
        float height = lines.Count == 1 ? size : lines.Count * size * TextLayout.LineSpacing;
        float x = label.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.XMax - width,
            _ => rect.X + (rect.Width - width) / 2f,
        };
        return new Rect(x, rect.Y + (rect.Height - height) / 2f, width, height);
    }

    private static float FontPixels(Label label) => label.FontSize * label.RectTransform.LossyScale.Y;

    /// <summary>The share of a covered by b.</summary>
    private static float Overlap(Rect a, Rect b)
    {
        float w = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
        float h = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
        return w <= 0f || h <= 0f || a.Width <= 0f || a.Height <= 0f ? 0f : w * h / (a.Width * a.Height);
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1f && inner.XMax <= outer.XMax + 1f && inner.Y >= outer.Y - 1f && inner.YMax <= outer.YMax + 1f;

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    private static Vector2 Center(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    private static string PathOf(SceneObject o) => o.Parent is { } p ? PathOf(p) + "/" + o.Name : o.Name;
}
