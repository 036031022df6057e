using Platform;
using Platform.Cameras;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>
/// The checks of flat pictures and of icons over texts: a screen that one plain box covers whole, a picture whose
/// middle is one plain fill with nothing on it (a frame round nothing), a strip in the world laid out for a picture
/// and drawn as a plain box, and an icon that lies over a text.
/// </summary>
public static partial class Readability
{
    // The share of the screen a cover takes, and the share of the drawn screen that must be its one colour.
    private const float CoverShare = 0.9f;
    private const double FlatShare = 0.98;

    // Two pixels this close in every channel are of one colour.
    private const int SameColour = 6;

    // The longest side of an icon (a marker, a status icon) in screen pixels.
    private const float IconLongest = 64f;

    // The share of a text's ink inside an icon's rect at which the icon is over it (a digit of a short number).
    private const double InkUnderIcon = 0.04;

    // The screen area (pixels) from which a plain strip in the world is seen.
    private const float SeenStripArea = 64f;

    /// <summary>The flat-picture checks and the icon-over-text check, on a screen whose sprites carry their pixels.</summary>
    private static void FlatFaults(ScreenState screen, List<string> faults)
    {
        FlatScreenFaults(screen, faults);
        FlatPictureFaults(screen, faults);
        FlatWorldFaults(screen, faults);
        IconOverTextFaults(screen, faults);
    }

