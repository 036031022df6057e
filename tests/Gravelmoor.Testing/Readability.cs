using System.Globalization;
using System.Text;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>What a screen check knows of the screen beyond its graphics: the windows open, and what a guided step waits for.</summary>
/// <param name="Windows">The roots of the open windows: their texts must lie on their panel.</param>
/// <param name="Awaited">The control the guided step waits to be tapped; its caption must show.</param>
/// <param name="Overlay">What the step lays over the screen (its captions, its buttons, its block).</param>
/// <param name="Pointer">The pointer that shows the player where to tap.</param>
/// <param name="Frame">The frame the step lays round what it explains.</param>
/// <param name="Framed">The screen rect of what the frame must enclose (no size at a world object's point).</param>
/// <param name="Pictures">
/// Whether the screen's sprites carry their pixels; false on a test scene whose sprites have none by design, where
/// pictures are not judged and a button is not asked for one.
/// </param>
/// <param name="Language">The language the player reads; on a Korean or Russian screen a Latin word is a fault but for the game's fixed words.</param>
public sealed record ScreenFocus(
    IReadOnlyList<SceneObject>? Windows = null, SceneObject? Awaited = null, SceneObject? Overlay = null, SceneObject? Pointer = null,
    bool Pictures = true, Platform.Services.SystemLanguage? Language = null, SceneObject? Frame = null, Rect? Framed = null);

/// <summary>
/// What makes a screen unreadable, found from its rects and from the software renderer's pictures of it:
/// a label whose text does not fit its rect (wrapped as the renderer wraps it), runs off the screen, across
/// the edge of the panel it sits on or off its window; a character the fonts lack; text that contrasts less
/// than 4.5 : 1 with the pixels under it, or is hidden by what is drawn after it (but for a menu of captioned
/// buttons opened over it); two texts over each other, or over a text that shows through the dim behind them;
/// two caption boxes run into each other;
/// a button with neither a caption nor a picture to tell it by; a picture without pixels; a pointer or block
/// over the control the step waits for; a Latin word on a Korean or Russian screen that is no fixed word of
/// the game; a heading with nothing under it. Labels behind a modal layer (a graphic over nearly the whole screen
/// drawn after them) and labels in a fade are not the screen's top layer and are passed over.
/// </summary>
public static partial class Readability
{
    public const double MinimumContrast = 4.5;

    // A glyph pixel this inked in the labels-only picture is inside the stroke.
    private const int CoreInk = 160;

    // The contrast between a pixel with its label and without it at which the ink can be seen there.
    private const double SeenContrast = 1.5;

    // The share of a text's ink that must show.
    private const double SeenShare = 0.75;

    /// <summary>The faults of the host's screen, one line each.</summary>
    public static List<string> Faults(Host host, ScreenFocus? focus = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        focus ??= new ScreenFocus();
        LayoutSystem.Of(host).RefreshRects();
        List<Graphic> order = UIRaycaster.DrawOrder(host);
        ScreenPicture picture = ScreenPicture.Take(host, order);
        var screen = new ScreenState(host, order, picture, focus);
        var faults = new List<string>();
        LabelFaults(screen, faults);
        CaptionBoxFaults(screen, faults);
        ThroughDimFaults(screen, faults);
        if (focus.Pictures)
        {
            ButtonFaults(screen, faults);
            PictureFaults(screen, faults);
            FlatFaults(screen, faults);
        }

        WindowFaults(screen, faults);
        LatinWordFaults(screen, faults);
        HeadingFaults(screen, faults);
        if (focus.Awaited is { } awaited)
        {
            AwaitedFaults(screen, awaited, faults);
        }

        TutorialFaults(screen, faults);

        return faults;
    }

    /// <summary>The screen's graphics and pictures, with what the label checks found of each label.</summary>
    private sealed class ScreenState(Host host, List<Graphic> order, ScreenPicture picture, ScreenFocus focus)
    {
        public Host Host { get; } = host;

        public List<Graphic> Order { get; } = order;

        public ScreenPicture Picture { get; } = picture;

        public ScreenFocus Focus { get; } = focus;

        public float Width => Host.Screen.Width;

        public float Height => Host.Screen.Height;

        /// <summary>The labels checked (the top layer's), with their text boxes and whether their text shows.</summary>
        public Dictionary<Label, (Rect Text, bool Shows)> Labels { get; } = new();

        public bool OnTop(int index) =>
            Order[index].SceneObject.ActiveInHierarchy && CanvasGroup.AlphaOf(Order[index].SceneObject) >= 1f && !BehindModal(Order, index, Width, Height);
    }

    private static void LabelFaults(ScreenState screen, List<string> faults)
    {
        List<Graphic> order = screen.Order;
        var shown = new List<(int Index, Label Label, Rect Text)>();
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is not Label label || label.PlainText.Trim().Length == 0 || label.Color.A < 1f || !screen.OnTop(i))
            {
                continue;
            }