    /// <summary>
    /// A mesh in the world laid out for a picture (texture coordinates on every vertex, as a drag arrow's strip)
    /// whose material shows none: it is drawn as one plain box, a white bar where the arrow belongs.
    /// </summary>
    private static void FlatWorldFaults(ScreenState screen, List<string> faults)
    {
        if (Camera.MainOf(screen.Host) is not { } camera)
        {
            return;
        }

        foreach (MeshRenderer renderer in screen.Host.ActiveScene.FindComponents<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.SharedMaterial is { MainTexture: not null } || (renderer.SharedMaterial?.Color.A ?? 1f) <= 0.05f
                || renderer.GetComponent<MeshFilter>()?.Mesh is not { VertexCount: > 0 } mesh || mesh.Uv.Length != mesh.VertexCount)
            {
                continue;
            }

            float area = SeenArea(screen, camera, renderer.Transform, mesh);
            if (area >= SeenStripArea)
            {
                faults.Add($"{PathOf(renderer.SceneObject)}: a plain box in the world where a picture belongs (the mesh '{mesh.Name}' is laid out for a picture, its material shows none; {area:0} pixels)");
            }
        }
    }

    /// <summary>The screen area of the mesh's triangles whose middle lies on the screen, in pixels.</summary>
    private static float SeenArea(ScreenState screen, Camera camera, Transform transform, Mesh mesh)
    {
        Vector3[] vertices = mesh.Vertices;
        int[] triangles = mesh.Triangles;
        var points = new Vector2[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = camera.WorldToViewportPoint(transform.TransformPoint(vertices[i]));
            points[i] = new Vector2(v.X * screen.Width, v.Y * screen.Height);
        }

        float area = 0f;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            Vector2 a = points[triangles[t]];
            Vector2 b = points[triangles[t + 1]];
            Vector2 c = points[triangles[t + 2]];
            Vector2 middle = (a + b + c) / 3f;
            if (middle.X >= 0f && middle.Y >= 0f && middle.X <= screen.Width && middle.Y <= screen.Height)
            {
                area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2f;
            }
        }

        return area;
    }

    /// <summary>
    /// A plain box drawn over the whole screen with nothing after it: the screen shows one flat colour where a
    /// picture belongs (a cover, a backdrop drawn without its pictures).
    /// </summary>
    private static void FlatScreenFaults(ScreenState screen, List<string> faults)
    {
        var whole = new Rect(0f, 0f, screen.Width, screen.Height);
        for (int i = screen.Order.Count - 1; i >= 0; i--)
        {
            Graphic g = screen.Order[i];
            if (!Visible(g))
            {
                continue;
            }

            bool cover = g is Image image && image.Color.A * CanvasGroup.AlphaOf(g.SceneObject) >= 0.9f
                && Overlap(whole, g.RectTransform.WorldRect) >= CoverShare
                && (image.Sprite is not { Texture: not null } sprite || OneColour(sprite));
            if (!cover)
            {
                // The last thing drawn is not a plain cover of the screen.
                return;
            }

            (double share, Color32 colour) = FlatShareOf(screen.Picture, whole, drawn: true);
            if (share >= FlatShare)
            {
                faults.Add($"{PathOf(g.SceneObject)}: a plain box over the whole screen where a picture belongs (the screen is one flat colour, {colour})");
            }

            return;
        }
    }

    /// <summary>
    /// A picture whose middle is one opaque plain fill with nothing drawn on it: a frame round nothing, a blank
    /// card face, where the picture of what it stands for belongs.
    /// </summary>
    private static void FlatPictureFaults(ScreenState screen, List<string> faults)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < screen.Order.Count; i++)
        {
            if (screen.Order[i] is not Image { Sprite: { Texture: not null } sprite } image || image.Color.A < 0.9f || !screen.OnTop(i)
                || image.Type == ImageType.Filled || OneColour(sprite))
            {
                continue;
            }

            Rect r = image.RectTransform.WorldRect;
            if (Math.Min(r.Width, r.Height) < 16f || OffScreen(screen, r) || UIRaycaster.IsClippedAway(image.SceneObject, Center(r))
                || !FlatMiddle(sprite))
            {
                continue;
            }

            var middle = new Rect(r.X + r.Width * 0.25f, r.Y + r.Height * 0.25f, r.Width * 0.5f, r.Height * 0.5f);
            if (DrawnOver(screen, i, middle) || !named.Add(sprite.Name))
            {
                continue;
            }

            faults.Add($"{PathOf(image.SceneObject)}: the picture '{sprite.Name}' is a flat box (its middle is one plain colour with nothing on it) where a picture belongs");
        }
    }

    /// <summary>
    /// An icon that lies over a text: a small picture, not the text's own panel or badge, whose rect holds part of
    /// the text's ink (drawn after the text it hides the ink; drawn before, the ink is lost on it).
    /// </summary>
    private static void IconOverTextFaults(ScreenState screen, List<string> faults)
    {
        for (int i = 0; i < screen.Order.Count; i++)
        {
            if (screen.Order[i] is not Image { Sprite: not null } icon || !Visible(icon) || !screen.OnTop(i))
            {
                continue;
            }

            Rect r = icon.RectTransform.WorldRect;
            if (Math.Max(r.Width, r.Height) > IconLongest || Math.Min(r.Width, r.Height) < 8f || OffScreen(screen, r)
                || UIRaycaster.IsClippedAway(icon.SceneObject, Center(r)))
            {
                continue;
            }

            foreach ((Label label, (Rect text, bool _)) in screen.Labels)
            {
                // A caption on its own picture (a cost on its badge, a name on its card) is placed so.
                if (Under(label.SceneObject, icon.SceneObject) || Inside(text, r) || Intersection(text, r) <= 0f)
                {
                    continue;
                }

                double share = InkShare(screen.Picture, text, r);
                if (share >= InkUnderIcon)
                {
                    faults.Add($"{PathOf(icon.SceneObject)}: an icon over the text {NameOf(label)} ({share * 100:0}% of its ink lies under the icon)");
                }
            }
        }
    }

    private static bool Visible(Graphic g) =>
        Seen(g) && g.Enabled
        && (g is not Label label || label.PlainText.Trim().Length > 0);

    /// <summary>Whether a visible graphic drawn after the one at index lies over the rect.</summary>
    private static bool DrawnOver(ScreenState screen, int index, Rect rect)
    {
        float screenArea = screen.Width * screen.Height;
        for (int j = index + 1; j < screen.Order.Count; j++)
        {
            Graphic g = screen.Order[j];
            Rect over = g.RectTransform.WorldRect;
            if (Visible(g) && Overlap(rect, over) > 0.05f && over.Width * over.Height < screenArea * CoverShare)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the middle half of the sprite (each way) is opaque and of one colour.</summary>
    private static bool FlatMiddle(Sprite sprite)
    {
        Texture2D t = sprite.Texture!;
        Rect s = sprite.Rect;
        int x0 = Math.Clamp((int)(s.X + s.Width * 0.25f), 0, t.Width - 1);
        int y0 = Math.Clamp((int)(s.Y + s.Height * 0.25f), 0, t.Height - 1);
        int x1 = Math.Clamp((int)MathF.Ceiling(s.X + s.Width * 0.75f), x0 + 1, t.Width);
        int y1 = Math.Clamp((int)MathF.Ceiling(s.Y + s.Height * 0.75f), y0 + 1, t.Height);
        Color32 first = t.GetPixel(x0, y0);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color32 c = t.GetPixel(x, y);
                if (c.A < 250 || !Alike(c, first))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The share of the rect's pixels that are of the rect's median colour, and that colour.</summary>
    private static (double Share, Color32 Colour) FlatShareOf(ScreenPicture p, Rect r, bool drawn)
    {
        List<Color32> pixels = PixelsIn(p, r, drawn);
        if (pixels.Count == 0)
        {
            return (0, default);
        }

        Color32 median = Color32.From(ScreenPicture.Median(pixels));
        int same = pixels.Count(c => Alike(c, median));
        return (same / (double)pixels.Count, median);
    }

    /// <summary>The share of the text's ink that lies inside the rect.</summary>
    private static double InkShare(ScreenPicture p, Rect text, Rect inside)
    {
        (int x0, int y0, int x1, int y1) = p.Pixels(text);
        int ink = 0;
        int under = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (p.Ink(x, y) < CoreInk)
                {
                    continue;
                }

                ink++;
                if (Contains(inside, new Vector2(x + 0.5f, y + 0.5f)))
                {
                    under++;
                }
            }
        }

        return ink == 0 ? 0 : under / (double)ink;
    }

    /// <summary>The picture's pixels in the rect, as drawn or bare, row by row.</summary>
    private static List<Color32> PixelsIn(ScreenPicture p, Rect r, bool drawn)
    {
        (int x0, int y0, int x1, int y1) = p.Pixels(r);
        var pixels = new List<Color32>(Math.Max(0, (x1 - x0) * (y1 - y0)));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                pixels.Add(drawn ? p.Drawn(x, y) : p.Bare(x, y));
            }
        }

        return pixels;
    }

    private static bool Alike(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= SameColour && Math.Abs(a.G - b.G) <= SameColour && Math.Abs(a.B - b.B) <= SameColour;
}