            Rect rect = label.RectTransform.WorldRect;
            Rect text = TextBox(label, rect);
            if (UIRaycaster.IsClippedAway(label.SceneObject, Center(text)))
            {
                continue;
            }

            shown.Add((i, label, text));
            string name = NameOf(label);
            if (text.Width > rect.Width + 1f || text.Height > rect.Height + 1f)
            {
                faults.Add($"{name}: the text ({text.Width:0} x {text.Height:0}) does not fit its rect ({rect.Width:0} x {rect.Height:0})");
            }
            else if (WindowOf(screen, label.SceneObject) is null && label.SceneObject.Parent?.GetComponent<Image>() is { } panel && panel.Enabled
                && !Inside(text, panel.RectTransform.WorldRect) && Overlap(text, panel.RectTransform.WorldRect) > 0f)
            {
                // Text wholly beside its panel (a caption under a box) is placed so; text across the edge is cut by it.
                faults.Add($"{name}: the text runs out of the panel it is on");
            }
            else if (text.X < -1f || text.XMax > screen.Width + 1f || text.Y < -1f || text.YMax > screen.Height + 1f)
            {
                faults.Add($"{name}: the text runs off the screen");
            }

            List<Rune> missing = GlyphCheck.Missing([label.PlainText]);
            if (missing.Count > 0)
            {
                faults.Add($"{name}: the fonts lack {string.Join(", ", missing.Select(Describe))}");
            }

            bool shows = InkFaults(screen, i, label, text, name, faults);
            screen.Labels[label] = (text, shows);
        }

        for (int a = 0; a < shown.Count; a++)
        {
            for (int b = a + 1; b < shown.Count; b++)
            {
                Rect ra = shown[a].Text;
                Rect rb = shown[b].Text;
                float smaller = Math.Min(ra.Width * ra.Height, rb.Width * rb.Height);
                if (smaller > 0f && Intersection(ra, rb) / smaller > 0.2f)
                {
                    faults.Add($"{NameOf(shown[b].Label)}: the text lies over the text of {NameOf(shown[a].Label)}");
                }
            }
        }
    }

    /// <summary>
    /// The text's contrast with the pixels under it, and whether its ink shows in the picture; false when it does not.
    /// Hidden ink with a graphic drawn after the text over it is covered; hidden ink with nothing over it has the colour under it.
    /// </summary>
    private static bool InkFaults(ScreenState screen, int index, Label label, Rect text, string name, List<string> faults)
    {
        ScreenPicture p = screen.Picture;
        (int x0, int y0, int x1, int y1) = p.Pixels(text);
        var under = new List<Color32>();
        int seen = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (p.Ink(x, y) < CoreInk)
                {
                    continue;
                }

                under.Add(p.Bare(x, y));
                if (Contrast(ScreenPicture.ToColor(p.Drawn(x, y)), ScreenPicture.ToColor(p.Bare(x, y))) >= SeenContrast)
                {
                    seen++;
                }
            }
        }

        if (under.Count < 3)
        {
            // Too small or wholly clipped to judge by its pixels.
            return true;
        }

        double share = seen / (double)under.Count;
        if (share < SeenShare && CoverOf(screen, index, text) is { } cover)
        {
            if (IsMenuButton(cover))
            {
                // A menu of buttons opened over the text (a card's Equip and Info) is read in its stead, as a window is.
                return false;
            }

            faults.Add($"{name}: covered by {PathOf(cover.SceneObject)}, drawn after it ({share * 100:0}% of its text shows)");
            return false;
        }

        Color below = ScreenPicture.Median(under);
        double ratio = Contrast(label.Color, below);
        if (ratio < MinimumContrast)
        {
            faults.Add($"{name}: contrast {ratio:0.0} : 1 with {below} under it" + (share < SeenShare ? $" ({share * 100:0}% of its text shows)" : ""));
            return false;
        }

        return share >= SeenShare;
    }

    /// <summary>The last-drawn graphic after the label that lies over its text with something to show, or null.</summary>
    private static Graphic? CoverOf(ScreenState screen, int index, Rect text)
    {
        for (int j = screen.Order.Count - 1; j > index; j--)
        {
            Graphic g = screen.Order[j];
            if (g is not Label && Seen(g)
                && Overlap(text, g.RectTransform.WorldRect) > 0.1f && DrawsIn(g, text))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Whether the graphic is active and draws with more than a trace of opacity.</summary>
    private static bool Seen(Graphic g) => g.SceneObject.ActiveInHierarchy && g.Color.A * CanvasGroup.AlphaOf(g.SceneObject) > 0.05f;

    /// <summary>The face of a button a player can tap that carries a caption of its own.</summary>
    private static bool IsMenuButton(Graphic g) =>
        g.SceneObject.GetComponent<Button>() is { Enabled: true } button && button.IsInteractable()
        && g.SceneObject.GetComponentsInChildren<Label>().Any(l => l.Enabled && l.PlainText.Trim().Length > 0);

    /// <summary>The window a graphic is in: the open window among its ancestors, or null.</summary>
    private static SceneObject? WindowOf(ScreenState screen, SceneObject o)
    {
        if (screen.Focus.Windows is not { Count: > 0 } windows)
        {
            return null;
        }

        for (SceneObject? a = o; a is not null; a = a.Parent)
        {
            foreach (SceneObject w in windows)
            {
                if (ReferenceEquals(w, a))
                {
                    return w;
                }
            }
        }

        return null;
    }

    /// <summary>The text of each open window lies on the window's panel, and the window has one.</summary>
    private static void WindowFaults(ScreenState screen, List<string> faults)
    {
        foreach (SceneObject window in screen.Focus.Windows ?? [])
        {
            if (!window.ActiveInHierarchy)
            {
                continue;
            }

            Rect? panel = PanelOf(screen, window);
            foreach ((Label label, (Rect text, bool _)) in screen.Labels)
            {
                if (!ReferenceEquals(WindowOf(screen, label.SceneObject), window))
                {
                    continue;
                }

                if (panel is null)
                {
                    faults.Add($"{PathOf(window)}: the window has no panel behind its text {NameOf(label)}");
                    break;
                }

                if (!Inside(text, panel.Value))
                {
                    faults.Add($"{NameOf(label)}: the text lies off its window {PathOf(window)}");
                }
            }
        }
    }

    /// <summary>
    /// The bounds of the window's panels: its own image and its children's that are opaque enough to read
    /// text on, neither tiny nor a translucent layer over the whole screen (a dim); null when it has none.
    /// </summary>
    private static Rect? PanelOf(ScreenState screen, SceneObject window)
    {
        float screenArea = screen.Width * screen.Height;
        Rect? bounds = null;
        foreach (SceneObject o in Enumerable.Range(0, window.ChildCount).Select(window.GetChild).Prepend(window))
        {
            if (!o.ActiveInHierarchy || o.GetComponent<Image>() is not { Enabled: true } image || image.Color.A < 0.6f)
            {
                continue;
            }

            Rect r = image.RectTransform.WorldRect;
            float area = r.Width * r.Height;
            // A window over the whole screen has its panel there; a translucent layer over it dims what lies under.
            if (area < screenArea * 0.03f || (Overlap(new Rect(0f, 0f, screen.Width, screen.Height), r) >= 0.9f && image.Color.A < 0.95f))
            {
                continue;
            }

            bounds = bounds is { } b ? Union(b, r) : r;
        }

        return bounds;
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

    private static bool BehindModal(List<Graphic> order, int index, float screenW, float screenH)
    {
        for (int j = index + 1; j < order.Count; j++)
        {
            Rect r = order[j].RectTransform.WorldRect;
            if (order[j].SceneObject.ActiveInHierarchy && order[j] is not Label && order[j].Color.A > 0.05f
                && Overlap(new Rect(0f, 0f, screenW, screenH), r) >= 0.9f)
            {
                return true;
            }
        }

        return false;
    }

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

    private static string Describe(Rune r) => string.Create(CultureInfo.InvariantCulture, $"'{r}' (U+{r.Value:X4})");

    /// <summary>The share of a covered by b.</summary>
    private static float Overlap(Rect a, Rect b)
    {
        float i = Intersection(a, b);
        return a.Width <= 0f || a.Height <= 0f ? 0f : i / (a.Width * a.Height);
    }

    private static float Intersection(Rect a, Rect b)
    {
        Rect m = Meet(a, b);
        return m.Width <= 0f || m.Height <= 0f ? 0f : m.Width * m.Height;
    }

    /// <summary>The rect where a and b meet; a width or height of 0 or less where they do not.</summary>
    private static Rect Meet(Rect a, Rect b)
    {
        float x = Math.Max(a.X, b.X);
        float y = Math.Max(a.Y, b.Y);
        return new Rect(x, y, Math.Min(a.XMax, b.XMax) - x, Math.Min(a.YMax, b.YMax) - y);
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x = Math.Min(a.X, b.X);
        float y = Math.Min(a.Y, b.Y);
        return new Rect(x, y, Math.Max(a.XMax, b.XMax) - x, Math.Max(a.YMax, b.YMax) - y);
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1f && inner.XMax <= outer.XMax + 1f && inner.Y >= outer.Y - 1f && inner.YMax <= outer.YMax + 1f;

    private static Vector2 Center(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    private static string NameOf(Label label) => PathOf(label.SceneObject) + " \"" + label.PlainText + "\"";

    private static string PathOf(SceneObject o) => o.Parent is { } p ? PathOf(p) + "/" + o.Name : o.Name;

    private static bool Under(SceneObject o, SceneObject? root)
    {
        for (SceneObject? a = o; a is not null && root is not null; a = a.Parent)
        {
            if (ReferenceEquals(a, root))
            {
                return true;
            }
        }

        return false;
    }
}
